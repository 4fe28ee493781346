using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>
/// Sprites painted in code once at start-up, packed onto shared pages (shelf packing with a gap against bleeding)
/// and registered as resources by path, so widgets load them like any other sprite ("SkinIcon/{0}").
/// Headless the pages stay in memory; the window uploads each page once.
/// </summary>
public sealed class SpriteAtlas
{
    const int Gap = 2;
    readonly int pageSize;
    readonly List<UiTexture> pages = [];
    readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    UiTexture? shelfPage;
    int shelfX, shelfY, shelfHeight;

    public SpriteAtlas(int pageSize = 1024) => this.pageSize = Math.Max(64, pageSize);

    public IReadOnlyList<UiTexture> Pages => pages;
    public IReadOnlyDictionary<string, Sprite> Sprites => sprites;

    /// <summary>
    /// Paints a sprite of the given pixel size and registers it under the path in the current runtime's resources.
    /// A painter that throws is logged and leaves the sprite blank; adding a path again replaces it.
    /// </summary>
    public Sprite Add(string path, int width, int height, Action<PixelCanvas> paint, Vector4 border = default)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var (page, x, y) = Allocate(width, height);
        try { paint(new PixelCanvas(page, x, y, width, height)); }
        catch (Exception e) { Log.Error($"Painting sprite '{path}' failed: {e}", "ui"); }
        page.MarkChanged();
        var sprite = new Sprite(page, new Rect(x, y, width, height), path, border);
        sprites[path] = sprite;
        Runtime.CurrentOrNull?.Resources.Register(path, sprite);
        return sprite;
    }

    public Sprite? Get(string path) => sprites.GetValueOrDefault(path);

    (UiTexture, int, int) Allocate(int w, int h)
    {
        if (w + Gap > pageSize || h + Gap > pageSize)
        {
            // Too big for a shared page: a page of its own.
            var own = new UiTexture(w, h, $"atlas-{pages.Count}");
            pages.Add(own);
            return (own, 0, 0);
        }
        if (shelfPage is null) NewPage();
        if (shelfX + w + Gap > pageSize)
        {
            shelfY += shelfHeight + Gap;
            shelfX = 0;
            shelfHeight = 0;
        }
        if (shelfY + h + Gap > pageSize) NewPage();
        var result = (shelfPage!, shelfX + Gap / 2, shelfY + Gap / 2);
        shelfX += w + Gap;
        shelfHeight = Math.Max(shelfHeight, h);
        return result;
    }

    void NewPage()
    {
        shelfPage = new UiTexture(pageSize, pageSize, $"atlas-{pages.Count}");
        pages.Add(shelfPage);
        shelfX = shelfY = shelfHeight = 0;
    }
}
