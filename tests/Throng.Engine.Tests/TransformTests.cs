/*
 * Covers the rotation helpers and the parent-child arithmetic of Transform. The first test turns
 * Euler angles into a quaternion and back. The others build small hierarchies inside a Runtime,
 * change a transform and read world values from a descendant, checking that cached matrices, their
 * inverses and the version numbers keep up with changes higher in the chain.
 */
using System.Numerics;

namespace Throng.Engine.Tests;

public class TransformTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(-20, 170, 0)]
    [InlineData(10, 270, -35)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Rotations are compared instead of angles because different Euler triples can describe
        // the same one. The absolute value is needed since q and -q are the same rotation, with a
        // dot product near -1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void World_pose_follows_parent_and_survives_reparenting()
    {
        using var runtime = new Runtime();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns local +z into world +x.
        AssertNear(new Vector3(11, 0, 0), child.Transform.Position);

        // With no parent, local and world positions coincide, so keeping the world position means
        // the local one changes from (0, 0, 1) to (11, 0, 0).
        child.Transform.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(11, 0, 0), child.Transform.Position);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void Cached_world_values_follow_every_change_up_the_chain()
    {
        using var runtime = new Runtime();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(0, 0, 50);
        mid.Transform.LocalPosition = new Vector3(1, 0, 0);
        leaf.Transform.LocalPosition = new Vector3(0, 2, 0);
        // This read also fills the caches, so the changes below have something stale to replace.
        AssertNear(new Vector3(1, 2, 0), leaf.Transform.Position);

        // Each change, wherever it is in the chain, shows in the leaf's cached matrix and its version.
        var changes = new (string What, Action Change, Vector3 Expected)[]
        {
            ("root moves", () => root.Transform.Position = new Vector3(5, 0, 0), new Vector3(6, 2, 0)),
            ("mid turns", () => mid.Transform.LocalEulerAngles = new Vector3(0, 0, 90), new Vector3(4, 0, 0)),
            ("leaf moves", () => leaf.Transform.LocalPosition = new Vector3(0, 3, 0), new Vector3(3, 0, 0)),
            ("root scales", () => root.Transform.LocalScale = new Vector3(2, 2, 2), new Vector3(1, 0, 0)),
            ("mid re-parents, local kept", () => mid.Transform.SetParent(other.Transform, worldPositionStays: false), new Vector3(-2, 0, 50)),
        };
        // The changes add up, so each result builds on those before it. After the turn, mid
        // carries the leaf's (0, 2, 0) to (-2, 0, 0): 5 + 1 - 2 = 4. Moving the leaf to 3 gives 5
        // + 1 - 3 = 3. Scaling the root doubles the offset of -2: 5 - 4 = 1. Under other, the
        // root's share drops out: 1 - 3 = -2, at z 50.
        foreach (var (what, change, expected) in changes)
        {
            // Versions are compared only for being different; how far a change advances them is
            // left open.
            var version = leaf.Transform.Version;
            var rootVersion = root.Transform.Version;
            var staleInverse = leaf.Transform.WorldToLocal; // cached before the change
            change();
            Assert.True(leaf.Transform.Version != version, what);
            AssertNear(expected, leaf.Transform.Position);
            AssertNear(expected, Vector3.Transform(Vector3.Zero, leaf.Transform.LocalToWorld));
            // The cached inverse follows too: the leaf's world point maps back to its own origin.
            AssertNear(Vector3.Zero, Vector3.Transform(expected, leaf.Transform.WorldToLocal));
            Assert.NotEqual(staleInverse, leaf.Transform.WorldToLocal);
            // A change below the root leaves the root's version alone.
            if (what.StartsWith("root")) Assert.True(root.Transform.Version != rootVersion, what);
            else Assert.Equal(rootVersion, root.Transform.Version);
        }
    }

    /// <summary>
    /// Allows a distance of 0.0001, because rotations leave small rounding errors that exact
    /// equality would reject.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
