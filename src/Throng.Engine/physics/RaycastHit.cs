/*
 * Holds a ray hit's data; Transform and Rigidbody read through Collider, so on a default value
 * both throw.
 */
using System.Numerics;

namespace Throng.Engine.Physics;

/// <summary>One ray-cast result.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    public readonly Transform Transform => Collider.Transform;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
