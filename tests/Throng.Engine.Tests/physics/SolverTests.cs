using System.Numerics;
using Throng.Engine.Physics;
using static Throng.Engine.Tests.Physics.PhysicsFixture;

namespace Throng.Engine.Tests.Physics;

public class SolverTests
{
    [Fact]
    public void Heavy_body_pushes_light_bodies_aside_and_keeps_its_course()
    {
        using var rt = new Runtime();
        var leader = Person(new Vector3(0, 0, 0), mass: 1_000_000f, radius: 1.3f);
        var members = new List<Rigidbody>();
        for (var i = 0; i < 5; i++) members.Add(Person(new Vector3(3f + i * 0.9f, 0, (i % 2 == 0 ? 0.2f : -0.2f)), mass: 0.0001f, radius: 0.4f));

        Run(45, beforeStep: () => leader.Velocity = new Vector3(4f, 0, 0));

        // 1.5 s at 4 units/s: the leader covered its distance despite the crowd in its way.
        Assert.InRange(leader.Position.X, 5.9f, 6.01f);
        Assert.InRange(MathF.Abs(leader.Position.Z), 0f, 0.01f);
        foreach (var m in members)
            Assert.True(GroundDistance(leader, m) >= 1.7f - 0.02f, $"member at {m.Position} overlaps the leader at {leader.Position}");
    }

    [Fact]
    public void High_drag_holds_a_body_still_even_when_a_heavy_body_runs_into_it()
    {
        using var rt = new Runtime();
        var pinned = Person(new Vector3(2, 0, 0), mass: 0.0001f);
        pinned.Drag = 1_000_000f;
        var pusher = Person(new Vector3(0, 0, 0), mass: 1_000_000f);

        Run(30, beforeStep: () =>
        {
            pusher.Velocity = new Vector3(3f, 0, 0);
            pinned.Velocity = new Vector3(0, 0, 5f);
        });

        Assert.Equal(new Vector3(2, 0, 0), pinned.Position);
        Assert.True(pusher.Position.X <= 1.0f + 1e-3f, $"pusher went through the pinned body: {pusher.Position}");

        // Once the drag is released the body moves with its velocity again.
        pinned.Drag = 0.0001f;
        Run(3, beforeStep: () => pinned.Velocity = new Vector3(0, 0, 3f));
        Assert.True(pinned.Position.Z > 0.25f);
    }

    [Theory]
    [InlineData(0f, 3f)]    // walking into a wall
    [InlineData(0f, 60f)]   // two units per step: faster than the wall is thick
    [InlineData(35f, 3f)]   // rotated building
    [InlineData(35f, 60f)]
    public void Upright_bodies_slide_along_buildings_and_never_enter_them(float yaw, float speed)
    {
        using var rt = new Runtime();
        var wall = Building(new Vector3(0, 2, 0), new Vector3(1f, 4f, 100f), yaw);
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 6; i++) bodies.Add(Person(new Vector3(-4f, 0, -3f + i * 1.1f), radius: 0.5f));
        var push = new Vector3(speed, 0, speed * 0.3f);
        var maxPenetration = 0f;

        Run(20, beforeStep: () =>
        {
            foreach (var b in bodies) maxPenetration = MathF.Max(maxPenetration, Penetration(b, wall, 0.5f));
            foreach (var b in bodies) b.Velocity = push;
        });
        foreach (var b in bodies) maxPenetration = MathF.Max(maxPenetration, Penetration(b, wall, 0.5f));

