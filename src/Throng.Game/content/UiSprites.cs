/*
 * Draws the interface's pictures into one atlas per runtime and hands them out by path. Ensure is
 * the way in: its first call paints the fixed set through Paint and PaintSound, and later calls
 * return the stored atlas. Get and EnsureSkinIcon go through it, so callers need no set-up order.
 * Skin icons are added later, on request. Coordinates are pixels with y running down, and later
 * shapes cover earlier ones, so the order of the fills matters. Mostly white pictures take their
 * colour from the image that shows them.
 */
using System.Numerics;
using Throng.Engine.UI;

namespace Throng.Game.Content;

/// <summary>Sprites painted in code for the screens, registered under "Ui/{name}" and "SkinIcon/{name}".</summary>
public static class UiSprites
{
    /// <summary>
    /// These are full atlas paths, prefix included, and go to Get or UiKit.Box unchanged. A new one
    /// also needs an Add under the same constant in Paint.
    /// </summary>
    public const string Round = "Ui/Round", Pill = "Ui/Pill", Button = "Ui/Button", Circle = "Ui/Circle", Ring = "Ui/Ring",
        Coin = "Ui/Coin", Bolt = "Ui/Bolt", Magnet = "Ui/Magnet", People = "Ui/People", Skull = "Ui/Skull", Crown = "Ui/Crown",
        Chest = "Ui/Chest", Star = "Ui/Star", ArrowLeft = "Ui/ArrowLeft", ArrowRight = "Ui/ArrowRight", Play = "Ui/Play",
        Shirt = "Ui/Shirt", Wheel = "Ui/Wheel", Calendar = "Ui/Calendar", Gift = "Ui/Gift", Grid = "Ui/Grid", Video = "Ui/Video",
        Finger = "Ui/Finger", Clock = "Ui/Clock", Check = "Ui/Check", ItemOn = "Ui/ItemOn", ItemOff = "Ui/ItemOff";

    public const string Gear = "Ui/Gear", Music = "Ui/Music", Speaker = "Ui/Speaker";

    /// <summary>
    /// Kept as a service of the current runtime rather than in a static field, so runtimes side by
    /// side do not share an atlas.
    /// </summary>
    sealed class Holder
    {
        public SpriteAtlas? Atlas;
    }

    /// <summary>Paints the sprites into the running engine's resources once.</summary>
    public static SpriteAtlas Ensure()
    {
        var holder = Runtime.Current.GetService<Holder>();
        if (holder.Atlas is { } a) return a;
        var atlas = holder.Atlas = new SpriteAtlas(1024);
        Paint(atlas);
        PaintSound(atlas);
        return atlas;
    }

    /// <summary>
    /// Paints the set on first use; null when nothing is registered under the path.
    /// </summary>
    public static Sprite? Get(string path) => Ensure().Get(path);

    /// <summary>Paints a skin's icon (a figure in the crowd's colour) under "SkinIcon/{img}" unless it exists.</summary>
    public static void EnsureSkinIcon(string img, Color color)
    {
        var atlas = Ensure();
        var path = "SkinIcon/" + img;
        // An empty name is ignored, and an icon already present keeps its first colour even if
        // another is passed now.
        if (img.Length == 0 || atlas.Get(path) is not null) return;
        var dark = new Color(color.R * 0.7f, color.G * 0.7f, color.B * 0.7f, 1f);
        atlas.Add(path, 128, 128, c =>
        {
            // The dark shape is larger and lower than the coloured one painted over it, which
            // leaves a 4-pixel rim at the sides and bottom. The head below is shaded the same way.
            c.FillRoundedRect(26, 66, 76, 58, 24, dark);
            c.FillRoundedRect(30, 64, 68, 56, 22, color);
            c.FillCircle(64, 38, 26, dark);
            c.FillCircle(64, 36, 24, new Color(0.98f, 0.86f, 0.74f));
            c.FillRoundedRect(40, 10, 48, 18, 8, color);
        });
    }

