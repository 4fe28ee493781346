using System.Numerics;

namespace Throng.Engine.Rendering;

/// <summary>
/// The sun's light and the distance fog of the world, as the window's shaders apply them; the same sums on the
/// CPU say what colour a lit, fogged surface reaches the screen with.
/// </summary>
public static class WorldLight
{
    public static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    public const float Ambient = 0.55f, Direct = 0.45f, Sky = 0.1f, FogDensity = 0.004f, MaxFog = 0.6f;

    /// <summary>An albedo lit from its surface normal and fogged toward the sky at a distance in front of the camera.</summary>
    public static Vector3 Shade(Vector3 albedo, Vector3 normal, float distance, Vector3 fog)
    {
        var n = Vector3.Normalize(normal);
        var light = Ambient + Direct * MathF.Max(Vector3.Dot(n, -Sun), 0f) + Sky * n.Y;
        var f = Math.Clamp(1f - MathF.Exp(-FogDensity * distance), 0f, MaxFog);
        return Vector3.Lerp(albedo * light, fog, f);
    }
}
