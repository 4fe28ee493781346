using System.Numerics;

namespace Throng.Game.Content;

/// <summary>
/// The one place where content gets its physics: body capsules with rigid bodies, and box colliders for
/// buildings and volumes.
/// </summary>
public static class PhysicsHookup
{
    /// <summary>Upright capsule of the body (bottom at the feet) and its rigid body, without gravity.</summary>
    public static void AddBodyPhysics(SceneObject body, float radius, float height)
    {
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Center = new Vector3(0, height * 0.5f, 0);
        var rb = body.AddComponent<Rigidbody>();
        rb.UseGravity = false;
    }

    /// <summary>A box collider of the given size centred on the object (or offset by center).</summary>
    public static BoxCollider AddBox(SceneObject obj, Vector3 size, Vector3 center = default, bool trigger = false)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
        box.IsTrigger = trigger;
        return box;
    }
}
