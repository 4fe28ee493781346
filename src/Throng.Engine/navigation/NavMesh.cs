using System.Numerics;

namespace Throng.Engine.Navigation;

/// <summary>The vertices, triangle indices and per-triangle areas of a navmesh.</summary>
public readonly record struct NavMeshTriangulation(Vector3[] Vertices, int[] Indices, int[] Areas);

/// <summary>
/// A walkable triangle mesh on flat ground: counter-clockwise triangles (seen from above) with an area id each,
/// their neighbours across each edge, and a uniform grid of triangles for point queries. Immutable once built,
/// so any number of threads may query it at once.
/// </summary>
public sealed partial class NavMesh
{
    public const int AllAreas = -1;

    readonly Vector3[] vertices;
    readonly int[] indices;
    readonly int[] areas;
    readonly int[] neighbours;  // 3 per triangle: across edge (v0,v1), (v1,v2), (v2,v0); −1 on the border
    readonly float[] triangleArea;
    readonly int[] cellStart;
    readonly int[] cellItems;
    readonly int gridW, gridH;
    readonly float gridX0, gridZ0, cellSize;

    internal NavMesh(NavMeshBuildSettings settings, Vector3[] vertices, int[] indices, int[] areas)
    {
        Settings = settings;
        this.vertices = vertices;
        this.indices = indices;
        this.areas = areas;
        var n = areas.Length;
        neighbours = new int[n * 3];
        Array.Fill(neighbours, -1);
        triangleArea = new float[n];
        var edges = new Dictionary<(int, int), int>(n * 3);
        for (var t = 0; t < n; t++)
        {
            triangleArea[t] = 0.5f * Cross(vertices[indices[3 * t]], vertices[indices[3 * t + 1]], vertices[indices[3 * t + 2]]);
            for (var e = 0; e < 3; e++)
            {
                var a = indices[3 * t + e];
                var b = indices[3 * t + (e + 1) % 3];
                var key = a < b ? (a, b) : (b, a);
                if (edges.Remove(key, out var other))
                {
                    neighbours[3 * t + e] = other;
                    neighbours[other] = 3 * t + e;
                }
                else edges[key] = 3 * t + e;
            }
        }
        // Neighbour entries were written as edge slots; turn them into triangle indices.
        for (var k = 0; k < neighbours.Length; k++)
            if (neighbours[k] >= 0) neighbours[k] /= 3;

        cellSize = Math.Max(0.25f, settings.QueryCellSize);
        if (n == 0)
        {
            gridW = gridH = 0;
            cellStart = [0];
            cellItems = [];
            return;
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var v in vertices)
        {
            minX = MathF.Min(minX, v.X);
            maxX = MathF.Max(maxX, v.X);
            minZ = MathF.Min(minZ, v.Z);
            maxZ = MathF.Max(maxZ, v.Z);
        }
        // Keep the grid to a sensible size for very large or sparse meshes.
        while ((maxX - minX) / cellSize * ((maxZ - minZ) / cellSize) > 4_000_000f) cellSize *= 2f;
        gridX0 = minX;
        gridZ0 = minZ;
        gridW = (int)((maxX - minX) / cellSize) + 1;
        gridH = (int)((maxZ - minZ) / cellSize) + 1;
        cellStart = new int[gridW * gridH + 1];
        for (var pass = 0; pass < 2; pass++)
        {
            for (var t = 0; t < n; t++)
            {
                TriangleCells(t, out var c0, out var r0, out var c1, out var r1);
                for (var r = r0; r <= r1; r++)
                    for (var c = c0; c <= c1; c++)
                    {
                        if (pass == 0) cellStart[r * gridW + c + 1]++;
                        else cellItems![cellStart[r * gridW + c]++] = t;
                    }
            }
            if (pass == 0)
            {
                for (var c = 0; c < gridW * gridH; c++) cellStart[c + 1] += cellStart[c];
                cellItems = new int[cellStart[^1]];
            }
        }
        for (var c = gridW * gridH; c > 0; c--) cellStart[c] = cellStart[c - 1];
        cellStart[0] = 0;
        cellItems ??= [];
    }

    internal static NavMesh Empty(NavMeshBuildSettings settings) => new(settings, [], [], []);

    public NavMeshBuildSettings Settings { get; }
    public int TriangleCount => areas.Length;
    public int VertexCount => vertices.Length;
    public float Height => Settings.Height;

