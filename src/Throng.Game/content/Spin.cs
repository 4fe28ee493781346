/*
 * Update accumulates an angle and overwrites the local rotation from it, so no other local
 * rotation survives.
 */
using System.Numerics;

namespace Throng.Game.Content;

/// <summary>Turns its object about the vertical axis.</summary>
public sealed class Spin : Behaviour, IUpdatable
{
    public float degreesPerSecond = 90f;
    float angle;

    public void Update()
    {
        // The remainder keeps the angle small: 350 plus 20 becomes 10.
        angle = (angle + degreesPerSecond * Time.DeltaTime) % 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad);
    }
}
