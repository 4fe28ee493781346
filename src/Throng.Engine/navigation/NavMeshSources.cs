using System.Numerics;

namespace Throng.Engine.Navigation;

/// <summary>
/// A walkable ground polygon on the x/z plane (Vector2.X is world x, Vector2.Y is world z) with its area id 0–31.
/// Where areas overlap, the one listed later wins.
/// </summary>
public sealed record WalkableArea(IReadOnlyList<Vector2> Outline, int Area)
{
    public static WalkableArea Rectangle(Vector2 min, Vector2 max, int area) =>
        new([min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y)], area);
}

/// <summary>A box that blocks walking: centre and size in world units, turned about y by yaw degrees.</summary>
public readonly record struct NavObstacle(Vector3 Center, Vector3 Size, float Yaw = 0f)
{
    /// <summary>Footprint corners on the x/z plane, turned the way the engine turns an object by the yaw.</summary>
    public Vector2[] Footprint()
    {
        var rad = Yaw * MathF.PI / 180f;
        var c = MathF.Cos(rad);
        var s = MathF.Sin(rad);
        var hx = Size.X * 0.5f;
        var hz = Size.Z * 0.5f;
        var corners = new Vector2[4];
        ReadOnlySpan<(float X, float Z)> local = [(-hx, -hz), (hx, -hz), (hx, hz), (-hx, hz)];
        for (var i = 0; i < 4; i++)
        {
            // Yaw turns local +z towards +x: x' = x·cos + z·sin, z' = −x·sin + z·cos.
            var (x, z) = local[i];
            corners[i] = new Vector2(Center.X + x * c + z * s, Center.Z - x * s + z * c);
        }
        return corners;
    }
}

/// <summary>Settings of a navmesh build.</summary>
public sealed record NavMeshBuildSettings
{
    /// <summary>Clearance kept from obstacles and from the walkable outline.</summary>
    public float AgentRadius { get; init; } = 0.5f;

    /// <summary>Height of the flat ground the mesh lies on.</summary>
    public float Height { get; init; }

    /// <summary>Segments per quarter circle where the clearance rounds an obstacle corner.</summary>
    public int CornerSegments { get; init; } = 2;

    /// <summary>Cell size of the triangle grid that nearest-point queries use.</summary>
    public float QueryCellSize { get; init; } = 4f;

    /// <summary>The walkable ground is cut into square tiles of this size before it is triangulated.</summary>
    public float TileSize { get; init; } = 64f;

    /// <summary>Build coordinates are rounded to this grid so that shared edges weld exactly.</summary>
    public float Precision { get; init; } = 0.001f;
}
