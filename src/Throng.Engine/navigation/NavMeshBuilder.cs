/*
 * Turns walkable outlines and obstacle boxes into one flat triangle mesh with an area id per
 * triangle. Build drives it all: ToPolygon screens the outlines, Grown supplies the footprints to
 * subtract, and the remaining ground is shared out among the areas, cut into faces and
 * triangulated into a single MeshData, whose ToMesh makes the result. Planar geometry is
 * two-dimensional, so a coordinate's Y holds world z until MeshData puts it back and adds the
 * height. Bad input is logged or dropped piece by piece, and the rest is still built.
 */
using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Prepared;
using NetTopologySuite.Operation.Buffer;
using NetTopologySuite.Operation.Overlay;
using NetTopologySuite.Operation.OverlayNG;
using NetTopologySuite.Operation.Polygonize;
using NetTopologySuite.Triangulate.Polygon;

namespace Throng.Engine.Navigation;

/// <summary>
/// Builds a navmesh from walkable ground polygons and obstacle boxes: the ground is eroded by the agent radius,
/// obstacle footprints grown by it are cut out, each area keeps its part, and every part is triangulated by
/// constrained Delaunay triangulation. All coordinates are rounded to one precision grid so neighbouring
/// parts share their edge vertices exactly.
/// </summary>
public static class NavMeshBuilder
{
    public static NavMesh Build(NavMeshBuildSettings settings, IReadOnlyList<WalkableArea> areas, IReadOnlyList<NavObstacle> obstacles)
    {
        // The scale is grid steps per unit, so a precision of 0.001 gives about 1000; the floor
        // keeps zero or a negative setting from producing an unusable scale.
        var pm = new PrecisionModel(1.0 / Math.Max(1e-6, settings.Precision));
        var factory = new GeometryFactory(pm);
        var r = Math.Max(0f, settings.AgentRadius);

        var outlines = new List<(Geometry Shape, int Area)>();
        foreach (var area in areas)
        {
            if ((uint)area.Area > 31)
            {
                Log.Error($"Walkable area id {area.Area} is outside 0–31; area skipped.", "navigation");
                continue;
            }
            var polygon = ToPolygon(factory, area.Outline);
            if (polygon is null)
            {
                Log.Error($"Walkable area {area.Area} has an outline of {area.Outline.Count} points that encloses nothing; area skipped.", "navigation");
                continue;
            }
            outlines.Add((polygon, area.Area));
        }
        if (outlines.Count == 0) return NavMesh.Empty(settings);

        // Outlines are merged before the erosion so that only the outer rim and real gaps lose
        // clearance. Eroding two areas that meet at x = 10 one by one with radius 0.5 would leave
        // an unwalkable strip from 9.5 to 10.5.
        var ground = UnaryUnionNG.Union(outlines.Select(o => o.Shape), pm);
        var free = r > 0f ? ground.Buffer(-r, new BufferParameters(settings.CornerSegments, EndCapStyle.Flat, JoinStyle.Mitre, 2.0)) : ground;
        if (obstacles.Count > 0)
        {
            var grown = new List<Polygon>(obstacles.Count);
            foreach (var o in obstacles)
                if (Grown(factory, o, r, Math.Max(1, settings.CornerSegments)) is { } g) grown.Add(g);
            // Footprints apart from each other form a valid multipolygon as they are; overlapping ones are merged first.
            Geometry blocked = Disjoint(grown) ? factory.CreateMultiPolygon([.. grown]) : UnaryUnionNG.Union(grown, pm);
            free = OverlayNG.Overlay(free, blocked, SpatialFunction.Difference, pm);
        }
        // The union with an empty polygon adds no ground; it sends the result through a precision
        // overlay, which the buffer's output has not yet had when there are no obstacles.
        free = OverlayNG.Overlay(free, factory.CreatePolygon(), SpatialFunction.Union, pm);

        // Each area keeps what no later area claims.
        var regions = new List<(Geometry Shape, int Area)>();
        Geometry? claimed = null;
        // Runs from the last outline to the first. With A listed before an overlapping B, B takes
        // its share of the free ground first, then A gets its own share minus B's outline.
        for (var i = outlines.Count - 1; i >= 0; i--)
        {
            var part = OverlayNG.Overlay(free, outlines[i].Shape, SpatialFunction.Intersection, pm);
            if (claimed is not null) part = OverlayNG.Overlay(part, claimed, SpatialFunction.Difference, pm);
            claimed = claimed is null ? outlines[i].Shape : OverlayNG.Overlay(claimed, outlines[i].Shape, SpatialFunction.Union, pm);
            if (!part.IsEmpty) regions.Add((part, outlines[i].Area));
        }

        // Node the boundaries of all parts together with lines of a tile grid: parts meeting along an edge then
        // share its vertices, and each tile holds few holes, which keeps the triangulation fast.
        var faces = new List<(Polygon Face, int Area)>();
        var linework = new List<Geometry>(regions.Select(x => x.Shape.Boundary));
        var env = free.EnvelopeInternal;
        // The floor of 1 also guarantees that the loops below advance when the setting is zero or
        // negative.
        var tile = Math.Max(1.0, settings.TileSize);
        // Cuts start one tile inside the envelope: a span from 0 to 200 with tile 64 is cut at 64,
        // 128 and 192. Each line overshoots the envelope by 1 so that it fully crosses the
        // ground's edge.
        for (var x = env.MinX + tile; x < env.MaxX; x += tile)
            linework.Add(factory.CreateLineString([new Coordinate(x, env.MinY - 1), new Coordinate(x, env.MaxY + 1)]));
        for (var z = env.MinY + tile; z < env.MaxY; z += tile)
            linework.Add(factory.CreateLineString([new Coordinate(env.MinX - 1, z), new Coordinate(env.MaxX + 1, z)]));
        var lines = UnaryUnionNG.Union(linework, pm);
        var polygonizer = new Polygonizer();
        polygonizer.Add(lines);
        var prepared = regions.Select(x => (Shape: PreparedGeometryFactory.Prepare(x.Shape), x.Area)).ToList();
        foreach (var face in polygonizer.GetPolygons().OfType<Polygon>())
        {
            // Region boundaries are part of the linework, so no face straddles one and a single
            // interior point decides for the whole face. Faces covered by no region, such as
            // obstacle holes, are left out.
            var inside = face.InteriorPoint;
            foreach (var (shape, area) in prepared)
            {
                if (!shape.Covers(inside)) continue;
                faces.Add((face, area));
                break;
            }
        }

        // One collector takes the faces of all areas, so triangles on both sides of a tile cut or
        // area border use the same vertex indices.
        var builder = new MeshData(settings);
        foreach (var (face, area) in faces)
        {
            Geometry triangles;
            try { triangles = ConstrainedDelaunayTriangulator.Triangulate(face); }
            catch (Exception e)
            {
                Log.Error($"Navmesh part of area {area} could not be triangulated ({e.Message}); part skipped.", "navigation");
                continue;
            }
            for (var k = 0; k < triangles.NumGeometries; k++)
                if (triangles.GetGeometryN(k) is Polygon tri) builder.AddTriangle(tri.ExteriorRing.Coordinates, area);
        }
        return builder.ToMesh();
    }

