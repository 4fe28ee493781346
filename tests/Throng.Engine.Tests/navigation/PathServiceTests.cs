/*
 * Checks the path service: queued requests, batches filled from several threads, direct
 * computation, and the reuse of path objects. A request returns a ticket at once, and its path
 * arrives during the next Tick, through OnPathDelivered or, for concurrent requesters, through
 * Accept. Compute answers immediately and serves as the reference for queued results; its paths go
 * back with Release in the tests that loop over many. Path objects are recycled, so a receiver
 * copies the points or hands back the path it no longer needs.
 */
using System.Numerics;
using Throng.Engine.Navigation;

namespace Throng.Engine.Tests.Navigation;

public class PathServiceTests
{
    const float Dt = 1 / 30f;

    sealed class Recorder : IPathRequester
    {
        public readonly List<(int Ticket, List<Vector3> Points, PathStatus Status)> Got = [];
        /// <summary>
        /// Copies the points and status, because the path object can be reused for a later request
        /// once the delivery is over.
        /// </summary>
        public void OnPathDelivered(int ticket, NavPath path) => Got.Add((ticket, [.. path.VectorPath], path.Status));
    }

    /// <summary>Keeps the path of the last ticket it asked for, as an agent does, and hands back the rest.</summary>
    sealed class Follower : IConcurrentPathRequester
    {
        public int Ticket;
        public NavPath? Path;
        public NavPath? HandedBack;

        public NavPath? Accept(int ticket, NavPath path)
        {
            // A path for another ticket goes straight back to the service, so the current one
            // stays untouched. On a match the new path is kept and the previous one returned,
            // which is null the first time.
            if (ticket != Ticket) return HandedBack = path;
            var old = Path;
            Path = path;
            return old;
        }

        /// <summary>
        /// Throws so that a test fails if a concurrent requester is ever served through the
        /// ordinary callback.
        /// </summary>
        public void OnPathDelivered(int ticket, NavPath path) => throw new InvalidOperationException("delivered through Accept");
    }

