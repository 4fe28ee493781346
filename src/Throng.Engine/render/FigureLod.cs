namespace Throng.Engine.Rendering;

/// <summary>One level of detail of a figure: vertices and 16-bit triangle indices (clockwise from outside).</summary>
public sealed class FigureLod(FigureVertex[] vertices, ushort[] indices)
{
    public FigureVertex[] Vertices { get; } = vertices;
    public ushort[] Indices { get; } = indices;
    public int TriangleCount => Indices.Length / 3;
}
