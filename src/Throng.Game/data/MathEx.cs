/*
 * Wraps the System.Numerics operators: (1,2,3) by (4,5,6) gives (4,10,18).
 */
using System.Numerics;

namespace Throng.Game.Data;

/// <summary>Component-wise products.</summary>
public static class MathEx
{
    public static Vector3 Mul(Vector3 a, Vector3 b) => a * b;
    public static Vector2 Mul(Vector2 a, Vector2 b) => a * b;
}
