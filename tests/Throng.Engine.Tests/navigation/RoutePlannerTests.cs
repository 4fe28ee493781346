/*
 * Checks the routes that RoutePlanner finds around buildings, on a small ground with two of them
 * and on the random TestCity. The first two tests call Plan and judge the finished point list by
 * its ends, its length and whether each leg is clear. The third compares a planner left at its
 * default AllPairsLimit with one set to 0. The last works a level lower: it gets a goal tree,
 * builds it when told to, then routes many starts over it and compares the first corner with a
 * plain scan of the corners.
 */
using System.Numerics;
using Throng.Engine.Navigation;

namespace Throng.Engine.Tests.Navigation;

public class RoutePlannerTests
{
    static RoutePlanner Planner()
    {
        var planner = new RoutePlanner();
        // The block spans -10 to 10 on both axes and the long building x 20 to 24, z -30 to 30,
        // which leaves a lane 10 wide between them where the cases at x = 15 stand.
        planner.Build(new WalkableArea(new Vector2(-50), new Vector2(50),
            [(new Vector2(-10, -10), new Vector2(10, 10)), (new Vector2(20, -30), new Vector2(24, 30))]));
        return planner;
    }

    static float Length(List<Vector3> p) => p.Zip(p.Skip(1)).Sum(s => Vector3.Distance(s.First, s.Second));