    /// <summary>An obstacle footprint grown by the radius: straight sides pushed out, corners rounded.</summary>
    static Polygon? Grown(GeometryFactory factory, NavObstacle o, float r, int segments)
    {
        // Written as a negated test so that NaN sizes are rejected along with zero and negative
        // ones. Height plays no part: the box's y position and y size are never read.
        if (!(o.Size.X > 0f) || !(o.Size.Z > 0f)) return null;
        var rad = o.Yaw * MathF.PI / 180f;
        var c = MathF.Cos(rad);
        var s = MathF.Sin(rad);
        var hx = o.Size.X * 0.5f;
        var hz = o.Size.Z * 0.5f;
        var points = new List<Coordinate>(4 * (segments + 1) + 1);
        // Corners counter-clockwise in the box's frame, each with its quarter arc.
        ReadOnlySpan<(float X, float Z, float Start)> corners = [(hx, -hz, -MathF.PI / 2f), (hx, hz, 0f), (-hx, hz, MathF.PI / 2f), (-hx, -hz, MathF.PI)];
        foreach (var (cx, cz, start) in corners)
        {
            var steps = r > 0f ? segments : 0;
            for (var k = 0; k <= steps; k++)
            {
                // Each arc sweeps 90 degrees from its start: two segments at the first corner give
                // -90, -45 and 0 degrees. The points lie on the circle and the chords between them
                // slightly inside, about 0.46 from the corner at radius 0.5.
                var a = start + k * (MathF.PI / 2f) / Math.Max(1, segments);
                var lx = cx + r * MathF.Cos(a);
                var lz = cz + r * MathF.Sin(a);
                // The same yaw turn as in NavObstacle.Footprint; the two must stay alike.
                var p = new Coordinate(o.Center.X + lx * c + lz * s, o.Center.Z - lx * s + lz * c);
                factory.PrecisionModel.MakePrecise(p);
                // Compared after rounding, because neighbouring arc points can land on the same
                // grid point when the radius is small.
                if (points.Count == 0 || !points[^1].Equals2D(p)) points.Add(p);
            }
        }
        points.Add(points[0].Copy());
        return factory.CreatePolygon([.. points]);
    }