        Assert.True(maxPenetration < 0.01f, $"penetration {maxPenetration}");
        foreach (var b in bodies)
        {
            Assert.Equal(0f, b.Position.Y);
            Assert.Equal(Quaternion.Identity, b.Rotation);
            // Still on the near side of the wall's centre line.
            var local = wall.Transform.InverseTransformPoint(b.Position);
            Assert.True(local.X < 0f, $"body crossed the wall: {b.Position}");
        }
        // Sliding: the bodies kept their motion along the wall.
        Assert.True(bodies[0].Position.Z > -3f + 0.5f);
    }

    [Fact]
    public void Crowd_pressed_against_a_building_by_a_heavy_body_stays_out_of_it()
    {
        using var rt = new Runtime();
        var building = Building(new Vector3(10, 2, 0), new Vector3(4f, 4f, 4f));
        var crowd = new List<Rigidbody>();
        for (var x = 0; x < 6; x++)
            for (var z = 0; z < 6; z++)
                crowd.Add(Person(new Vector3(4f + x * 0.8f, 0, -2f + z * 0.8f), mass: 0.0001f, radius: 0.35f));
        var leader = Person(new Vector3(0, 0, 0), mass: 1_000_000f, radius: 1.3f);

        Run(90, beforeStep: () => leader.Velocity = new Vector3(3f, 0, 0));

        foreach (var b in crowd) Assert.True(Penetration(b, building, 0.35f) < 0.01f, $"{b.Position} is inside the building");
        Assert.True(Penetration(leader, building, 1.3f) < 0.01f);
    }

    [Fact]
    public void Depenetration_speed_limits_how_fast_overlapping_bodies_part()
    {
        using var rt = new Runtime();
        var a = Person(new Vector3(0, 0, 0));
        var b = Person(new Vector3(0.2f, 0, 0));
        a.MaxDepenetrationVelocity = 1f;
        b.MaxDepenetrationVelocity = 1f;

        Run(1, dt: 0.1f);
        Assert.InRange(GroundDistance(a, b), 0.39f, 0.41f); // each moved 0.1

        a.MaxDepenetrationVelocity = float.PositiveInfinity;
        b.MaxDepenetrationVelocity = float.PositiveInfinity;
        Run(1, dt: 0.1f);
        Assert.True(GroundDistance(a, b) >= 0.999f);
    }

    [Fact]
    public void Bodies_walking_into_each_other_stop_at_contact_whatever_their_depenetration_speed()
    {
        using var rt = new Runtime();
        // Touching (radius 0.5 each), then both walk into the other at 3 units/s with a depenetration speed
        // far below that: the overlap their own moves make is taken back in full, every step.
        var a = Person(new Vector3(0, 0, 0));
        var b = Person(new Vector3(1f, 0, 0));
        a.MaxDepenetrationVelocity = 0.1f;
        b.MaxDepenetrationVelocity = 0.1f;
        var closest = float.MaxValue;
        Run(30, beforeStep: () =>
        {
            a.Velocity = new Vector3(3f, 0, 0);
            b.Velocity = new Vector3(-3f, 0, 0);
        }, afterStep: () => closest = MathF.Min(closest, GroundDistance(a, b)));

        Assert.True(closest >= 0.999f, $"bodies sank into each other: {closest}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2e-5f)] // feet a rounding error below the top
    public void A_body_walking_on_a_ground_box_stays_on_its_way(float feet)
    {
        using var rt = new Runtime();
        Building(new Vector3(0, -0.05f, 0), new Vector3(200f, 0.1f, 200f)); // ground: top at y = 0
        var body = Person(new Vector3(60f, feet, -60f));
        Run(10, beforeStep: () => body.Velocity = new Vector3(3f, 0, 0));

        // Ten steps at 3 units/s: one unit along x, and nowhere near the ground's edge at x = 100.
        Assert.InRange(body.Position.X, 60.9f, 61.1f);
        Assert.InRange(body.Position.Z, -60.01f, -59.99f);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other_and_the_matrix_is_symmetric()
    {
        using var rt = new Runtime();
        Engine.Physics.Physics.IgnoreLayerCollision(21, 22);
        Assert.True(Engine.Physics.Physics.GetIgnoreLayerCollision(22, 21));
        Assert.False(Engine.Physics.Physics.GetIgnoreLayerCollision(21, 23));

        var a = Person(new Vector3(0, 0, 0), layer: 21);
        var b = Person(new Vector3(0.3f, 0, 0), layer: 22);
        var c = Person(new Vector3(0, 0, 5), layer: 21);
        var d = Person(new Vector3(0.3f, 0, 5), layer: 23);
        Run(3);

        Assert.InRange(GroundDistance(a, b), 0.29f, 0.31f);
        Assert.True(GroundDistance(c, d) >= 0.999f);

        Engine.Physics.Physics.IgnoreLayerCollision(21, 22, false);
        Run(1);
        Assert.True(GroundDistance(a, b) >= 0.999f);
    }

    [Fact]
    public void Sleeping_body_stays_put_until_woken()
    {
        using var rt = new Runtime();
        var sleeper = Person(new Vector3(0, 0, 0));
        sleeper.Sleep();
        sleeper.Drag = 0f;
        var pusher = Person(new Vector3(-1.5f, 0, 0), mass: 1_000_000f);

        // Its own forces do not move it, nor does a body running into it.
        sleeper.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        Assert.False(sleeper.IsSleeping()); // adding force wakes, as setting a velocity does
        sleeper.Sleep();
        Run(20, beforeStep: () => pusher.Velocity = new Vector3(2f, 0, 0));
        Assert.True(sleeper.IsSleeping());
        Assert.Equal(Vector3.Zero, sleeper.Position);

        // Moving the transform of a sleeping body moves the body with it.
        sleeper.Transform.Position = new Vector3(0, 0, 10);
        Run(1);
        Assert.Equal(new Vector3(0, 0, 10), sleeper.Position);

        sleeper.WakeUp();
        Run(10, beforeStep: () => sleeper.Velocity = new Vector3(0, 0, 3f));
        Assert.True(sleeper.Position.Z > 10.9f);
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_take_part_in_nothing()
    {
        using var rt = new Runtime();
        var a = Person(new Vector3(0, 0, 0));
        var b = Person(new Vector3(0.3f, 0, 0));
        var wall = Building(new Vector3(0, 2, 3), new Vector3(10, 4, 1));
        b.GetComponent<CapsuleCollider>()!.Enabled = false;
        wall.Enabled = false;
        var buffer = new Collider[8];

        Run(2, beforeStep: () => a.Velocity = new Vector3(0, 0, 3f));
        Assert.InRange(b.Position.X, 0.299f, 0.301f);
        Assert.True(a.Position.Z > 0.15f);
        Assert.Equal(1, Engine.Physics.Physics.OverlapCapsule(new Vector3(0, 10, 0), new Vector3(0, -10, 0), 10f, buffer));
        Assert.Same(a.GetComponent<CapsuleCollider>(), buffer[0]);
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(-5, 1, 3), Vector3.UnitX, 20f));

        // The rigid body without its capsule still moves by its velocity, through the wall when that is disabled.
        Run(45, beforeStep: () => b.Velocity = new Vector3(0, 0, 3f));
        Assert.True(b.Position.Z > 4f);

        a.SceneObject.SetActive(false);
        Assert.Equal(0, Engine.Physics.Physics.OverlapCapsule(new Vector3(0, 10, 0), new Vector3(0, -10, 0), 10f, buffer));
        a.SceneObject.SetActive(true);
        Assert.Equal(1, Engine.Physics.Physics.OverlapCapsule(new Vector3(0, 10, 0), new Vector3(0, -10, 0), 10f, buffer));

        SceneObject.Destroy(a.SceneObject);
        rt.Tick(0.1f);
        Assert.Equal(1, Engine.Physics.Physics.World.BodyCount);
    }

    [Fact]
    public void Gravity_brings_a_body_down_to_the_ground()
    {
        using var rt = new Runtime();
        var body = Person(new Vector3(0, 5, 0));
        body.Constraints = RigidbodyConstraints.None;
        body.UseGravity = true;
        Run(90);
        Assert.InRange(body.Position.Y, -1e-4f, 1e-4f);
        Assert.Equal(0f, body.Velocity.Y);
    }

    [Fact]
    public void A_crowd_pressing_on_one_point_keeps_its_members_apart()
    {
        using var rt = new Runtime();
        Engine.Physics.Physics.World.Iterations = 2;
        // 400 people of radius 0.35 run at 5 units/s toward the middle for 8 s, with the slow depenetration
        // speed crowd members have on their way. Each overlap pushes its pair apart at that speed: a person
        // pressed on from several sides is pushed out of each, so the crowd does not pack into a heap.
        var crowd = new List<Rigidbody>();
        for (var i = 0; i < 400; i++)
        {
            var b = Person(new Vector3(i % 20 - 9.5f, 0, i / 20 - 9.5f), radius: 0.35f);
            b.MaxDepenetrationVelocity = 2f;
            crowd.Add(b);
        }
        Run(240, beforeStep: () =>
        {
            foreach (var b in crowd)
            {
                var p = b.Position with { Y = 0 };
                b.Velocity = p.LengthSquared() > 1e-4f ? -Vector3.Normalize(p) * 5f : Vector3.Zero;
            }
        });

        var deep = 0;
        for (var i = 0; i < crowd.Count; i++)
            for (var j = i + 1; j < crowd.Count; j++)
                if (GroundDistance(crowd[i], crowd[j]) < 0.7f * 0.5f) deep++;
        // Each person's deep overlaps, counted from both sides; a shared budget per body left about 13.
        var perBody = 2.0 * deep / crowd.Count;
        Assert.True(perBody < 6, $"{perBody:F1} neighbours per person overlap it by more than half its width");
    }
}