    /// <summary>
    /// Sets the area before any request is made, since without one the service returns straight
    /// lines and the routing would go untested.
    /// </summary>
    static (PathService Paths, WalkableArea Area) Service(Runtime rt, int threads)
    {
        var paths = rt.GetService<PathService>();
        paths.Area = TestCity.Build();
        paths.Threads = threads;
        paths.ParallelRoutes = 0;
        paths.ParallelDeliveries = 0;
        return (paths, paths.Area);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_frame_of_requests_is_answered_next_frame_in_request_order_with_the_paths_computed_one_by_one(int threads)
    {
        using var rt = new Runtime();
        var (paths, area) = Service(rt, threads);
        // A fixed seed gives the same trips on every run, for both thread counts.
        var rng = new Random(5);
        Vector3 Walkable() => TestCity.Ground(TestCity.RandomWalkable(area, rng));
        // Crowds heading for a few goals, as members do, some one-off trips, a goal inside a building and a broken request.
        var goals = Enumerable.Range(0, 6).Select(_ => Walkable()).ToArray();
        // Every tenth trip has a goal of its own, 60 of the 600; the other 540 share six goals.
        // ToList draws the random points once, so both frames and the reference paths use the same
        // trips.
        var trips = Enumerable.Range(0, 600).Select(i => (From: Walkable(), To: i % 10 == 9 ? Walkable() : goals[i % goals.Length])).ToList();
        var (holeMin, holeMax) = area.Holes[0];
        // Index 600 aims at the centre of a hole and must come back Partial. Index 601, with its
        // NaN start, must come back Invalid and without points.
        trips.Add((Walkable(), TestCity.Ground((holeMin + holeMax) * 0.5f)));
        trips.Add((new Vector3(float.NaN, 0, 0), Walkable()));
        var recorder = new Recorder();
        // The second round repeats the same trips with a service that has already been used, so
        // state left over from the first would show as a difference.
        for (var frame = 0; frame < 2; frame++)
        {
            recorder.Got.Clear();
            var tickets = trips.Select(t => paths.Request(recorder, t.From, t.To)).ToList();
            Assert.Empty(recorder.Got);
            rt.Tick(Dt);
            Assert.Equal(tickets, recorder.Got.Select(g => g.Ticket));
            var routed = 0;
            for (var i = 0; i < trips.Count; i++)
            {
                var alone = paths.Compute(trips[i].From, trips[i].To);
                Assert.Equal(alone.VectorPath, recorder.Got[i].Points);
                Assert.Equal(alone.Status, recorder.Got[i].Status);
                // More than two points means the route bends round a corner. The count below makes
                // sure the comparison is not passed by straight lines alone.
                if (alone.VectorPath.Count > 2) routed++;
                paths.Release(alone);
            }
            Assert.True(routed > 100, $"{routed} routes over corners");
            Assert.All(recorder.Got.Take(600), g => Assert.Equal(PathStatus.Complete, g.Status));
            Assert.Equal(PathStatus.Partial, recorder.Got[600].Status);
            Assert.Equal(PathStatus.Invalid, recorder.Got[601].Status);
            Assert.Empty(recorder.Got[601].Points);
        }
    }

    [Fact]
    public void A_goal_walled_in_by_buildings_gets_a_partial_path_straight_to_it()
    {
        using var rt = new Runtime();
        var paths = rt.GetService<PathService>();
        // Four buildings closing a yard round (0, 0), touching at their corners.
        paths.Area = new WalkableArea(new Vector2(-50), new Vector2(50),
            [(new Vector2(-10, -10), new Vector2(10, -6)), (new Vector2(-10, 6), new Vector2(10, 10)),
             (new Vector2(-10, -6), new Vector2(-6, 6)), (new Vector2(6, -6), new Vector2(10, 6))]);
        var path = paths.Compute(new Vector3(-30, 0, 0), Vector3.Zero);
        Assert.Equal(PathStatus.Partial, path.Status);
        // Partial does not mean cut short: the path still ends exactly at the goal that cannot be
        // reached.
        Assert.Equal(Vector3.Zero, path.VectorPath[^1]);
        // The straight line crosses the closed block, so a complete path must go round it and has
        // more than two points.
        var outside = paths.Compute(new Vector3(-30, 0, 0), new Vector3(30, 0, 0));
        Assert.Equal(PathStatus.Complete, outside.Status);
        Assert.True(outside.VectorPath.Count > 2);
    }

    [Fact]
    public void Without_walkable_ground_paths_are_straight_lines_and_no_point_is_walkable()
    {
        using var rt = new Runtime();
        var paths = rt.GetService<PathService>();
        var recorder = new Recorder();
        paths.Request(recorder, new Vector3(1, 2, 3), new Vector3(40, 5, -7));
        rt.Tick(Dt);
        // Height is dropped: both ends come back with Y at 0.
        Assert.Equal([new Vector3(1, 0, 3), new Vector3(40, 0, -7)], recorder.Got.Single().Points);
        Assert.Equal(PathStatus.Complete, recorder.Got[0].Status);
        Assert.Null(paths.Nearest(Vector3.Zero, 100f));

        paths.Area = new WalkableArea(new Vector2(-50), new Vector2(50), [(new Vector2(0, 0), new Vector2(10, 4))]);
        // The hole spans x 0 to 10 and z 0 to 4. From (2, 1) the edge at z = 0 is 1 away and the
        // one at x = 0 is 2 away, so the answer is (2, 0, 0).
        Assert.Equal(new Vector3(2, 0, 0), paths.Nearest(new Vector3(2, 0, 1), 5f));
        // The area ends at x = 50, which is 150 away and beyond the search radius of 50.
        Assert.Null(paths.Nearest(new Vector3(200, 0, 0), 50f));
        Assert.Null(paths.Nearest(new Vector3(2, 0, 1), 5f, areaMask: 1 << 3)); // the ground is area 0
    }

    [Fact]
    public void A_batch_filled_from_several_threads_is_queued_in_its_order_and_skips_the_unused_slots()
    {
        using var rt = new Runtime();
        var (paths, area) = Service(rt, 4);
        var rng = new Random(9);
        var followers = Enumerable.Range(0, 2000).Select(_ => new Follower()).ToArray();
        // All random points are drawn here on one thread, because a Random instance must not be
        // shared by the parallel loop below.
        var ends = followers.Select(_ => (TestCity.Ground(TestCity.RandomWalkable(area, rng)), TestCity.Ground(TestCity.RandomWalkable(area, rng)))).ToArray();
        var before = paths.Request(new Recorder(), Vector3.Zero, Vector3.One);
        paths.BeginBatch(followers.Length);
        Parallel.For(0, followers.Length, k =>
        {
            if (k % 7 == 3) return; // a member without a body asks for nothing
            // Each index writes only its own slot and follower. The ticket has to be stored before
            // the Tick, since Accept compares against it.
            followers[k].Ticket = paths.BatchRequest(k, followers[k], ends[k].Item1, ends[k].Item2);
        });
        // Called after Parallel.For has returned, when no thread is still filling slots.
        paths.EndBatch();
        var after = paths.Request(new Recorder(), Vector3.Zero, Vector3.One);
        var asked = followers.Where((_, k) => k % 7 != 3).ToArray();
        // Tickets run in batch order between the requests made before and after it.
        Assert.Equal(asked.Select(f => f.Ticket).Order(), asked.Select(f => f.Ticket));
        Assert.True(before < asked[0].Ticket && asked[^1].Ticket < after);
        rt.Tick(Dt);
        for (var k = 0; k < followers.Length; k++)
        {
            if (k % 7 == 3)
            {
                Assert.Null(followers[k].Path);
                continue;
            }
            var alone = paths.Compute(ends[k].Item1, ends[k].Item2);
            Assert.Equal(alone.VectorPath, followers[k].Path!.VectorPath);
            paths.Release(alone);
        }
    }

    [Fact]
    public void A_requester_that_stopped_waiting_hands_the_path_back_and_keeps_the_one_it_follows()
    {
        using var rt = new Runtime();
        var (paths, _) = Service(rt, 1);
        var follower = new Follower();
        follower.Ticket = paths.Request(follower, new Vector3(-90, 0, 0), new Vector3(90, 0, 0));
        rt.Tick(Dt);
        var kept = follower.Path!;
        // A copy of the values: comparing the path with itself later could not reveal that its
        // points had been overwritten.
        var points = kept.VectorPath.ToList();
        paths.Request(follower, Vector3.Zero, new Vector3(5, 0, 5)); // its ticket was forgotten: a cancelled request
        rt.Tick(Dt);
        Assert.Same(kept, follower.Path);
        Assert.Equal(points, kept.VectorPath);
        // The path handed back is the next one handed out; the kept one is not.
        NavPath? reused = null;
        paths.Request(new Grab(p => reused = p), new Vector3(1, 0, 1), new Vector3(2, 0, 2));
        rt.Tick(Dt);
        Assert.Same(follower.HandedBack, reused);
        Assert.Equal(points, kept.VectorPath);
    }

    /// <summary>
    /// Passes on the path object itself instead of copying it, so the test can check which instance
    /// was handed out.
    /// </summary>
    sealed class Grab(Action<NavPath> got) : IPathRequester
    {
        public void OnPathDelivered(int ticket, NavPath path) => got(path);
    }
}