    public Vector3 Vertex(int index) => vertices[index];
    public int Area(int triangle) => areas[triangle];

    /// <summary>The neighbour across edge 0–2 of the triangle, −1 on the border.</summary>
    public int Neighbour(int triangle, int edge) => neighbours[3 * triangle + edge];

    public (Vector3 A, Vector3 B, Vector3 C) Triangle(int t) => (vertices[indices[3 * t]], vertices[indices[3 * t + 1]], vertices[indices[3 * t + 2]]);

    /// <summary>Copies of the mesh arrays, triangles in mesh order.</summary>
    public NavMeshTriangulation CalculateTriangulation() => new([.. vertices], [.. indices], [.. areas]);

    /// <summary>Twice the signed area of a, b, c on the x/z plane; positive when counter-clockwise from above.</summary>
    internal static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    static bool InMask(int area, int mask) => (mask & (1 << area)) != 0;

    void TriangleCells(int t, out int c0, out int r0, out int c1, out int r1)
    {
        var (a, b, c) = Triangle(t);
        c0 = CellX(MathF.Min(a.X, MathF.Min(b.X, c.X)));
        c1 = CellX(MathF.Max(a.X, MathF.Max(b.X, c.X)));
        r0 = CellZ(MathF.Min(a.Z, MathF.Min(b.Z, c.Z)));
        r1 = CellZ(MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
    }

    int CellX(float x) => Math.Clamp((int)MathF.Floor((x - gridX0) / cellSize), 0, gridW - 1);
    int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - gridZ0) / cellSize), 0, gridH - 1);

    /// <summary>
    /// The nearest point of the mesh on an area of the mask within maxDistance of the position (3D distance to the
    /// flat mesh); false when there is none.
    /// </summary>
    public bool FindNearest(Vector3 position, float maxDistance, int areaMask, out Vector3 nearest) =>
        FindNearest(position, maxDistance, areaMask, out nearest, out _);

    public bool FindNearest(Vector3 position, float maxDistance, int areaMask, out Vector3 nearest, out int triangle)
    {
        nearest = position;
        triangle = -1;
        if (gridW == 0 || !(maxDistance >= 0f) || !float.IsFinite(position.X) || !float.IsFinite(position.Z)) return false;
        var dy = position.Y - Height;
        var flat2 = maxDistance * maxDistance - dy * dy;
        if (flat2 < 0f) return false;
        var flat = MathF.Sqrt(flat2);
        var px = position.X;
        var pz = position.Z;
        // Rings of cells around the position's cell, nearest first, until no closer triangle can lie further out.
        var fx = (px - gridX0) / cellSize;
        var fz = (pz - gridZ0) / cellSize;
        var cx = (int)MathF.Floor(Math.Clamp(fx, -1e6f, 1e6f));
        var cz = (int)MathF.Floor(Math.Clamp(fz, -1e6f, 1e6f));
        var best2 = flat2;
        var found = false;
        var bx = 0f;
        var bz = 0f;
        var maxRing = (int)MathF.Ceiling(flat / cellSize) + 1;
        // Distance from the position to the grid in cells: rings nearer than that are empty.
        var outX = Math.Max(0, Math.Max(-cx, cx - (gridW - 1)));
        var outZ = Math.Max(0, Math.Max(-cz, cz - (gridH - 1)));
        for (var ring = Math.Max(outX, outZ); ring <= maxRing; ring++)
        {
            var reach = (ring - 1) * cellSize;
            if (ring > 0 && reach > 0f && reach * reach > best2) break;
            var r0 = Math.Max(0, cz - ring);
            var r1 = Math.Min(gridH - 1, cz + ring);
            if (r0 > r1) continue;
            for (var r = r0; r <= r1; r++)
            {
                var edgeRow = r == cz - ring || r == cz + ring;
                var step = edgeRow ? 1 : 2 * ring;
                for (var c = cx - ring; c <= cx + ring; c += Math.Max(1, step))
                {
                    if ((uint)c >= (uint)gridW) continue;
                    var cell = r * gridW + c;
                    for (var k = cellStart[cell]; k < cellStart[cell + 1]; k++)
                    {
                        var t = cellItems[k];
                        if (!InMask(areas[t], areaMask)) continue;
                        ClosestOnTriangle(t, px, pz, out var qx, out var qz);
                        var d2 = (qx - px) * (qx - px) + (qz - pz) * (qz - pz);
                        if (d2 < best2 || (!found && d2 <= best2))
                        {
                            best2 = d2;
                            bx = qx;
                            bz = qz;
                            triangle = t;
                            found = true;
                        }
                    }
                }
            }
            if (found && best2 == 0f) break;
        }
        if (!found) return false;
        nearest = new Vector3(bx, Height, bz);
        return true;
    }

    /// <summary>Closest point of triangle t to (px, pz) on the ground plane.</summary>
    internal void ClosestOnTriangle(int t, float px, float pz, out float qx, out float qz)
    {
        var (a, b, c) = Triangle(t);
        // Inside (counter-clockwise): the point itself.
        var e0 = (b.X - a.X) * (pz - a.Z) - (b.Z - a.Z) * (px - a.X);
        var e1 = (c.X - b.X) * (pz - b.Z) - (c.Z - b.Z) * (px - b.X);
        var e2 = (a.X - c.X) * (pz - c.Z) - (a.Z - c.Z) * (px - c.X);
        if (e0 >= 0f && e1 >= 0f && e2 >= 0f)
        {
            qx = px;
            qz = pz;
            return;
        }
        ClosestOnSegment(a, b, px, pz, out qx, out qz);
        var best = (qx - px) * (qx - px) + (qz - pz) * (qz - pz);
        ClosestOnSegment(b, c, px, pz, out var x1, out var z1);
        var d1 = (x1 - px) * (x1 - px) + (z1 - pz) * (z1 - pz);
        if (d1 < best) { best = d1; qx = x1; qz = z1; }
        ClosestOnSegment(c, a, px, pz, out var x2, out var z2);
        var d2 = (x2 - px) * (x2 - px) + (z2 - pz) * (z2 - pz);
        if (d2 < best) { qx = x2; qz = z2; }
    }

    static void ClosestOnSegment(Vector3 a, Vector3 b, float px, float pz, out float qx, out float qz)
    {
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        var len2 = dx * dx + dz * dz;
        var t = len2 > 0f ? Math.Clamp(((px - a.X) * dx + (pz - a.Z) * dz) / len2, 0f, 1f) : 0f;
        qx = a.X + dx * t;
        qz = a.Z + dz * t;
    }

    /// <summary>A uniformly distributed point on the triangles of the mask's areas; false when there are none.</summary>
    public bool RandomPoint(Random random, int areaMask, out Vector3 point)
    {
        point = default;
        var total = 0.0;
        for (var t = 0; t < areas.Length; t++)
            if (InMask(areas[t], areaMask)) total += triangleArea[t];
        if (total <= 0.0) return false;
        var pick = random.NextDouble() * total;
        var chosen = -1;
        for (var t = 0; t < areas.Length; t++)
        {
            if (!InMask(areas[t], areaMask)) continue;
            chosen = t;
            pick -= triangleArea[t];
            if (pick < 0.0) break;
        }
        point = PointInTriangle(chosen, random.NextSingle(), random.NextSingle());
        return true;
    }

    /// <summary>A random walkable point inside the box (x/z extent around the centre); false when none was found.</summary>
    public bool RandomPointInBox(Random random, Vector3 center, Vector3 halfExtents, int areaMask, out Vector3 point)
    {
        for (var attempt = 0; attempt < 32; attempt++)
        {
            var p = new Vector3(
                center.X + (random.NextSingle() * 2f - 1f) * halfExtents.X,
                Height,
                center.Z + (random.NextSingle() * 2f - 1f) * halfExtents.Z);
            if (FindNearest(p, 0f, areaMask, out point)) return true;
        }
        // Mostly blocked box: the walkable point nearest to its centre, if it lies inside the box.
        if (FindNearest(new Vector3(center.X, Height, center.Z), halfExtents.X + halfExtents.Z, areaMask, out point) &&
            MathF.Abs(point.X - center.X) <= halfExtents.X && MathF.Abs(point.Z - center.Z) <= halfExtents.Z)
            return true;
        point = default;
        return false;
    }

    Vector3 PointInTriangle(int t, float u, float v)
    {
        if (u + v > 1f) { u = 1f - u; v = 1f - v; }
        var (a, b, c) = Triangle(t);
        return a + (b - a) * u + (c - a) * v;
    }
}
