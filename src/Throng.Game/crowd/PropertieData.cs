using System.Numerics;

namespace Throng.Game.Crowd;

/// <summary>One material override: only the member named by <see cref="type"/> is meaningful.</summary>
public struct PropertieData
{
    public ValueType type;
    public float value;
    public Color color;
    public string? textrue;
    public Vector4 vector4;
    public Matrix4x4 matrix4x4;
}
