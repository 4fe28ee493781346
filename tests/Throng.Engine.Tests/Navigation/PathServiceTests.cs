/*
 * Checks how path requests are queued, answered, cancelled and recycled by the path service. A
 * test sets up a service on its Runtime, calls Request directly or through a component, and steps
 * a frame with Tick, which runs the callbacks. Most tests use the same small city mesh, where
 * buildings force paths to bend. A NavPath handed to a callback may be reused later, so tests that
 * need its contents copy them inside the callback or claim the path.
 */
using System.Numerics;
using Throng.Engine.Navigation;

namespace Throng.Engine.Tests.Navigation;

public class PathServiceTests
{
    // A 60 × 60 ground with a row of buildings, so paths have corners.
    static NavMesh City()
    {
        var obstacles = new List<NavObstacle>();
        // Centres step 10 along x and alternate between z = −3 and z = 3, each box turned 10° more
        // than the last. For i = 3 that is a centre of (10, 2, 3) turned by 30°.
        for (var i = 0; i < 5; i++) obstacles.Add(new NavObstacle(new Vector3(-20 + i * 10, 2, (i % 2) * 6 - 3), new Vector3(6, 4, 14), i * 10f));
        return NavMeshBuilder.Build(new NavMeshBuildSettings { AgentRadius = 0.5f },
            [WalkableArea.Rectangle(new Vector2(-30, -30), new Vector2(30, 30), 0)], obstacles);
    }

    static PathService Service(Runtime rt, int workers)
    {
        var service = rt.GetService<PathService>();
        service.WorkerCount = workers;
        // The mesh is built right here, so it is in place before the first request.
        service.Mesh = City();
        return service;
    }

    /// <summary>Requests paths from its Update and notes the frame each answer arrives in.</summary>
    sealed class Asker : Behaviour, IUpdatable
    {
        public readonly List<(int Id, int Frame, PathStatus Status)> Answers = [];
        public List<(Vector3 From, Vector3 To)> Requests = [];
        /// <summary>
        /// Limits the asking to one frame, so later Ticks only deliver answers.
        /// </summary>
        public bool Asked;

