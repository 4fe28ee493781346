namespace Throng.Engine.Rendering;

/// <summary>A named shader the window knows how to draw; materials refer to one.</summary>
public sealed class Shader(string name, int renderQueue = RenderQueue.Geometry)
{
    public string Name { get; } = name;
    public int RenderQueue { get; } = renderQueue;

    public const string StandardName = "Standard";
    public const string UnlitName = "Unlit/Color";
    public const string ParticleName = "Particles/Additive";

    /// <summary>The shader registered under the name (the built-in ones always exist); null when unknown.</summary>
    public static Shader? Find(string name) => Runtime.Current.GetService<ShaderLibrary>().Find(name);
}
