using System.Numerics;

namespace Throng.Game.Content;

/// <summary>
/// The city as data: a square ground cut by a grid of streets into blocks; each block is a park or holds a few
/// buildings of varied size, height and colour, kept off the streets; neutral people spawn in the parks and at
/// street crossings. Deterministic for a seed.
/// </summary>
public sealed class CityLayout
{
    public const int LowOccluderLayer = 9;
    public const int TallOccluderLayer = 10;

    static readonly Color[] Facades =
    [
        new(0.93f, 0.78f, 0.55f), new(0.85f, 0.45f, 0.35f), new(0.45f, 0.62f, 0.85f), new(0.96f, 0.94f, 0.88f),
        new(0.60f, 0.75f, 0.50f), new(0.95f, 0.62f, 0.30f), new(0.55f, 0.55f, 0.70f), new(0.90f, 0.55f, 0.62f),
        new(0.40f, 0.70f, 0.70f), new(0.98f, 0.85f, 0.35f),
    ];

    public CityLayout(CitySettings s)
    {
        Settings = s;
        var rng = new System.Random(s.seed);
        var half = s.groundSize * 0.5f;
        var n = Math.Max(1, s.blocksPerSide);
        // Streets run along the border of every block: n + 1 lines per axis, the outer ones at the ground's edge.
        var pitch = s.groundSize / n;
        for (var i = 0; i <= n; i++) StreetLines.Add(-half + i * pitch);
        var inner = pitch - s.streetWidth;

        for (var bz = 0; bz < n; bz++)
            for (var bx = 0; bx < n; bx++)
            {
                var index = bz * n + bx;
                var min = new Vector2(-half + bx * pitch + s.streetWidth * 0.5f, -half + bz * pitch + s.streetWidth * 0.5f);
                var blockCenter = min + new Vector2(inner * 0.5f);
                if (Array.IndexOf(s.parkBlocks, index) >= 0)
                {
                    Parks.Add((min, min + new Vector2(inner)));
                    Spawns.Add(new SpawnArea(new Vector3(blockCenter.X, 0, blockCenter.Y), rng.Next(0, 360),
                        new Vector3(blockCenter.X, 0, blockCenter.Y), new Vector3(inner * 0.8f, 1, inner * 0.8f)));
                    continue;
                }
                // Split the block into a 2×2 grid of lots and build on most of them.
                var lot = inner / 2f;
                for (var lz = 0; lz < 2; lz++)
                    for (var lx = 0; lx < 2; lx++)
                    {
                        if (rng.NextDouble() < s.emptyLotChance) continue;
                        var w = lot * (0.62f + (float)rng.NextDouble() * 0.3f);
                        var d = lot * (0.62f + (float)rng.NextDouble() * 0.3f);
                        var h = s.minHeight + (float)rng.NextDouble() * (s.maxHeight - s.minHeight);
                        var cx = min.X + lot * (lx + 0.5f);
                        var cz = min.Y + lot * (lz + 0.5f);
                        var color = Facades[rng.Next(Facades.Length)];
                        Buildings.Add(new Building(new Vector3(cx, h * 0.5f, cz), new Vector3(w, h, d), color,
                            h >= s.tallHeight ? TallOccluderLayer : LowOccluderLayer));
                    }
            }
        // Crossings of the inner streets are spawn points too.
        for (var i = 1; i < n; i += 2)
            for (var j = 1; j < n; j += 2)
            {
                var p = new Vector3(StreetLines[i], 0, StreetLines[j]);
                Spawns.Add(new SpawnArea(p, rng.Next(0, 360), p, new Vector3(s.streetWidth * 3, 1, s.streetWidth * 3)));
            }
    }

    public CitySettings Settings { get; }
    /// <summary>Centre lines of the streets, the same on x and z.</summary>
    public List<float> StreetLines { get; } = [];
    public List<Building> Buildings { get; } = [];
    public List<(Vector2 Min, Vector2 Max)> Parks { get; } = [];
    public List<SpawnArea> Spawns { get; } = [];

    /// <summary>The walkable ground: the whole square minus every building footprint grown by the agent radius.</summary>
    public WalkableArea Walkable()
    {
        var half = Settings.groundSize * 0.5f;
        var r = Settings.agentRadius;
        var holes = Buildings.Select(b => (
            new Vector2(b.Center.X - b.Size.X * 0.5f - r, b.Center.Z - b.Size.Z * 0.5f - r),
            new Vector2(b.Center.X + b.Size.X * 0.5f + r, b.Center.Z + b.Size.Z * 0.5f + r))).ToList();
        return new WalkableArea(new Vector2(-half), new Vector2(half), holes);
    }

    /// <summary>True when the point lies on a street (within half a street width of a street line).</summary>
    public bool OnStreet(Vector2 p)
    {
        foreach (var line in StreetLines)
            if (MathF.Abs(p.X - line) <= Settings.streetWidth * 0.5f || MathF.Abs(p.Y - line) <= Settings.streetWidth * 0.5f)
                return true;
        return false;
    }
}