        public void Update()
        {
            if (Asked) return;
            Asked = true;
            var service = PathService.Current;
            for (var i = 0; i < Requests.Count; i++)
            {
                // A for loop has one variable for all its rounds, so callbacks capturing i itself
                // would all report its final value. The frame count, in contrast, is meant to be
                // read when the answer arrives.
                var id = i;
                service.Request(Requests[i].From, Requests[i].To, p => Answers.Add((id, Runtime.Current.FrameTime.FrameCount, p.Status)));
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Answers_arrive_at_the_start_of_the_next_frame_in_request_order(int workers)
    {
        using var rt = new Runtime();
        Service(rt, workers);
        var asker = new SceneObject("asker").AddComponent<Asker>();
        // Long paths first, short ones after: workers finish the short ones first, yet order holds.
        for (var i = 0; i < 40; i++)
            asker.Requests.Add(i < 20 ? (new Vector3(-28, 0, -28 + i), new Vector3(28, 0, 28 - i)) : (new Vector3(25, 0, 20), new Vector3(25.5f, 0, 20)));
        asker.Requests.Add((new Vector3(0, 0, 500), new Vector3(1, 0, 1))); // off the mesh

        rt.Tick(0.033f); // frame 1: Update asks
        Assert.Empty(asker.Answers);
        rt.Tick(0.033f); // frame 2: answers before Update
        // 40 requests on the mesh and one off it make ids 0 to 40, in the order asked.
        Assert.Equal(Enumerable.Range(0, 41), asker.Answers.Select(a => a.Id));
        Assert.All(asker.Answers, a => Assert.Equal(2, a.Frame));
        Assert.All(asker.Answers.Take(40), a => Assert.Equal(PathStatus.Complete, a.Status));
        // An impossible request is answered in its turn like the others, with a failed status.
        Assert.Equal(PathStatus.Invalid, asker.Answers[40].Status);
    }

    [Fact]
    public void Cancelled_requests_and_disabled_requesters_never_call_back()
    {
        using var rt = new Runtime();
        var service = Service(rt, 2);
        var calls = new List<string>();
        var kept = service.Request(new Vector3(-28, 0, 0), new Vector3(28, 0, 0), _ => calls.Add("kept"));
        var dropped = service.Request(new Vector3(-28, 0, 0), new Vector3(28, 0, 1), _ => calls.Add("dropped"));
        var requester = new SceneObject("member").AddComponent<PathRequester>();
        requester.StartPath(new Vector3(-28, 0, 5), new Vector3(28, 0, 5), _ => calls.Add("first"));
        requester.StartPath(new Vector3(-28, 0, 5), new Vector3(28, 0, 6), _ => calls.Add("second")); // replaces the first
        var gone = new SceneObject("gone").AddComponent<PathRequester>();
        gone.StartPath(new Vector3(-28, 0, 5), new Vector3(28, 0, 5), _ => calls.Add("gone"));
        // Disabling the component is enough to withdraw its request; nothing is cancelled by hand.
        gone.Enabled = false;

        Assert.True(dropped.IsPending);
        PathService.Cancel(dropped);
        // Cancelling takes effect at once, without waiting for a Tick.
        Assert.False(dropped.IsPending);
        Assert.False(requester.IsDone());
        rt.Tick(0.033f);

        Assert.Equal(["kept", "second"], calls);
        Assert.False(kept.IsPending);
        Assert.True(requester.IsDone());
        rt.Tick(0.033f);
        // One more frame shows that none of the three withdrawn requests is answered late.
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void Paths_are_the_same_whatever_the_number_of_workers()
    {
        List<List<Vector3>> Run(int workers)
        {
            using var rt = new Runtime();
            var service = Service(rt, workers);
            // The fixed seed gives both runs the same 200 pairs of points, with x and z from −28
            // up to 28 on a ground that reaches to 30.
            var rng = new Random(11);
            var results = new List<List<Vector3>>();
            for (var i = 0; i < 200; i++)
            {
                var from = new Vector3(rng.NextSingle() * 56 - 28, 0, rng.NextSingle() * 56 - 28);
                var to = new Vector3(rng.NextSingle() * 56 - 28, 0, rng.NextSingle() * 56 - 28);
                // Copies the points out, since the path object may serve another request after the
                // callback.
                service.Request(from, to, p => results.Add([.. p.VectorPath]));
            }
            rt.Tick(0.033f);
            return results;
        }
        var inline = Run(0);
        var threaded = Run(6);
        Assert.Equal(200, inline.Count);
        // Compares list by list and point by point without a tolerance, so both the order of
        // answers and the exact coordinates must agree.
        Assert.Equal(inline, threaded);
        // More than two points means at least one corner, so the comparison covers more than
        // straight lines.
        Assert.Contains(inline, p => p.Count > 2);
    }

    [Fact]
    public void A_claimed_path_keeps_its_points_and_an_unclaimed_one_is_reused()
    {
        using var rt = new Runtime();
        var service = Service(rt, 0);
        NavPath? claimed = null, loose = null;
        var owner = new object();
        // The claim is made inside the callback, because a path left unclaimed there is open to
        // reuse by the next request.
        service.Request(new Vector3(-28, 0, 0), new Vector3(28, 0, 0), p => { claimed = p; p.Claim(owner); });
        service.Request(new Vector3(-28, 0, 1), new Vector3(28, 0, 1), p => loose = p);
        rt.Tick(0.033f);
        // A separate copy, so that the later comparison would notice if the claimed path were
        // overwritten.
        var points = claimed!.VectorPath.ToList();

        NavPath? next = null;
        service.Request(new Vector3(0, 0, -28), new Vector3(0, 0, 28), p => next = p);
        rt.Tick(0.033f);
        Assert.Same(loose, next);
        Assert.NotSame(claimed, next);
        Assert.Equal(points, claimed.VectorPath);

        // Releasing with the same owner object that claimed it gives the path up and empties its
        // points.
        claimed.Release(owner);
        Assert.Empty(claimed.VectorPath);
    }

    [Fact]
    public void Without_a_mesh_a_request_completes_with_a_failed_path()
    {
        using var rt = new Runtime();
        var service = rt.GetService<PathService>();
        NavPath? got = null;
        service.Request(Vector3.Zero, Vector3.One, p => got = p);
        rt.Tick(0.033f);
        Assert.NotNull(got);
        Assert.True(got!.Error);
    }

    [Fact]
    public void A_request_made_while_the_mesh_is_still_building_waits_for_it_and_a_failed_build_is_logged()
    {
        using var rt = new Runtime();
        var service = rt.GetService<PathService>();
        // Holds the build back until it is set, so the check for a null mesh below cannot race
        // with a fast build.
        var release = new ManualResetEventSlim();
        service.UseMeshWhenBuilt(Task.Run(() => { release.Wait(); return City(); }));
        Assert.Null(service.Mesh); // not built yet: nothing is waited for
        (PathStatus Status, int Corners)? got = null;
        var from = new Vector3(-28, 0, 0);
        // Another thread must open the gate, because Request blocks this one until the mesh is
        // built; setting it after Request would never be reached.
        Task.Run(() => { Thread.Sleep(50); release.Set(); });
        service.Request(from, new Vector3(28, 0, 0), p => got = (p.Status, p.VectorPath.Count));
        // No Tick has run since the request, so the mesh can only have been taken over inside
        // Request.
        Assert.NotNull(service.Mesh);
        rt.Tick(0.033f);
        Assert.Equal(PathStatus.Complete, got!.Value.Status);
        Assert.True(got.Value.Corners > 2); // round the row of buildings

        using var capture = new LogCapture();
        service.UseMeshWhenBuilt(Task.FromException<NavMesh>(new InvalidOperationException("no ground")));
        service.Request(from, new Vector3(28, 0, 0), p => got = (p.Status, p.VectorPath.Count));
        rt.Tick(0.033f);
        // The variable still held Complete from the first request, so Invalid shows that the
        // second callback ran. The failed build also leaves no mesh, not the earlier one.
        Assert.Equal(PathStatus.Invalid, got!.Value.Status);
        Assert.True(capture.Contains("Navmesh build failed: no ground"));
        Assert.Null(service.Mesh);
    }
}
