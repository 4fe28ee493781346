/*
 * Checks the route planner on a small map with two buildings. Blocked routes must bend round
 * corners, keep every leg clear and stay close to the shortest length, while other routes come
 * back as just their two ends.
 */
using System.Numerics;
using Throng.Game.Content;
using Throng.Game.Crowd;

namespace Throng.Game.Tests.Crowd;

public class CityPlannerTests
{
    /// <summary>
    /// An area of 100 by 100 with a 20 by 20 block round the origin and a thin wall at X 20 to 24,
    /// running from Z -30 to 30.
    /// </summary>
    static CityPlanner Planner()
    {
        var planner = new CityPlanner();
        planner.Build(new WalkableArea(new Vector2(-50), new Vector2(50),
            [(new Vector2(-10, -10), new Vector2(10, 10)), (new Vector2(20, -30), new Vector2(24, 30))]));
        return planner;
    }

    static float Length(List<Vector3> p) => p.Zip(p.Skip(1)).Sum(s => Vector3.Distance(s.First, s.Second));

    /// <summary>
    /// In the first case the straight 35 units cross the square block. Touching its very corners
    /// gives 14.1 + 20 + 11.2 = 45.3, so the limit of 45.8 leaves little room for a detour.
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
            planner.Plan(new Vector3(ax, 0, az), new Vector3(bx, 0, bz), points);
            Assert.True(points.Count > 2);
            // The list is passed in again on the second round, so Plan has to replace the old
            // points and not append to them.
            Assert.Equal(new Vector3(ax, 0, az), points[0]);
            Assert.Equal(new Vector3(bx, 0, bz), points[^1]);
            // Pairs each point with the next, so every leg of the route is tested, not only its
            // bends.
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
        // The start lies inside the square block, where no clear way out exists; the planner
        // answers with a straight line of two points.
        planner.Plan(new Vector3(0, 0, 0), new Vector3(40, 0, 0), points);
        Assert.Equal(2, points.Count);
    }
}
