/*
 * Turns a rectangle into textured or plain quads and triangles for the draw context. Emit resolves
 * the texture, its uv range and the final corners, then hands over to the sliced, filled or plain
 * path; radial fills go on from EmitFilled to EmitRadial. Positions run y up while v runs down, so
 * each path pairs the top edge with the smaller v.
 */
using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>
/// A rectangle of solid colour, a sprite or a whole texture; sliced sprites keep their borders unscaled; filled
/// images show a fraction (progress bars left to right or bottom to top, radial fills for cooldown clocks).
/// </summary>
public sealed class Image : Graphic
{
    float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    /// <summary>Drawn whole when no sprite is set.</summary>
    public UiTexture? Texture { get; set; }
    /// <summary>
    /// The fill properties below matter only for Filled, and FillCenter only for Sliced.
    /// </summary>
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>
    /// When false, a sliced image leaves out its middle cell and draws just the frame.
    /// </summary>
    public bool FillCenter { get; set; } = true;
    public bool PreserveAspect { get; set; }

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        // The sprite wins over the texture, as in Emit; with neither, the size stays as it was.
        if (Sprite is { } s) RectTransform.SetSize(new Vector2(s.Width, s.Height));
        else if (Texture is { } t) RectTransform.SetSize(new Vector2(t.Width, t.Height));
    }

    protected internal override void Emit(UiDrawContext context, Color tint)
    {
        var rect = RectTransform.Rect;
        // Besides skipping invisible work, this keeps zero out of the divisions in FitAspect and
        // Uv.
        if (rect.Width <= 0 || rect.Height <= 0) return;
        // May stay null, in which case the quad is drawn in the tint alone.
        var texture = Sprite?.Texture ?? Texture;
        var (uv0, uv1) = Sprite?.Uv ?? (Vector2.Zero, Vector2.One);
        var min = rect.Min;
        var max = rect.Max;
        if (PreserveAspect && (Sprite is not null || Texture is not null)) (min, max) = FitAspect(rect);

        // A sliced image without a sprite or with an all-zero border falls through to the plain
        // quad, as does a filled image at full amount.
        if (Type == ImageType.Sliced && Sprite is { Border: var border } && border != Vector4.Zero)
            EmitSliced(context, tint, Sprite, min, max);
        else if (Type == ImageType.Filled && FillAmount < 1f)
            EmitFilled(context, tint, texture, min, max, uv0, uv1);
        else
            context.Quad(min, max, uv0, uv1, tint, texture);
    }

    (Vector2, Vector2) FitAspect(Rect rect)
    {
        var w = Sprite?.Width ?? Texture!.Width;
        var h = Sprite?.Height ?? Texture!.Height;
        var aspect = w / h;
        var size = rect.Size;
        // Shrinks the side that is too long, so the result fits inside the rectangle and stays
        // centred. A 200 by 100 sprite in a 100 by 100 rectangle has aspect 2, so the height
        // becomes 100 / 2 = 50.
        if (size.X / size.Y > aspect) size.X = size.Y * aspect;
        else size.Y = size.X / aspect;
        var center = rect.Center;
        return (center - size / 2, center + size / 2);
    }

    /// <summary>
    /// Cuts the rectangle into a 3 by 3 grid: corners keep their size, edges stretch along one
    /// direction and the middle along both.
    /// </summary>
    void EmitSliced(UiDrawContext context, Color tint, Sprite sprite, Vector2 min, Vector2 max)
    {
        var b = sprite.Border; // left, bottom, right, top in pixels
        var size = max - min;
        // Borders wider than the rectangle are squeezed to meet without crossing: 30 + 30 in a
        // width of 40 scales by 2/3 to 20 each. Only positions are scaled; the uv cuts below still
        // take the full border.
        var sx = b.X + b.Z > size.X ? size.X / (b.X + b.Z) : 1f;
        var sy = b.Y + b.W > size.Y ? size.Y / (b.Y + b.W) : 1f;
        Span<float> xs = [min.X, min.X + b.X * sx, max.X - b.Z * sx, max.X];
        Span<float> ys = [min.Y, min.Y + b.Y * sy, max.Y - b.W * sy, max.Y];
        var (uv0, uv1) = sprite.Uv;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Span<float> us = [uv0.X, uv0.X + b.X / tw, uv1.X - b.Z / tw, uv1.X];
        // v runs down: the bottom row of the rectangle samples the bottom of the sprite.
        Span<float> vs = [uv1.Y, uv1.Y - b.Y / th, uv0.Y + b.W / th, uv0.Y];
        for (var iy = 0; iy < 3; iy++)
            for (var ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !FillCenter) continue;
                // Drops empty cells, which arise where a border is zero or squeezed borders leave
                // no middle.
                if (xs[ix + 1] <= xs[ix] || ys[iy + 1] <= ys[iy]) continue;
                context.Quad(new Vector2(xs[ix], ys[iy]), new Vector2(xs[ix + 1], ys[iy + 1]),
                    new Vector2(us[ix], vs[iy + 1]), new Vector2(us[ix + 1], vs[iy]), tint, sprite.Texture);
            }
    }

    void EmitFilled(UiDrawContext context, Color tint, UiTexture? texture, Vector2 min, Vector2 max, Vector2 uv0, Vector2 uv1)
    {
        // Zero would otherwise produce degenerate geometry.
        if (FillAmount <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    // Position and uv are cut by the same fraction, so the picture is revealed
                    // rather than squashed: at 0.25, a width of 80 shows the first 20 units with a
                    // quarter of the uv range.
                    var w = (max.X - min.X) * FillAmount;
                    var du = (uv1.X - uv0.X) * FillAmount;
                    if (FillOrigin == 1) context.Quad(new Vector2(max.X - w, min.Y), max, new Vector2(uv1.X - du, uv0.Y), uv1, tint, texture);
                    else context.Quad(min, new Vector2(min.X + w, max.Y), uv0, new Vector2(uv0.X + du, uv1.Y), tint, texture);
                    break;
                }
            case FillMethod.Vertical:
                {
                    var h = (max.Y - min.Y) * FillAmount;
                    var dv = (uv1.Y - uv0.Y) * FillAmount;
                    // The top part keeps uv0 because v is smallest at the top; filling from the
                    // bottom keeps uv1 instead.
                    if (FillOrigin == 1) context.Quad(new Vector2(min.X, max.Y - h), max, uv0, new Vector2(uv1.X, uv0.Y + dv), tint, texture);
                    else context.Quad(min, new Vector2(max.X, min.Y + h), new Vector2(uv0.X, uv1.Y - dv), uv1, tint, texture);
                    break;
                }
            default:
                EmitRadial(context, tint, texture, min, max, uv0, uv1);
                break;
        }
    }

    /// <summary>
    /// Draws a fan of triangles around the centre. The outline angles are the start, each corner
    /// passed on the way, and the end; without the corners, a triangle would cut straight across
    /// them.
    /// </summary>
    void EmitRadial(UiDrawContext context, Color tint, UiTexture? texture, Vector2 min, Vector2 max, Vector2 uv0, Vector2 uv1)
    {
        // The mask wraps any origin into 0 to 3, so 5 acts as 1.
        var start = (FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        var direction = FillClockwise ? -1f : 1f; // y up: clockwise turns toward smaller angles
        var sweep = FillAmount * 360f;
        Span<float> angles = stackalloc float[8];
        var n = 0;
        angles[n++] = start;
        // Corners of the square sit at 45 + 90k degrees.
        var corner = direction > 0 ? MathF.Floor((start - 45f) / 90f) * 90f + 135f : MathF.Ceiling((start - 45f) / 90f) * 90f - 45f;
        if (direction > 0 && corner - 90f > start) corner -= 90f;
        // From the top, clockwise at 0.25, the sweep is 90: corner 45 is 45 away and is kept,
        // corner -45 is 135 away and stops the loop, so the angles become 90, 45, 0. The bound on
        // n leaves a slot for the end angle.
        while (MathF.Abs(corner - start) < sweep && n < 7)
        {
            angles[n++] = corner;
            corner += 90f * direction;
        }
        angles[n++] = start + sweep * direction;

        var center = (min + max) / 2;
        var half = (max - min) / 2;
        var centerUv = Uv(center, min, max, uv0, uv1);
        var previous = OnSquare(angles[0], center, half);
        for (var i = 1; i < n; i++)
        {
            var next = OnSquare(angles[i], center, half);
            context.Triangle(center, previous, next, centerUv, Uv(previous, min, max, uv0, uv1), Uv(next, min, max, uv0, uv1), tint, texture);
            previous = next;
        }
    }

    /// <summary>
    /// Projects an angle onto the rectangle's edge. Scaling by the larger of |cos| and |sin| puts
    /// the point on a unit square, which is then stretched by the half size, so 45 degrees hits the
    /// exact corner even when the sides differ.
    /// </summary>
    static Vector2 OnSquare(float degrees, Vector2 center, Vector2 half)
    {
        var a = degrees * MathUtil.Deg2Rad;
        var (sin, cos) = MathF.SinCos(a);
        var k = 1f / MathF.Max(MathF.Abs(cos), MathF.Abs(sin));
        return center + new Vector2(cos * k * half.X, sin * k * half.Y);
    }

    /// <summary>
    /// Maps a point in the rectangle to its uv; the bottom edge (t.Y = 0) gets uv1.Y and the top
    /// gets uv0.Y.
    /// </summary>
    static Vector2 Uv(Vector2 p, Vector2 min, Vector2 max, Vector2 uv0, Vector2 uv1)
    {
        var t = (p - min) / (max - min);
        return new Vector2(uv0.X + (uv1.X - uv0.X) * t.X, uv1.Y + (uv0.Y - uv1.Y) * t.Y);
    }
}
