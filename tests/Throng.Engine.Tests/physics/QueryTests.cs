/*
 * Checks ray casts and capsule overlaps against small scenes built with PhysicsFixture, each
 * inside its own Runtime. The first three tests query a scene as it was set up, without a step,
 * for order, masks, distance limits and buffer size. The last two change transforms, parents,
 * layers and shapes between queries. Only one step is run among them, so the queries themselves
 * have to take in pending changes. Near is the probe for the longest test, which usually asks at
 * both the old and the new place.
 */
using System.Numerics;
using Throng.Engine.Physics;
using static Throng.Engine.Tests.Physics.PhysicsFixture;
using P = Throng.Engine.Physics.Physics;

namespace Throng.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Raycast_reports_the_nearest_collider_on_the_mask_with_point_and_distance()
    {
        using var rt = new Runtime();
        var near = Person(new Vector3(0, 0, 5), layer: 21);
        var far = Person(new Vector3(0, 0, 10), layer: 22);
        var building = Building(new Vector3(0, 2, 20), new Vector3(4, 4, 4), yaw: 45f, layer: 9);
        // Height 1 is the middle of the capsules, so the ray meets their straight sides and the
        // normal is level.
        var origin = new Vector3(0, 1, 0);

        Assert.True(P.Raycast(origin, Vector3.UnitZ, out var hit));
        Assert.Same(near.GetComponent<CapsuleCollider>(), hit.Collider);
        // The capsule's centre is 5 away and its radius 0.5, so its surface is met at 4.5.
        Assert.InRange(hit.Distance, 4.49f, 4.51f);
        AssertNear(new Vector3(0, 1, 4.5f), hit.Point);
        AssertNear(new Vector3(0, 0, -1), hit.Normal);

        // The mask leaves out layer 21, so the ray passes through the nearer person.
        Assert.True(P.Raycast(origin, Vector3.UnitZ, out hit, 100f, LayerMask.Of(22, 9)));
        Assert.Same(far.GetComponent<CapsuleCollider>(), hit.Collider);

        // The box turned by 45° about y shows its corner: 20 − 2·√2 away.
        Assert.True(P.Raycast(origin, Vector3.UnitZ, out hit, 100f, LayerMask.Of(9)));
        Assert.Same(building, hit.Collider);
        // 2·√2 is about 2.828, so the corner is met at about 17.17.
        Assert.InRange(hit.Distance, 20f - 2.83f - 0.01f, 20f - 2.82f + 0.01f);

        // The surface of the far person is at 9.5, just past the limit of 9.4.
        Assert.False(P.Raycast(origin, Vector3.UnitZ, 9.4f, LayerMask.Of(22, 9)));
        Assert.False(P.Raycast(origin, -Vector3.UnitZ, 100f));
        // Over the top of the capsules (height 2) and over the building (height 4).
        Assert.False(P.Raycast(new Vector3(0, 4.5f, 0), Vector3.UnitZ, 100f));
        // From inside a collider it is not reported; the next one is.
        Assert.True(P.Raycast(new Vector3(0, 1, 5), Vector3.UnitZ, out hit));
        Assert.Same(far.GetComponent<CapsuleCollider>(), hit.Collider);
    }

    [Fact]
    public void Raycast_through_several_colliders_fills_the_buffer_nearest_first_and_can_skip_triggers()
    {
        using var rt = new Runtime();
        var boxes = new List<BoxCollider>();
        // The boxes stand at z 10, 15, 20, 25 and 30, and only the second is a trigger.
        for (var i = 0; i < 5; i++) boxes.Add(Building(new Vector3(0, 2, 10 + i * 5), new Vector3(2, 4, 2), layer: 9, trigger: i == 1));
        // Smaller than the number of boxes in the ray's way, so the test also shows which hits are
        // kept.
        var hits = new RaycastHit[3];

        var n = P.RaycastNonAlloc(new Vector3(0, 1, 0), Vector3.UnitZ, hits, 100f, LayerMask.Of(9), QueryTriggerInteraction.Ignore);
        Assert.Equal(3, n);
        // An ignored trigger takes no slot, which leaves room for the fourth box.
        Assert.Equal([boxes[0], boxes[2], boxes[3]], hits.Take(n).Select(h => (Collider)h.Collider));

        n = P.RaycastNonAlloc(new Vector3(0, 1, 0), Vector3.UnitZ, hits, 100f, LayerMask.Of(9), QueryTriggerInteraction.Collide);
        // Now the trigger fills the second slot and the fourth box no longer fits.
        Assert.Equal([boxes[0], boxes[1], boxes[2]], hits.Take(n).Select(h => (Collider)h.Collider));
        Assert.True(hits[0].Distance < hits[1].Distance && hits[1].Distance < hits[2].Distance);
    }

    [Fact]
    public void Overlap_capsule_reports_colliders_on_the_mask_up_to_the_buffer_size()
    {
        using var rt = new Runtime();
        var neutral = new List<Rigidbody>();
        for (var i = 0; i < 5; i++) neutral.Add(Person(new Vector3(i * 2f, 0, 0), layer: 20));
        var rival = Person(new Vector3(0, 0, 3), layer: 22);
        // Out of reach of the query with radius 10 below: it would need 12 - 0.5 = 11.5.
        Person(new Vector3(0, 0, 12), layer: 22);
        var building = Building(new Vector3(-6, 2, 0), new Vector3(2, 4, 2), layer: 9);
        // The query capsule runs from y -10 to 10, well past the bodies' height, so only distance
        // on the ground decides.
        var top = new Vector3(0, 10, 0);
        var bottom = new Vector3(0, -10, 0);

        var two = new Collider[2];
        // Five bodies match, but the result is the number written, not the number found.
        Assert.Equal(2, P.OverlapCapsule(top, bottom, 50f, two, LayerMask.Of(20)));
        Assert.All(two, c => Assert.Equal(20, c.SceneObject.Layer));

        var many = new Collider[1024];
        Assert.Equal(5, P.OverlapCapsule(top, bottom, 50f, many, LayerMask.Of(20)));
        var n = P.OverlapCapsule(top, bottom, 10f, many, LayerMask.Of(22, 9));
        // The order is asserted too: the rival comes before the building.
        Assert.Equal([rival.GetComponent<CapsuleCollider>()!, building], many.Take(n));

        // Radius reach: a body counts when its capsule touches the query capsule (distance ≤ sum of radii).
        Assert.Equal(1, P.OverlapCapsule(new Vector3(0, 1, 8.6f), new Vector3(0, 1, 8.6f), 3f, many, LayerMask.Of(22)));
        // Equal end points make the query a sphere. From z 8.4 the body at 12 is 3.6 away, over
        // the 3 + 0.5 reach; from 8.6 it is 3.4 and counts.
        Assert.Equal(0, P.OverlapCapsule(new Vector3(0, 1, 8.4f), new Vector3(0, 1, 8.4f), 3f, many, LayerMask.Of(22)));
        // An empty buffer gives 0 even though the mask -1 lets every layer through.
        Assert.Equal(0, P.OverlapCapsule(top, bottom, 50f, Array.Empty<Collider>(), -1));
    }

    [Fact]
    public void Queries_see_transforms_moved_since_the_last_step()
    {
        using var rt = new Runtime();
        var body = Person(new Vector3(0, 0, 0), layer: 20);
        var buffer = new Collider[4];
        body.Transform.Position = new Vector3(30, 0, 0);
        // No step has run since the move, so the body must be gone from its old place as well as
        // found at the new one.
        Assert.Equal(0, P.OverlapCapsule(new Vector3(0, 10, 0), new Vector3(0, -10, 0), 5f, buffer));
        Assert.Equal(1, P.OverlapCapsule(new Vector3(30, 10, 0), new Vector3(30, -10, 0), 5f, buffer));
    }

    // Which of the bodies lie within 1 of a point on the ground, by a query that syncs first.
    static Collider[] Near(float x, float z, int mask = -1)
    {
        var buffer = new Collider[8];
        // A body counts when its capsule touches the query, so the reach is 1 plus its radius: 1.3
        // for a radius of 0.3.
        var n = P.OverlapCapsule(new Vector3(x, 10, z), new Vector3(x, -10, z), 1f, buffer, mask);
        return buffer.Take(n).ToArray();
    }

    [Fact]
    public void Queries_and_steps_see_changes_made_through_parents_layers_shapes_and_slot_moves()
    {
        using var rt = new Runtime();
        var group = new SceneObject("group");
        var holder = new SceneObject("holder", group.Transform);
        var child = Person(new Vector3(0, 0, 0), radius: 0.3f, layer: 20);
        child.Transform.SetParent(holder.Transform, worldPositionStays: false);
        // This query syncs the world once, so the checks below test later changes and not the
        // first intake of the body.
        Assert.Single(Near(0, 0));

        // A grandparent moves: the body follows it without being touched.
        group.Transform.Position = new Vector3(10, 0, 0);
        Assert.Empty(Near(0, 0));
        Assert.Single(Near(10, 0));

        // Re-parented under a moved object, keeping its local values.
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(0, 0, 20);
        // The local position is still zero, so the body lands exactly on its new parent.
        child.Transform.SetParent(other.Transform, worldPositionStays: false);
        Assert.Single(Near(0, 20));
        group.Transform.Position = new Vector3(-10, 0, 0); // its old parents no longer carry it
        Assert.Single(Near(0, 20));

        // A layer change of the object and a scale change of its parent.
        child.SceneObject.Layer = 22;
        Assert.Empty(Near(0, 20, LayerMask.Of(20)));
        Assert.Single(Near(0, 20, LayerMask.Of(22)));
        other.Transform.LocalScale = new Vector3(8, 1, 8); // radius 0.3 → 2.4
        // The probe is 3 from the body's centre: the scaled radius gives a reach of 1 + 2.4 = 3.4,
        // the old one only 1.3.
        Assert.Single(Near(0, 23f));

        // Removing a body moves the last one into its slot; changes of the moved one are still seen, also by a step.
        var first = Person(new Vector3(50, 0, 0), layer: 20);
        var last = Person(new Vector3(60, 0, 0), layer: 20);
        // No query runs between this move and the removal below, so the change is still pending
        // when the slots shift.
        last.Transform.Position = new Vector3(61, 0, 0);
        SceneObject.DestroyImmediate(first.SceneObject);
        Assert.Single(Near(61, 0));
        last.Transform.Position = new Vector3(70, 0, 0);
        // The step comes before any query, so it has to take in the move by itself.
        P.Simulate(1f / 30f);
        Assert.Equal(new Vector3(70, 0, 0), last.Position);
        Assert.Single(Near(70, 0));

        // Turning the object alone moves a capsule whose centre is off its axis, also under a turned, scaled parent.
        var turned = new SceneObject("turned");
        turned.Transform.Position = new Vector3(0, 0, -40);
        turned.Transform.EulerAngles = new Vector3(0, 90, 0);
        turned.Transform.LocalScale = new Vector3(2, 2, 2);
        var offAxis = Person(new Vector3(0, 0, 0), radius: 0.2f, layer: 25);
        offAxis.Transform.SetParent(turned.Transform, worldPositionStays: false);
        // The parent's scale of 2 puts the capsule's centre 6 units from the object's axis.
        offAxis.GetComponent<CapsuleCollider>()!.Center = new Vector3(3, 0.5f, 0);
        var expected = offAxis.GetComponent<CapsuleCollider>()!.WorldCenter;
        Assert.Single(Near(expected.X, expected.Z, LayerMask.Of(25)));
        offAxis.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var moved = offAxis.GetComponent<CapsuleCollider>()!.WorldCenter;
        // A quarter turn on a radius of 6 moves the centre by about 8.5, so the old and new
        // probes, each reaching 1.4, can't find the same place.
        Assert.True(Vector3.Distance(expected, moved) > 5f);
        Assert.Empty(Near(expected.X, expected.Z, LayerMask.Of(25)));
        Assert.Single(Near(moved.X, moved.Z, LayerMask.Of(25)));
        // One local unit is two in the world under this parent, more than the probe's reach of
        // 1.4, so a stale record would be missed.
        offAxis.Transform.LocalPosition = new Vector3(1, 0, 0);
        moved = offAxis.GetComponent<CapsuleCollider>()!.WorldCenter;
        Assert.Single(Near(moved.X, moved.Z, LayerMask.Of(25)));

        // Two capsules on one object are two bodies of one transform: both follow it.
        var pair = Person(new Vector3(80, 0, 0), layer: 23);
        pair.SceneObject.AddComponent<CapsuleCollider>().Radius = 0.2f;
        pair.Transform.Position = new Vector3(90, 0, 0);
        Assert.Equal(2, Near(90, 0, LayerMask.Of(23)).Length);
        // The layer belongs to the object, so one change must reach both bodies.
        pair.SceneObject.Layer = 24;
        Assert.Equal(2, Near(90, 0, LayerMask.Of(24)).Length);
    }

    /// <summary>
    /// Compares by distance, as computed hit points carry rounding errors that exact equality would
    /// reject.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
