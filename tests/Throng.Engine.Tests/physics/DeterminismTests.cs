using System.Numerics;
using Throng.Engine.Physics;
using static Throng.Engine.Tests.Physics.PhysicsFixture;

namespace Throng.Engine.Tests.Physics;

[Collection(SerialCollection.Name)]
public class DeterminismTests
{
    // Crowds large enough for the parallel contact passes, pushing into each other and into buildings.
    // threads 0: a different thread count at every step.
    static (List<Vector3> Positions, long Bytes) RunCrowd(int threads)
    {
        using var rt = new Runtime();
        var world = Engine.Physics.Physics.World;
        var step = 0;
        void Threads() => world.SolverThreads = threads > 0 ? threads : new[] { 4, 1, 7, 2, 3 }[step++ % 5];
        Threads();
        for (var i = 0; i < 6; i++) Building(new Vector3(-20 + i * 8, 2, 6), new Vector3(4, 4, 4), yaw: i * 15f);
        var leaders = new[] { Person(new Vector3(-25, 0, 0), 1_000_000f, 1.3f, 21), Person(new Vector3(25, 0, 0), 1_000_000f, 1.3f, 22) };
        var members = new List<(Rigidbody Body, int Leader)>();
        var rng = new Random(3);
        for (var k = 0; k < 1400; k++)
        {
            var l = k % 2;
            var p = leaders[l].Position + new Vector3(rng.NextSingle() * 16 - 8, 0, rng.NextSingle() * 16 - 8);
            members.Add((Person(p, 0.0001f, 0.35f, 21 + l), l));
        }
        // Riders: bodies under a moving body, whose transforms the world writes after their carrier's.
        var riders = new List<Rigidbody>();
        for (var k = 0; k < 4; k++)
        {
            var rider = Person(Vector3.Zero, 1f, 0.3f, 23);
            rider.Transform.SetParent(leaders[k % 2].Transform, worldPositionStays: false);
            rider.Transform.LocalPosition = new Vector3(k - 1.5f, 0, 2f);
            riders.Add(rider);
        }
        void Drive()
        {
            leaders[0].Velocity = new Vector3(6, 0, 1);
            leaders[1].Velocity = new Vector3(-6, 0, 1);
            foreach (var (b, l) in members)
            {
                var to = leaders[l].Position - b.Position;
                b.Velocity = to.Length() > 0.5f ? Vector3.Normalize(to) * 8f : Vector3.Zero;
            }
        }
        Run(20, beforeStep: () => { Threads(); Drive(); });
        Drive();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(20, beforeStep: threads > 0 ? null : Threads);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return ([.. leaders.Select(l => l.Position), .. members.Select(m => m.Body.Position), .. riders.Select(r => r.Position)], bytes);
    }

    [Fact]
    public void Results_do_not_depend_on_the_thread_count_and_steps_allocate_nothing()
    {
        var single = RunCrowd(1);
        var four = RunCrowd(4);
        var seven = RunCrowd(7);
        var changing = RunCrowd(0);
        Assert.Equal(single.Positions, four.Positions);
        Assert.Equal(single.Positions, seven.Positions);
        Assert.Equal(single.Positions, changing.Positions);
        Assert.Equal(0, single.Bytes);
        Assert.Equal(0, four.Bytes);
        // The crowds did move: this is not a world standing still.
        Assert.NotEqual(new Vector3(-25, 0, 0), single.Positions[0]);
    }
}

[Collection(SerialCollection.Name)]
public class ConcurrentMoveTests
{
    [Fact]
    public void Bodies_moved_and_turned_from_several_threads_at_once_are_all_taken_in_by_the_next_step()
    {
        using var rt = new Runtime();
        var world = Engine.Physics.Physics.World;
        // Far apart, so no contact moves them: after the step each must stand where its thread put it.
        var bodies = Enumerable.Range(0, 4000).Select(i => Person(new Vector3(i % 100 * 4f, 0, i / 100 * 4f))).ToList();
        Run(1);
        Vector3 Target(int i) => new(i % 100 * 4f + 1f, 0, i / 100 * 4f - 1f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        for (var round = 0; round < 3; round++)
        {
            world.BeginConcurrentMoves();
            Parallel.For(0, bodies.Count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            {
                var t = bodies[i].Transform;
                t.Position = Target(i) + new Vector3(round, 0, 0);
                t.Rotation = turn;
                bodies[i].Velocity = Vector3.Zero;
            });
            world.EndConcurrentMoves();
            Run(1);
            // Asked by a query, which sees the world's own record of each body (its transform may say otherwise).
            var found = new Collider?[4];
            var misplaced = Enumerable.Range(0, bodies.Count).Count(i =>
            {
                var at = Target(i) + new Vector3(round, 0, 0);
                Array.Clear(found);
                var n = Engine.Physics.Physics.OverlapCapsule(at + new Vector3(0, 0.5f, 0), at + new Vector3(0, 1.5f, 0), 0.05f, found!, -1);
                return !found.Take(n).Any(c => c!.SceneObject == bodies[i].SceneObject);
            });
            Assert.Equal(0, misplaced);
        }
    }

    [Fact]
    public void World_matrices_follow_objects_moved_on_several_threads_across_rounds_of_concurrent_and_plain_moves()
    {
        using var rt = new Runtime();
        var world = Engine.Physics.Physics.World;
        var parents = Enumerable.Range(0, 8).Select(p => new SceneObject("holder" + p)).ToList();
        var children = Enumerable.Range(0, 4000).Select(i =>
        {
            var child = new SceneObject("child" + i);
            child.Transform.SetParent(parents[i % 8].Transform, worldPositionStays: false);
            return child.Transform;
        }).ToList();
        var options = new ParallelOptions { MaxDegreeOfParallelism = 8 };
        for (var round = 0; round < 6; round++)
        {
            // Parents moved on this thread and every child's own world matrix cached; then the children moved on
            // several threads, whose stamps must still outgrow the parents' (each thread would go on stamping from
            // where it stopped in the last round, were that allowed).
            for (var p = 0; p < parents.Count; p++) parents[p].Transform.Position = new Vector3(0, 0, 100 * round + p);
            foreach (var c in children) _ = c.LocalToWorld;
            world.BeginConcurrentMoves();
            Parallel.For(0, children.Count, options, i => children[i].LocalPosition = new Vector3(i, round, 0));
            world.EndConcurrentMoves();
            var wrong = Enumerable.Range(0, children.Count)
                .Count(i => children[i].LocalToWorld.Translation != new Vector3(i, round, 100 * round + i % 8));
            Assert.Equal(0, wrong);
        }
    }
}