    static bool Disjoint(List<Polygon> polygons)
    {
        // Sorting by MinX lets the inner loop stop at the first envelope starting beyond the
        // current one's MaxX. The test is cautious: touching or overlapping envelopes count as a
        // clash even if the polygons are apart, which only costs a merge.
        var envelopes = polygons.Select(p => p.EnvelopeInternal).OrderBy(e => e.MinX).ToArray();
        for (var i = 0; i < envelopes.Length; i++)
            for (var j = i + 1; j < envelopes.Length && envelopes[j].MinX <= envelopes[i].MaxX; j++)
                if (envelopes[i].Intersects(envelopes[j])) return false;
        return true;
    }

    static Polygon? ToPolygon(GeometryFactory factory, IReadOnlyList<Vector2> outline)
    {
        if (outline.Count < 3) return null;
        var coords = new Coordinate[outline.Count + 1];
        for (var i = 0; i < outline.Count; i++) coords[i] = new Coordinate(outline[i].X, outline[i].Y);
        coords[^1] = coords[0].Copy();
        // Rounding comes before validation, since it can itself collapse or cross a narrow
        // outline. The closing point is rounded like the first, so the ring stays closed.
        foreach (var c in coords) factory.PrecisionModel.MakePrecise(c);
        Geometry polygon;
        try { polygon = factory.CreatePolygon(coords); }
        catch (ArgumentException) { return null; }
        // Repairs self-touching or wrongly wound outlines.
        if (!polygon.IsValid) polygon = polygon.Buffer(0);
        if (polygon.IsEmpty || polygon.Area <= 0) return null;
        return polygon as Polygon ?? (polygon is MultiPolygon mp ? (Polygon)mp.GetGeometryN(0) : null);
    }

    /// <summary>Collects welded vertices and counter-clockwise triangles.</summary>
    sealed class MeshData(NavMeshBuildSettings settings)
    {
        /// <summary>
        /// Keyed by exact doubles, without tolerance: welding relies on the coordinates having been
        /// rounded to the grid beforehand.
        /// </summary>
        readonly Dictionary<(double, double), int> index = [];
        readonly List<Vector3> vertices = [];
        readonly List<int> indices = [];
        readonly List<int> areas = [];

        public void AddTriangle(Coordinate[] ring, int area)
        {
            // A triangle's closed ring has four coordinates, the last repeating the first, so only
            // three are read.
            if (ring.Length < 4) return;
            var a = Vertex(ring[0]);
            var b = Vertex(ring[1]);
            var c = Vertex(ring[2]);
            if (a == b || b == c || a == c) return;
            var cross = NavMesh.Cross(vertices[a], vertices[b], vertices[c]);
            if (MathF.Abs(cross) < 1e-9f) return;
            // Swapping two corners flips the sign, so each stored triangle has a positive cross
            // product.
            if (cross < 0f) (b, c) = (c, b);
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
            // Runs parallel to the indices: areas[t] belongs to indices 3t to 3t + 2, so both
            // lists must grow together.
            areas.Add(area);
        }

        int Vertex(Coordinate c)
        {
            var key = (c.X, c.Y);
            if (index.TryGetValue(key, out var i)) return i;
            i = vertices.Count;
            vertices.Add(new Vector3((float)c.X, settings.Height, (float)c.Y));
            index[key] = i;
            return i;
        }

        public NavMesh ToMesh() => new(settings, [.. vertices], [.. indices], [.. areas]);
    }
}
