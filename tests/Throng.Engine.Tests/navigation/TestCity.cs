/*
 * Generates the same random city for a given seed and draws walkable points from it by trial.
 * Build steps through 5 × 5 blocks 40 apart, leaves the five on the diagonal empty and puts three
 * buildings on each other one, 60 in all.
 */
using System.Numerics;
using Throng.Engine.Navigation;

namespace Throng.Engine.Tests.Navigation;

/// <summary>A 200 × 200 ground with about sixty buildings of varied size on a grid of streets, fixed by its seed.</summary>
static class TestCity
{
    public static WalkableArea Build(int seed = 7)
    {
        var rng = new Random(seed);
        var holes = new List<(Vector2, Vector2)>();
        for (var bz = 0; bz < 5; bz++)
            for (var bx = 0; bx < 5; bx++)
            {
                if ((bz * 5 + bx) % 6 == 0) continue; // a park
                var origin = new Vector2(-95 + bx * 40, -95 + bz * 40);
                for (var lot = 0; lot < 3; lot++)
                {
                    // Lots are 10 apart, but shift and width can reach almost 11 together, so
                    // neighbours may overlap.
                    var min = origin + new Vector2(lot * 10 + rng.NextSingle() * 2, rng.NextSingle() * 8);
                    var size = new Vector2(6 + rng.NextSingle() * 3, 12 + rng.NextSingle() * 16);
                    holes.Add((min, min + size));
                }
            }
        return new WalkableArea(new Vector2(-100), new Vector2(100), holes);
    }

    public static Vector2 RandomWalkable(WalkableArea area, Random rng)
    {
        // Draws until a point is walkable, so the area must have some free ground.
        while (true)
        {
            var p = new Vector2(rng.NextSingle() * 200 - 100, rng.NextSingle() * 200 - 100);
            if (area.IsWalkable(p)) return p;
        }
    }

    public static Vector3 Ground(Vector2 p) => new(p.X, 0, p.Y);
}
