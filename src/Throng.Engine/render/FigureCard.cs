using System.Numerics;

namespace Throng.Engine.Rendering;

/// <summary>
/// The furthest level of detail: the figure as one flat card facing the camera, two triangles, painted in the
/// fragment shader with its boxes seen from the camera's pitch. A box of height y0..y1 and depth d (half its z
/// extent) covers t = y0·cos − d·sin up to y1·cos + d·sin on the card, t running up the screen from the feet
/// (cos and sin of the camera's pitch below the horizon); the band within d·sin of its top edge is its top face.
/// Where boxes overlap, the one whose top is highest wins: from above, a head hides the middle of the shoulders
/// and the torso the legs' tops. The figure's turn is left out: at a few pixels it does not show.
/// </summary>
public sealed class FigureCard
{
    /// <summary>At most this many boxes are painted (the largest seen from the front, if there are more).</summary>
    public const int MaxParts = 8;

    /// <summary>A box in the figure's space and its colour (RGBA bytes, red first).</summary>
    public readonly record struct Part(Vector3 Min, Vector3 Max, uint Color);

    public FigureCard(IEnumerable<Part> parts) =>
        Parts = [.. parts.OrderByDescending(p => (p.Max.X - p.Min.X) * (p.Max.Y - p.Min.Y)).Take(MaxParts).OrderByDescending(p => p.Max.Y)];

    /// <summary>The painted boxes in painting order: the highest top first.</summary>
    public Part[] Parts { get; }

    /// <summary>Where part <paramref name="i"/> falls on the card: x0, x1, then t from its bottom to its top, and where its top face starts.</summary>
    public (float X0, float X1, float T0, float T1, float TopFace) Place(int i, float cos, float sin)
    {
        var p = Parts[i];
        var depth = (p.Max.Z - p.Min.Z) * 0.5f * MathF.Abs(sin);
        return (p.Min.X, p.Max.X, p.Min.Y * cos - depth, p.Max.Y * cos + depth, p.Max.Y * cos - depth);
    }

    /// <summary>The card's rectangle (x0, x1, t0, t1): every part's place.</summary>
    public Vector4 Extent(float cos, float sin)
    {
        var e = new Vector4(float.MaxValue, float.MinValue, float.MaxValue, float.MinValue);
        for (var i = 0; i < Parts.Length; i++)
        {
            var (x0, x1, t0, t1, _) = Place(i, cos, sin);
            e = new Vector4(MathF.Min(e.X, x0), MathF.Max(e.Y, x1), MathF.Min(e.Z, t0), MathF.Max(e.W, t1));
        }
        return Parts.Length == 0 ? Vector4.Zero : e;
    }

    /// <summary>The part painted at card point (x, t), or -1 where the card is see-through; whether it is that part's top face.</summary>
    public (int Part, bool Top) PaintAt(float x, float t, float cos, float sin)
    {
        for (var i = 0; i < Parts.Length; i++)
        {
            var (x0, x1, t0, t1, top) = Place(i, cos, sin);
            if (x >= x0 && x <= x1 && t >= t0 && t <= t1) return (i, t > top);
        }
        return (-1, false);
    }
}
