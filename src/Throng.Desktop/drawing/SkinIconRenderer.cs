using System.Numerics;
using Throng.Engine;
using Throng.Engine.UI;
using Throng.Game.Content;
using Throng.Game.Data;

namespace Throng.Desktop;

/// <summary>
/// In the window, redraws every skin icon once with the world renderer: each body is drawn into an offscreen
/// target at three times the icon's size, scaled down, and laid over the icon's shadow in the icon's own region of
/// the sprite pages, framed exactly as the picture painted at start-up. Until the icons exist it tries each frame.
/// </summary>
sealed class SkinIconRenderer
{
    const int Super = 3;
    bool done;

    public void Update(Runtime runtime, WorldRenderer world)
    {
        // Called every frame: once the icons are drawn it returns before anything is made (the check below
        // captures the runtime, and a capture is allocated on entry to the method that holds it).
        if (!done) TryDraw(runtime, world);
    }

    void TryDraw(Runtime runtime, WorldRenderer world)
    {
        if (ConfigControl.instance.SkinConf.GetAllValue() is not { Count: > 0 } rows) return;
        if (rows.Any(r => r.img.Length > 0 && runtime.Resources.Load<Sprite>("SkinIcon/" + r.img) is null)) return;
        done = true;
        foreach (var row in rows)
        {
            if (row.img.Length == 0 || runtime.Resources.Load<Sprite>("SkinIcon/" + row.img) is not { } sprite) continue;
            var parts = SkinIcons.BodyParts(row.resid);
            if (parts.Count == 0) continue; // the start-up picture (a plain figure) stays
            try { Draw(world, sprite, parts); }
            catch (Exception e) { Log.Error($"Drawing the icon of skin {row.resid} failed; it keeps its painted picture: {e.Message}", "render"); }
        }
    }

    static void Draw(WorldRenderer world, Sprite sprite, List<SkinIcons.Part> parts)
    {
        var w = (int)sprite.Width;
        var h = (int)sprite.Height;
        var (small, feet) = RenderBody(world, parts, w, h, Super, 1f);
        SkinIcons.Compose(new PixelCanvas(sprite.Texture, (int)sprite.PixelRect.X, (int)sprite.PixelRect.Y, w, h), feet, small);
        sprite.Texture.MarkChanged();
    }

    /// <summary>
    /// Draws a body's parts with the world renderer into a w×h picture (rows top to bottom, RGBA, straight alpha),
    /// rendered at k times the size and averaged down, framed as the icons are and scaled by <paramref name="fill"/>
    /// about the picture's centre; also the pixel row of the feet.
    /// </summary>
    internal static (byte[] Rgba, float FeetY) RenderBody(WorldRenderer world, List<SkinIcons.Part> parts, int w, int h, int k, float fill)
    {
        var (centre, scale, feet) = SkinIcons.Fit(SkinIcons.Triangles(parts), w * k, h * k);
        scale *= fill;
        feet = h * k / 2f + (feet - h * k / 2f) * fill;
        // The icon's view looks along −z with x to the right; camera space looks along +z, so z turns round.
        var view = new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, -1, 0, -centre.X, -centre.Y, 10, 1);
        var halfW = w * k / 2f / scale;
        var halfH = h * k / 2f / scale;
        var projection = Matrix4x4.CreateOrthographicOffCenterLeftHanded(-halfW, halfW, -halfH, halfH, 0.1f, 20f);
        var list = parts.Select(p => (p.Mesh, p.Model, p.Color)).ToList();
        var big = world.RenderOffscreen(list, view, projection, w * k, h * k);
        return (Downscale(big, w * k, h * k, k), feet / k);
    }

    /// <summary>Averages blocks of k×k pixels, weighting colour by coverage.</summary>
    static byte[] Downscale(byte[] big, int w, int h, int k)
    {
        var sw = w / k;
        var sh = h / k;
        var result = new byte[sw * sh * 4];
        for (var y = 0; y < sh; y++)
            for (var x = 0; x < sw; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var dy = 0; dy < k; dy++)
                    for (var dx = 0; dx < k; dx++)
                    {
                        var i = ((y * k + dy) * w + x * k + dx) * 4;
                        var alpha = big[i + 3] / 255f;
                        r += big[i] * alpha;
                        g += big[i + 1] * alpha;
                        b += big[i + 2] * alpha;
                        a += alpha;
                    }
                var o = (y * sw + x) * 4;
                if (a <= 0) continue;
                result[o] = (byte)Math.Clamp(r / a, 0, 255);
                result[o + 1] = (byte)Math.Clamp(g / a, 0, 255);
                result[o + 2] = (byte)Math.Clamp(b / a, 0, 255);
                result[o + 3] = (byte)Math.Clamp(a / (k * k) * 255f, 0, 255);
            }
        return result;
    }
}
