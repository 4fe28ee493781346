using System.Numerics;

namespace Throng.Game.Content;

/// <summary>
/// The one place where content gets its physics: body capsules with rigid bodies, and box colliders for
/// buildings and volumes.
/// </summary>
public static class PhysicsHookup
{
    /// <summary>Upright capsule of the body (bottom at the feet) and its rigid body.</summary>
    public static void AddBodyPhysics(SceneObject body, float radius, float height)
    {
        var capsule = body.AddComponent<CapsuleShape>();
        capsule.radius = radius;
        capsule.height = height;
        capsule.center = new Vector3(0, height * 0.5f, 0);
        body.AddComponent<BodyMotion>();
    }

    /// <summary>A box collider of the given size centred on the object (or offset by center).</summary>
    public static BoxCollider AddBox(SceneObject obj, Vector3 size, Vector3 center = default, bool trigger = false)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        box.center = center;
        box.isTrigger = trigger;
        return box;
    }
}

/// <summary>An upright capsule shape in its object's frame.</summary>
public sealed class CapsuleShape : Component
{
    public float radius = 0.5f;
    public float height = 2f;
    public Vector3 center = new(0, 1, 0);
}

/// <summary>Mass and drag of a moving body; no gravity in this crowd world.</summary>
public sealed class BodyMotion : Component
{
    public float mass = 1f;
    public float drag;
    public bool useGravity;
    public bool isKinematic;
    public Vector3 velocity;
}
