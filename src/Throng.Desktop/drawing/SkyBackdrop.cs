using System.Numerics;
using Raylib_cs;
using EngineColor = Throng.Engine.Color;

namespace Throng.Desktop;

/// <summary>
/// A sky behind the world: deeper blue overhead fading to the fog colour at the horizon, drawn only above the
/// horizon's line on screen (from the match camera, looking down, usually none of it).
/// </summary>
static class SkyBackdrop
{
    public static void Draw(Throng.Engine.Rendering.Camera camera)
    {
        var height = Raylib.GetScreenHeight();
        // The horizon: where a point far ahead on the ground plane's level lands on screen.
        var forward = camera.Transform.Forward;
        var flat = new Vector3(forward.X, 0, forward.Z);
        if (flat.LengthSquared() < 1e-6f) return;
        var far = camera.Transform.Position + Vector3.Normalize(flat) * (camera.FarClipPlane * 0.9f);
        far.Y = camera.Transform.Position.Y;
        var p = camera.WorldToViewportPoint(far);
        if (p.Z <= 0) return;
        var horizon = (int)MathF.Ceiling((1f - p.Y) * height);
        if (horizon <= 0) return;
        var fog = camera.ClearColor;
        var top = new EngineColor(fog.R * 0.55f, fog.G * 0.7f, MathF.Min(1f, fog.B * 1.02f));
        Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Math.Min(horizon, height), ToRaylib(top), ToRaylib(fog));
    }

    static Raylib_cs.Color ToRaylib(EngineColor c) => new(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), (byte)255);
}
