using Raylib_cs;

namespace Throng.Desktop;

/// <summary>
/// Textures painted in code for paths under "Gen/": "Gen/Facade_{columns}x{floors}" is a wall with that many
/// windows across and up, to be multiplied by a building's colour.
/// </summary>
static class ProceduralTextures
{
    const string FacadePrefix = "Gen/Facade_";
    const int Cell = 32;

    public static bool TryCreate(string path, out Texture2D texture)
    {
        texture = default;
        if (!path.StartsWith(FacadePrefix, StringComparison.Ordinal)) return false;
        var size = path[FacadePrefix.Length..].Split('x');
        if (size.Length != 2 || !int.TryParse(size[0], out var columns) || !int.TryParse(size[1], out var floors)) return false;
        columns = Math.Clamp(columns, 1, 16);
        floors = Math.Clamp(floors, 1, 16);
        var image = Raylib.GenImageColor(columns * Cell, floors * Cell, new Color(255, 255, 255, 255));
        var frame = new Color(200, 200, 205, 255);
        var glass = new Color(88, 104, 130, 255);
        var lit = new Color(250, 236, 190, 255);
        var sill = new Color(170, 170, 178, 255);
        var seed = (uint)(columns * 73856093 ^ floors * 19349663);
        for (var f = 0; f < floors; f++)
        {
            // A thin band between floors.
            Raylib.ImageDrawRectangle(ref image, 0, f * Cell, columns * Cell, 2, sill);
            for (var c = 0; c < columns; c++)
            {
                var x = c * Cell + 7;
                var y = f * Cell + 7;
                Raylib.ImageDrawRectangle(ref image, x - 2, y - 2, Cell - 10, Cell - 10, frame);
                seed = seed * 1664525u + 1013904223u;
                // Here and there a lit window.
                Raylib.ImageDrawRectangle(ref image, x, y, Cell - 14, Cell - 14, (seed >> 24) < 40 ? lit : glass);
                Raylib.ImageDrawRectangle(ref image, x, y + (Cell - 14) / 2, Cell - 14, 1, frame);
            }
        }
        texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Mipmaps against shimmer, sampled from the nearest level: trilinear filtering costs a software renderer
        // twice the texel reads over every facade on screen.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return true;
    }
}
