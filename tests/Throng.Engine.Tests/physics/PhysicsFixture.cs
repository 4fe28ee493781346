/*
 * Sets up upright capsule bodies and boxes through scene objects, steps the physics world and
 * measures distances on the ground plane. It keeps no state and creates no Runtime, so callers
 * open one before they use Person, Building or Run.
 */
using System.Numerics;
using Throng.Engine.Physics;

namespace Throng.Engine.Tests.Physics;

/// <summary>Builds bodies and buildings the way game code does: scene objects with components.</summary>
static class PhysicsFixture
{
    /// <summary>
    /// Leaves a body free to move in x and z only.
    /// </summary>
    public const RigidbodyConstraints Upright = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;

    public static Rigidbody Person(Vector3 position, float mass = 1f, float radius = 0.5f, int layer = 0, string name = "person")
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = 2f;
        // With height 2 the capsule spans y 0 to 2, so the object's position is at its feet.
        capsule.Center = new Vector3(0f, 1f, 0f);
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        rb.Constraints = Upright;
        return rb;
    }

    public static BoxCollider Building(Vector3 centre, Vector3 size, float yaw = 0f, int layer = 0, bool trigger = false)
    {
        var obj = new SceneObject("building") { Layer = layer };
        // The position is the middle of the box: a building 4 high needs y = 2 to stand on the
        // ground.
        obj.Transform.Position = centre;
        obj.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static void Run(int steps, float dt = 1f / 30f, Action? beforeStep = null, Action? afterStep = null)
    {
        for (var i = 0; i < steps; i++)
        {
            beforeStep?.Invoke();
            Engine.Physics.Physics.Simulate(dt);
            afterStep?.Invoke();
        }
    }

    public static float GroundDistance(Rigidbody a, Rigidbody b)
    {
        var d = a.Position - b.Position;
        return MathF.Sqrt(d.X * d.X + d.Z * d.Z);
    }

    /// <summary>How far the capsule of the body reaches into the box footprint (0 when outside).</summary>
    public static float Penetration(Rigidbody body, BoxCollider box, float radius)
    {
        // In the box's own space its yaw is undone, so the footprint is an axis-aligned rectangle.
        var local = box.Transform.InverseTransformPoint(body.Position) - box.Center;
        var h = box.Size * 0.5f;
        var qx = Math.Clamp(local.X, -h.X, h.X);
        var qz = Math.Clamp(local.Z, -h.Z, h.Z);
        var inside = MathF.Abs(local.X) < h.X && MathF.Abs(local.Z) < h.Z;
        // Inside, the way out to the nearest face adds to the radius: half size 2, local x 1.5, z
        // 0 and radius 0.5 give 0.5 + 0.5 = 1.
        if (inside) return radius + MathF.Min(h.X - MathF.Abs(local.X), h.Z - MathF.Abs(local.Z));
        // Outside, the nearest footprint point counts: local x 2.3 is 0.3 away, so radius 0.5
        // reaches in by 0.2.
        var d = MathF.Sqrt((local.X - qx) * (local.X - qx) + (local.Z - qz) * (local.Z - qz));
        return MathF.Max(0f, radius - d);
    }
}