    /// <summary>
    /// White is the neutral base for tinting: the image's own colour shows through unchanged.
    /// </summary>
    static readonly Color W = Color.White;

    /// <summary>The settings gear and the two volume icons.</summary>
    static void PaintSound(SpriteAtlas atlas)
    {
        atlas.Add(Gear, 64, 64, c =>
        {
            // Eight teeth, one per 45 degrees. Each is 26 degrees wide and starts 13 before its
            // spoke, so it is centred there and leaves a gap of 19.
            for (var i = 0; i < 8; i++) c.FillSector(32, 32, 31, i * 45f - 13f, 26f, W);
            c.FillCircle(32, 32, 24, W);
            // The hole is painted in a dark panel colour, not cut out, so it does not show what
            // lies behind the icon.
            c.FillCircle(32, 32, 10, new Color(0.12f, 0.15f, 0.3f));
        });
        atlas.Add(Music, 64, 64, c =>
        {
            c.FillCircle(18, 50, 10, W);
            c.FillCircle(46, 44, 10, W);
            c.FillRect(24, 10, 6, 40, W);
            c.FillRect(52, 6, 6, 38, W);
            // The slanted beam runs from x 24 to 58, the outer edges of the two stems, and so
            // joins them.
            c.FillPolygon([new(24, 10), new(58, 2), new(58, 14), new(24, 22)], W);
        });
        // The waves are drawn from a distance function that is negative inside the shape. The
        // first term keeps points within 2.5 of radius r; taking the maximum with 38 - x also
        // demands x above 38. At (46, 32) with r 14 the terms are -2.5 and -8, so it is filled; at
        // (18, 32) the second is 20, so it is not.
        atlas.Add(Speaker, 64, 64, c =>
        {
            c.FillRect(4, 22, 14, 20, W);
            c.FillPolygon([new(18, 22), new(34, 8), new(34, 56), new(18, 42)], W);
            // Two sound waves: rings cut to their right-hand part.
            for (var r = 14f; r <= 24f; r += 10f)
                c.FillDistance(new Rect(30, 0, 34, 64), p => MathF.Max(MathF.Abs(Vector2.Distance(p, new Vector2(32, 32)) - r) - 2.5f, 38 - p.X), _ => W);
        });
    }

