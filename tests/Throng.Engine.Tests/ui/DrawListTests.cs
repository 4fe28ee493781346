/*
 * Checks the geometry and text commands that a canvas rebuild writes to the draw list, and how a
 * sprite atlas packs and paints. The geometry tests set up an image, call Rebuild and then read
 * Vertices, where four consecutive entries form one quad; the text test looks for its entry in
 * Commands instead. Sprites added to an atlas are also found by name through Resources. The last
 * test runs whole frames and measures what they allocate.
 */
using System.Numerics;
using Throng.Engine.UI;

namespace Throng.Engine.Tests.UI;

[Collection(SerialCollection.Name)]
public class DrawListTests
{
    /// <summary>
    /// The default size gives 100 × 100 = 10000 square pixels, the full area the radial fill test
    /// multiplies by its amount.
    /// </summary>
    static Image Square(UiFixture ui, float size = 100)
    {
        var rt = RectTransform.Create("img", ui.Root).Place(Vector2.Zero, new Vector2(size, size), Vector2.Zero);
        return rt.SceneObject.AddComponent<Image>();
    }

    /// <summary>Area covered by the quads (triangles sent as quads with a repeated corner), in screen pixels.</summary>
    static float Area(DrawList list)
    {
        var v = list.Vertices;
        float area = 0;
        // Each quad is split along the diagonal from its first to its third corner. A full 100 ×
        // 100 square gives 5000 + 5000; with a repeated corner one of the two triangles has no
        // area and adds 0.
        for (var i = 0; i + 3 < v.Length; i += 4)
            area += MathF.Abs(Cross(v[i].Position, v[i + 1].Position, v[i + 2].Position)) / 2
                  + MathF.Abs(Cross(v[i].Position, v[i + 2].Position, v[i + 3].Position)) / 2;
        return area;
    }

    /// <summary>
    /// Twice the signed area of triangle abc. The sign depends on the winding, so Area takes the
    /// absolute value before halving.
    /// </summary>
    static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void Radial_fill_covers_the_filled_share_of_the_square(float amount)
    {
        using var ui = new UiFixture();
        var image = Square(ui);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = amount;
        ui.Canvases.Rebuild();
        // On a square the swept area is not linear in the angle except at multiples of 45°; check those exactly.
        var area = Area(ui.Canvases.DrawList);
        // 0.125 × 8 = 1 and 0.5 × 8 = 4 leave no remainder, so 1250 and 5000 are expected to the
        // nearest whole pixel. 0.3 × 8 = 2.4 does not, so any area from 1500 to 4500 passes.
        if (amount * 8 % 1 == 0) Assert.Equal(amount * 10000, area, 0);
        else Assert.InRange(area, 0.5f * amount * 10000, 1.5f * amount * 10000);
    }

    [Theory]
    [InlineData(2, true, 600f, 510f, 700f, 510f)]  // from the top, clockwise: towards the top-right corner
    [InlineData(2, false, 600f, 510f, 500f, 510f)] // counter-clockwise: towards the top-left corner
    [InlineData(0, true, 600f, 710f, 500f, 710f)]  // from the bottom, clockwise: towards the bottom-left corner
    [InlineData(1, true, 700f, 610f, 700f, 710f)]  // from the right, clockwise: down to the bottom-right corner
    public void Radial_fill_starts_at_its_origin_and_turns_its_way(int origin, bool clockwise, float sx, float sy, float ex, float ey)
    {
        using var ui = new UiFixture();
        // 200×200 at 500…700, 510…710 in window pixels; centre (600, 610).
        var rt = RectTransform.Create("img", ui.Root).Place(new Vector2(0, 0), new Vector2(200, 200), new Vector2(500, 10), Vector2.Zero);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        // An eighth of a turn is 45°, which on a square runs from the middle of an edge to a
        // corner. The fill is then a single triangle: the centre, the start point and the end
        // point.
        image.FillAmount = 0.125f;
        ui.Canvases.Rebuild();
        // Rounding keeps float noise from splitting one corner into two points, and the set drops
        // the repeated corner of a triangle sent as a quad.
        var points = ui.Canvases.DrawList.Vertices.ToArray().Select(p => new Vector2(MathF.Round(p.Position.X, 3), MathF.Round(p.Position.Y, 3))).Distinct().ToHashSet();
        Assert.True(points.SetEquals([new Vector2(600, 610), new Vector2(sx, sy), new Vector2(ex, ey)]), string.Join(" ", points));
    }