    /// <summary>
    /// The limits lie only 0.1 to 0.2 above the noted lengths because wrong ways can be nearly as
    /// short: in the third case the other end of the long building is about 0.4 longer, which a
    /// looser limit would let through.
    /// </summary>
    [Theory]
    [InlineData(-20f, 0f, 15f, 0f, 45.8f)] // over two corners of the square block: 45.7
    [InlineData(-20f, 0f, 30f, 0f, 85.4f)] // round both buildings: 85.2
    [InlineData(15f, 20f, 30f, -20f, 66.2f)] // round the end of the long one: 66.0
    public void A_blocked_route_goes_round_the_corners_without_crossing_a_building(float ax, float az, float bx, float bz, float maxLength)
    {
        var planner = Planner();
        var points = new List<Vector3>();
        for (var twice = 0; twice < 2; twice++) // the second plan to the same goal reuses its search
        {
            // The list still holds the first route on the second pass, so Plan must replace its
            // contents: appended points would exceed the length limit.
            planner.Plan(new Vector3(ax, 0, az), new Vector3(bx, 0, bz), points);
            Assert.True(points.Count > 2);
            Assert.Equal(new Vector3(ax, 0, az), points[0]);
            Assert.Equal(new Vector3(bx, 0, bz), points[^1]);
            foreach (var (p, q) in points.Zip(points.Skip(1)))
                Assert.True(planner.Clear(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)), $"{p} → {q} crosses a building");
            Assert.True(Length(points) < maxLength, $"length {Length(points)}");
        }
    }

    [Fact]
    public void Clear_routes_and_routes_from_inside_a_building_are_straight()
    {
        var planner = Planner();
        var points = new List<Vector3>();
        planner.Plan(new Vector3(-20, 0, -20), new Vector3(-20, 0, 20), points);
        Assert.Equal(2, points.Count);
        // The start is inside the square block and the line also crosses the long building, yet
        // the route must be just start and goal.
        planner.Plan(new Vector3(0, 0, 0), new Vector3(40, 0, 0), points);
        Assert.Equal(2, points.Count);
    }

    [Fact]
    public void Routes_over_all_pair_distances_are_as_short_as_a_search_per_goal()
    {
        var area = TestCity.Build();
        var fast = new RoutePlanner();
        fast.Build(area);
        // The limit is set before Build runs, so this planner is built under it.
        var searched = new RoutePlanner { AllPairsLimit = 0 };
        searched.Build(area);
        var rng = new Random(3);
        Vector3 Walkable()
        {
            var p = TestCity.RandomWalkable(area, rng);
            return new Vector3(p.X, 0, p.Y);
        }
        static float Length(List<Vector3> p) => p.Zip(p.Skip(1)).Sum(s => Vector3.Distance(s.First, s.Second));
        List<Vector3> a = [], b = [];
        var routed = 0;
        for (var i = 0; i < 400; i++)
        {
            var from = Walkable();
            var to = Walkable();
            fast.Plan(from, to, a);
            searched.Plan(from, to, b);
            // Lengths are compared to two decimals, not points, so equally short routes over
            // different corners pass.
            Assert.Equal(Length(b), Length(a), 2);
            foreach (var (p, q) in a.Zip(a.Skip(1)))
                Assert.True(fast.Clear(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)), $"{p} → {q} crosses a building");
            if (a.Count > 2) routed++;
        }
        // Straight routes would agree trivially, so more than half of the 400 pairs must bend
        // round a corner.
        Assert.True(routed > 200, $"{routed} routes over corners");
    }

    [Fact]
    public void Routes_take_the_cheapest_corner_in_sight_with_or_without_a_neighbours_choice_as_hint()
    {
        var area = TestCity.Build();
        var planner = new RoutePlanner();
        planner.Build(area);
        var scratch = new RouteScratch();
        var rng = new Random(5);
        Vector2 Walkable() => TestCity.RandomWalkable(area, rng);
        List<Vector3> hinted = [], full = [];
        var routed = 0;
        for (var crowd = 0; crowd < 60; crowd++)
        {
            // A leader and its members scattered a few units around a point, as the members of one crowd stand.
            var goal = Walkable();
            var centre = Walkable();
            // One tree serves the whole crowd, as its members share the goal. It has to be built,
            // when the flag asks for it, before Route or the scan reads it.
            var tree = planner.TreeFor(goal, planner.NextBatch(), out var build);
            if (build) planner.BuildTree(tree, scratch);
            // Starts at -1, no corner's index, for each crowd, then carries each routed member's
            // choice to the next.
            var hint = -1;
            for (var m = 0; m < 40; m++)
            {
                var at = centre + new Vector2((float)rng.NextDouble() * 8 - 4, (float)rng.NextDouble() * 8 - 4);
                if (!area.IsWalkable(at)) continue;
                var from = new Vector3(at.X, 0, at.Y);
                var to = new Vector3(goal.X, 0, goal.Y);
                if (!planner.NeedsRoute(from, to, scratch)) continue;
                routed++;
                hinted.Clear();
                // The caller puts the start in the list and Route adds the rest.
                hinted.Add(from);
                hint = planner.Route(from, to, tree, hinted, scratch, hint);
                full.Clear();
                full.Add(from);
                var first = planner.Route(from, to, tree, full, scratch);
                // Points must match exactly: a hint may not change the route.
                Assert.Equal(full, hinted);
                Assert.Equal(CheapestCornerInSight(planner, tree, at), first);
            }
        }
        Assert.True(routed > 500, $"{routed} routed members");
    }

    /// <summary>The first corner of a route by the plain rule: cheapest in sight over the goal tree, ties to the lowest index.</summary>
    static int CheapestCornerInSight(RoutePlanner planner, GoalTree tree, Vector2 at)
    {
        var corners = planner.Corners;
        var best = -1;
        var bestCost = float.PositiveInfinity;
        for (var i = 0; i < corners.Length; i++)
        {
            // An infinite distance means the tree has no way from this corner to the goal.
            if (float.IsPositiveInfinity(tree.Dist[i])) continue;
            var cost = Vector2.Distance(at, corners[i]) + tree.Dist[i];
            // The strict comparison keeps the lowest index on a tie, and sight is tested only for
            // corners that would win.
            if (cost < bestCost && planner.Clear(at, corners[i])) { bestCost = cost; best = i; }
        }
        return best;
    }
}
