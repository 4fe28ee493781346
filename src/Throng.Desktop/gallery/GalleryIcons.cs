/*
 * Draws the gallery's sprites into an atlas with simple shapes, so no image files are needed. The
 * constants are the keys under which Paint stores them and GalleryScreen later loads them, so
 * Paint has to run before the first lookup. Most shapes are white because the images that show
 * them supply the tint.
 */
using System.Numerics;
using Throng.Engine;
using Throng.Engine.UI;

namespace Throng.Desktop.Ui;

/// <summary>Sprites the gallery paints in code: panels, buttons, coins, silhouettes, wheel slices, marks.</summary>
public static class GalleryIcons
{
    public const string Panel = "Gallery/Panel";
    public const string Button = "Gallery/Button";
    public const string Coin = "Gallery/Coin";
    public const string Check = "Gallery/Check";
    public const string Knob = "Gallery/Knob";
    public const string Slice = "Gallery/Slice";
    public const string Silhouette = "Gallery/Silhouette";
    public const string People = "Gallery/People";
    public const string Lock = "Gallery/Lock";
    public const string Bolt = "Gallery/Bolt";
    public const string Pointer = "Gallery/Pointer";

    public static void Paint(SpriteAtlas atlas)
    {
        // The 16-pixel borders are wider than the 14-pixel corner radius, so stretching the middle
        // leaves the corners round.
        atlas.Add(Panel, 48, 48, c => c.FillRoundedRect(0, 0, 48, 48, 14, Color.White), new Vector4(16, 16, 16, 16));
        atlas.Add(Button, 48, 48, c =>
        {
            // The shadow reaches y = 48 but the face painted over it ends at 44, leaving a 4-pixel
            // dark lip below.
            c.FillRoundedRect(0, 2, 48, 46, 12, new Color(0, 0, 0, 0.35f));
            c.FillRoundedRect(0, 0, 48, 44, 12, Color.White, new Color(0.82f, 0.82f, 0.82f));
        }, new Vector4(14, 14, 14, 14));
        atlas.Add(Coin, 64, 64, c =>
        {
            c.FillCircle(32, 32, 30, new Color(0.8f, 0.55f, 0.05f));
            c.FillCircle(32, 32, 25, new Color(1f, 0.8f, 0.15f));
            c.FillRing(32, 32, 20, 17, new Color(0.85f, 0.6f, 0.08f));
            c.FillRoundedRect(28, 20, 8, 24, 3, new Color(0.85f, 0.6f, 0.08f));
        });
        atlas.Add(Check, 48, 48, c =>
        {
            c.StrokeLine(10, 25, 20, 36, 7, Color.White);
            // Starts where the first stroke ends, at (20, 36), so the two join into one mark.
            c.StrokeLine(20, 36, 39, 12, 7, Color.White);
        });
        atlas.Add(Knob, 48, 48, c =>
        {
            c.FillCircle(24, 25, 22, new Color(0, 0, 0, 0.3f));
            c.FillCircle(24, 23, 21, Color.White);
        });
        // A 45° slice of a 128-pixel disc, its tip at the bottom-centre of the sprite.
        atlas.Add(Slice, 112, 128, c =>
        {
            // Sweeping 45° from 67.5° ends at 112.5°, centred on straight up. At radius 127 the
            // half-width is about 49 pixels, which fits the 56 available on either side.
            c.FillSector(56, 128, 127, 67.5f, 45f, Color.White);
            c.FillSector(56, 128, 127, 67.5f, 1.2f, new Color(1, 1, 1, 0.2f));
        });
        atlas.Add(Silhouette, 64, 80, c =>
        {
            c.FillCircle(32, 16, 13, Color.White);
            c.FillRoundedRect(14, 32, 36, 30, 10, Color.White);
            c.FillRoundedRect(17, 56, 12, 22, 5, Color.White);
            c.FillRoundedRect(35, 56, 12, 22, 5, Color.White);
        });
        atlas.Add(People, 48, 48, c =>
        {
            c.FillCircle(17, 14, 8, Color.White);
            c.FillRoundedRect(6, 24, 22, 22, 8, Color.White);
            c.FillCircle(33, 16, 7, new Color(1, 1, 1, 0.8f));
            c.FillRoundedRect(24, 26, 20, 20, 8, new Color(1, 1, 1, 0.8f));
        });
        atlas.Add(Lock, 48, 48, c =>
        {
            c.FillRing(24, 20, 12, 7, Color.White);
            // Painted after the ring and starting at its centre line, y = 20, so it hides the
            // lower half and leaves a shackle.
            c.FillRoundedRect(9, 20, 30, 24, 5, Color.White);
        });
        atlas.Add(Bolt, 48, 48, c => c.FillPolygon([new(28, 2), new(8, 28), new(22, 28), new(18, 46), new(40, 18), new(26, 18), new(30, 2)], Color.White));
        atlas.Add(Pointer, 40, 40, c => c.FillPolygon([new(4, 2), new(36, 2), new(20, 38)], Color.White));
    }
}
