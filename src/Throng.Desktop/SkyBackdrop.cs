using Raylib_cs;
using EngineColor = Throng.Engine.Color;

namespace Throng.Desktop;

/// <summary>A sky behind the world: deeper blue overhead fading to the fog colour at the horizon.</summary>
static class SkyBackdrop
{
    public static void Draw(EngineColor fog)
    {
        var top = new EngineColor(fog.R * 0.55f, fog.G * 0.7f, MathF.Min(1f, fog.B * 1.02f));
        Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), ToRaylib(top), ToRaylib(fog));
    }

    static Color ToRaylib(EngineColor c) => new(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), (byte)255);
}