    [Fact]
    public void Nine_slice_keeps_borders_unscaled()
    {
        using var ui = new UiFixture();
        var atlas = new SpriteAtlas(256);
        var sprite = atlas.Add("Ui/Panel", 30, 30, c => c.FillRoundedRect(0, 0, 30, 30, 8, Color.White), border: new Vector4(10, 10, 10, 10));
        var rt = RectTransform.Create("panel", ui.Root).Place(Vector2.Zero, new Vector2(200, 100), Vector2.Zero, Vector2.Zero);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = Resources.Load<Sprite>("Ui/Panel");
        // Loading by name must return the very sprite that Add created, not an equal copy.
        Assert.Same(sprite, image.Sprite);
        image.Type = ImageType.Sliced;
        ui.Canvases.Rebuild();

        var v = ui.Canvases.DrawList.Vertices.ToArray();
        Assert.Equal(9 * 4, v.Length);
        var xs = v.Select(p => p.Position.X).Distinct().Order().ToArray();
        var ys = v.Select(p => p.Position.Y).Distinct().Order().ToArray();
        // Only the middle column stretches, from 10 to 180 pixels wide; the outer columns keep the
        // sprite's 10-pixel border.
        Assert.Equal([0f, 10f, 190f, 200f], xs);
        // Screen y runs down from the top of a 720-pixel window, so a panel 100 high on the bottom
        // edge starts at 620.
        Assert.Equal([620f, 630f, 710f, 720f], ys);
        // The corner quad samples exactly the sprite's 10-pixel corner.
        var (uv0, _) = sprite.Uv;
        // (10, 630) is the inner point of the top-left corner, 10 texels into a texture 256 wide.
        Assert.Contains(v, p => p.Position == new Vector2(10, 630) && Math.Abs(p.Uv.X - (uv0.X + 10f / 256)) < 1e-6f);
    }

    [Fact]
    public void Atlas_packs_sprites_apart_and_survives_a_failing_painter()
    {
        using var runtime = new Runtime();
        using var log = new LogCapture();
        var atlas = new SpriteAtlas(64);
        var a = atlas.Add("A", 40, 20, c => c.Clear(Color.Red));
        var b = atlas.Add("B", 40, 20, c => c.Clear(Color.Blue));
        // 100 pixels cannot fit a 64-pixel atlas texture, so this sprite must get a texture as
        // wide as itself.
        var big = atlas.Add("Big", 100, 10, c => c.Clear(Color.Green));
        var bad = atlas.Add("Bad", 10, 10, _ => throw new InvalidOperationException("boom"));

        // Equal rectangles are fine on different textures; only an overlap within one texture
        // would let sprites overwrite each other.
        Assert.False(a.PixelRect.Overlaps(b.PixelRect) && a.Texture == b.Texture);
        Assert.Equal(Color.Red, a.Texture.GetPixel((int)a.PixelRect.X, (int)a.PixelRect.Y));
        // XMax and YMax lie just past the last pixel, hence the -1. Red is read at its first
        // corner and blue at its last.
        Assert.Equal(Color.Blue, b.Texture.GetPixel((int)b.PixelRect.XMax - 1, (int)b.PixelRect.YMax - 1));
        Assert.Equal(100, big.Texture.Width);
        Assert.True(log.Contains("Painting sprite 'Bad' failed", LogLevel.Error));
        // The failed painter costs only the picture: Add still returns a sprite and registers it
        // under its name.
        Assert.Same(bad, Resources.Load<Sprite>("Bad"));
    }

    [Fact]
    public void Rotated_text_carries_its_rotation_and_scale()
    {
        using var ui = new UiFixture(1920, 1080);
        var rt = RectTransform.Create("label", ui.Root).Place(new Vector2(0.5f, 0.5f), new Vector2(100, 20), Vector2.Zero);
        rt.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        rt.SceneObject.AddComponent<Text>().Value = "Hi";
        ui.Canvases.Rebuild();
        var command = Assert.Single(ui.Canvases.DrawList.Commands.ToArray(), c => c.Kind == DrawCommandKind.Text);
        // A counter-clockwise quarter turn in the y-up world is -90° on the y-down screen.
        Assert.Equal(-90f, command.Rotation, 3);
        // 1080 / 720 = 1.5. The corner (-50, 10) turns to (-10, -50), scales to (-15, -75), and
        // flipping y puts it 15 left of and 75 below the centre.
        Assert.Equal(1.5f, command.Scale, 4);
        // Top-left of the text box: local (-50, 10) turned a quarter and scaled by 1.5 about the centre.
        UiFixture.Near(new Vector2(960 - 15, 540 + 75), command.Origin, 0.01f);
    }

    [Fact]
    public void Rebuilding_an_unchanged_screen_allocates_nothing()
    {
        using var ui = new UiFixture();
        var list = RectTransform.Create("list", ui.Root).Stretch();
        list.SceneObject.AddComponent<GridLayoutGroup>().CellSize = new Vector2(60, 30);
        for (var i = 0; i < 100; i++)
        {
            var cell = RectTransform.Create($"cell{i}", list);
            cell.SceneObject.AddComponent<Image>();
            cell.SceneObject.AddComponent<Button>();
            RectTransform.Create("label", cell).Stretch().SceneObject.AddComponent<Text>().Value = $"<color=#FF0000>#{i}</color>";
        }
        // Warm-up frames let buffers grow and one-time work finish, so that the measured frames
        // show only the steady cost.
        for (var i = 0; i < 3; i++) ui.Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) ui.Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Zero allocation would prove little if nothing were drawn, so the labels must really have
        // produced glyphs.
        Assert.True(ui.Canvases.DrawList.GlyphCount > 100);
    }
}
