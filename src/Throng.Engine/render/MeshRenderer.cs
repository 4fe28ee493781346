namespace Throng.Engine.Rendering;

/// <summary>Draws a shared mesh (by id from the <see cref="MeshLibrary"/>) with the renderer's material.</summary>
public sealed class MeshRenderer : Renderer
{
    public string MeshId { get; set; } = "cube";
}