    static void Paint(SpriteAtlas atlas)
    {
        // The border of 18 is wider than the corner radius of 16, so slicing never stretches the
        // curve; the middle 12 pixels do the stretching.
        atlas.Add(Round, 48, 48, c => c.FillRoundedRect(0, 0, 48, 48, 16, W), new Vector4(18, 18, 18, 18));
        // Borders of 31 on both sides leave 2 of the 64 pixels to stretch, so the ends stay round.
        atlas.Add(Pill, 64, 64, c => c.FillRoundedRect(0, 0, 64, 64, 31, W), new Vector4(31, 31, 31, 31));
        atlas.Add(Button, 64, 64, c =>
        {
            // The grey base shows below the face, from y 56 to 64, as the button's raised edge.
            // Painting it after the face would hide the face.
            c.FillRoundedRect(0, 6, 64, 58, 18, new Color(0.55f, 0.55f, 0.6f));
            c.FillRoundedRect(0, 0, 64, 56, 18, W, new Color(0.86f, 0.86f, 0.9f));
            // This highlight ends at y 18, inside the top border of 22, so it keeps its height on
            // tall buttons.
            c.FillRoundedRect(6, 4, 52, 14, 7, new Color(1, 1, 1, 0.45f));
        }, new Vector4(22, 22, 22, 22));
        atlas.Add(ItemOff, 64, 64, c => c.FillRoundedRect(0, 0, 64, 64, 18, new Color(0.2f, 0.24f, 0.44f)), new Vector4(22, 22, 22, 22));
        // A gold plate with a darker one set 5 pixels in, which leaves a gold frame. The colours
        // are painted in, so show it with a white tint to keep them.
        atlas.Add(ItemOn, 64, 64, c =>
        {
            c.FillRoundedRect(0, 0, 64, 64, 18, new Color(1f, 0.79f, 0.18f));
            c.FillRoundedRect(5, 5, 54, 54, 14, new Color(0.3f, 0.26f, 0.5f));
        }, new Vector4(22, 22, 22, 22));
        atlas.Add(Circle, 64, 64, c => c.FillCircle(32, 32, 31, W));
        atlas.Add(Ring, 64, 64, c => c.FillRing(32, 32, 31, 25, W));
        atlas.Add(Coin, 64, 64, c =>
        {
            // The darker disc is bigger and 2 pixels lower, so it shows as a thicker edge at the
            // bottom.
            c.FillCircle(32, 33, 30, new Color(0.78f, 0.5f, 0.05f));
            c.FillCircle(32, 31, 28, new Color(1f, 0.8f, 0.18f));
            c.FillRing(32, 31, 21, 17, new Color(0.9f, 0.62f, 0.08f));
            c.FillPolygon([new(32, 16), new(36, 27), new(47, 28), new(38, 35), new(41, 46), new(32, 40), new(23, 46), new(26, 35), new(17, 28), new(28, 27)], new Color(0.9f, 0.62f, 0.08f));
        });
        atlas.Add(Bolt, 64, 64, c => c.FillPolygon([new(38, 2), new(10, 36), new(29, 36), new(22, 62), new(54, 24), new(35, 24), new(42, 2)], W));
        atlas.Add(Magnet, 64, 64, c =>
        {
            c.FillRing(32, 30, 26, 12, W);
            c.FillRect(0, 0, 64, 30, Color.Clear);
            // The arms span x 6 to 20 and 44 to 58, the same as the ring's band at its widest, so
            // they continue it without a step.
            c.FillRect(6, 8, 14, 24, W);
            c.FillRect(44, 8, 14, 24, W);
            c.FillRect(6, 4, 14, 10, new Color(1, 1, 1, 0.55f));
            c.FillRect(44, 4, 14, 10, new Color(1, 1, 1, 0.55f));
        });
        atlas.Add(People, 64, 64, c =>
        {
            // The paler figure is painted first so that the front one overlaps it.
            c.FillCircle(40, 16, 9, new Color(1, 1, 1, 0.75f));
            c.FillRoundedRect(28, 28, 26, 30, 10, new Color(1, 1, 1, 0.75f));
            c.FillCircle(24, 18, 11, W);
            c.FillRoundedRect(9, 32, 30, 30, 11, W);
        });
        atlas.Add(Skull, 64, 64, c =>
        {
            c.FillCircle(32, 28, 24, W);
            c.FillRoundedRect(18, 38, 28, 20, 6, W);
            // Eyes and nose are black paint rather than holes.
            c.FillCircle(23, 28, 7, Color.Black);
            c.FillCircle(41, 28, 7, Color.Black);
            c.FillPolygon([new(32, 36), new(28, 44), new(36, 44)], Color.Black);
        });
        atlas.Add(Crown, 64, 64, c =>
        {
            c.FillPolygon([new(6, 50), new(4, 16), new(20, 30), new(32, 8), new(44, 30), new(60, 16), new(58, 50)], W);
            c.FillRect(6, 50, 52, 8, W);
        });
        atlas.Add(Chest, 64, 64, c =>
        {
            c.FillRoundedRect(6, 10, 52, 22, 10, new Color(0.85f, 0.5f, 0.2f));
            c.FillRect(6, 30, 52, 26, new Color(0.72f, 0.4f, 0.15f));
            // The gold band covers the seam where the lid, ending at y 32, overlaps the box,
            // starting at y 30.
            c.FillRect(4, 28, 56, 5, new Color(1f, 0.8f, 0.2f));
            c.FillRoundedRect(27, 26, 10, 14, 3, new Color(1f, 0.85f, 0.25f));
        });
        atlas.Add(Star, 64, 64, c => c.FillPolygon([new(32, 2), new(40, 23), new(62, 24), new(45, 38), new(51, 60), new(32, 47), new(13, 60), new(19, 38), new(2, 24), new(24, 23)], W));
        atlas.Add(ArrowLeft, 64, 64, c => c.FillPolygon([new(44, 6), new(14, 32), new(44, 58), new(50, 50), new(28, 32), new(50, 14)], W));
        // Mirror image of ArrowLeft, with x replaced by 64 - x; change the two together.
        atlas.Add(ArrowRight, 64, 64, c => c.FillPolygon([new(20, 6), new(50, 32), new(20, 58), new(14, 50), new(36, 32), new(14, 14)], W));
        atlas.Add(Play, 64, 64, c => c.FillPolygon([new(16, 6), new(58, 32), new(16, 58)], W));
        atlas.Add(Shirt, 64, 64, c => c.FillPolygon([new(20, 6), new(44, 6), new(62, 20), new(52, 30), new(46, 24), new(46, 60), new(18, 60), new(18, 24), new(12, 30), new(2, 20)], W));
        atlas.Add(Wheel, 64, 64, c =>
        {
            // Eight sectors of 45 degrees close the circle. Their even number keeps solid and pale
            // alternating where the last meets the first.
            for (var i = 0; i < 8; i++) c.FillSector(32, 32, 30, i * 45f, 45f, i % 2 == 0 ? W : new Color(1, 1, 1, 0.55f));
            c.FillCircle(32, 32, 7, new Color(0.3f, 0.3f, 0.35f));
        });
        atlas.Add(Calendar, 64, 64, c =>
        {
            c.FillRoundedRect(4, 10, 56, 50, 8, W);
            c.FillRect(4, 20, 56, 4, new Color(0.3f, 0.3f, 0.4f));
            c.FillRect(16, 2, 6, 14, W);
            c.FillRect(42, 2, 6, 14, W);
            // The two strokes of the tick share the point (28, 48), so they join.
            c.StrokeLine(20, 40, 28, 48, 5, new Color(0.3f, 0.3f, 0.4f));
            c.StrokeLine(28, 48, 44, 30, 5, new Color(0.3f, 0.3f, 0.4f));
        });
        atlas.Add(Gift, 64, 64, c =>
        {
            c.FillRect(6, 24, 52, 12, W);
            c.FillRect(10, 36, 44, 24, new Color(1, 1, 1, 0.8f));
            // Painted after lid and box so that the ribbon crosses both.
            c.FillRect(28, 24, 8, 36, new Color(0.3f, 0.3f, 0.4f));
            c.FillCircle(22, 16, 8, W);
            c.FillCircle(42, 16, 8, W);
        });
        // Squares of 24 at a step of 28 start at 6 and 34, which leaves a gap of 4 and a margin of
        // 6 all round.
        atlas.Add(Grid, 64, 64, c =>
        {
            for (var y = 0; y < 2; y++)
                for (var x = 0; x < 2; x++)
                    c.FillRoundedRect(6 + x * 28, 6 + y * 28, 24, 24, 6, W);
        });
        atlas.Add(Video, 64, 64, c =>
        {
            c.FillRoundedRect(2, 14, 44, 36, 8, W);
            c.FillPolygon([new(46, 26), new(62, 16), new(62, 48), new(46, 38)], W);
        });
        atlas.Add(Finger, 64, 64, c =>
        {
            // Finger and hand overlap from y 28 to 38 and so merge into one shape.
            c.FillRoundedRect(24, 2, 14, 36, 7, W);
            c.FillRoundedRect(14, 28, 40, 34, 12, W);
        });
        atlas.Add(Clock, 64, 64, c =>
        {
            c.FillRing(32, 32, 30, 24, W);
            // Both hands start at the centre; the longer points straight up, the shorter to about
            // four o'clock.
            c.StrokeLine(32, 32, 32, 14, 5, W);
            c.StrokeLine(32, 32, 44, 38, 5, W);
        });
        atlas.Add(Check, 64, 64, c =>
        {
            c.StrokeLine(12, 34, 26, 48, 9, W);
            c.StrokeLine(26, 48, 52, 16, 9, W);
        });
    }
}
