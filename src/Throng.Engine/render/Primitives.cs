/*
 * Generates the vertex and triangle data of the built-in meshes in code. Build picks a shape
 * method by id; that method fills a fresh Builder with vertices and triangles and turns it into a
 * Mesh, whose constructor checks the indices and array lengths. RoundBody serves both sphere and
 * capsule, while Ring and Cap are combined for cylinder and cone. Nothing is cached here, so each
 * call makes a new mesh; MeshLibrary.Get registers the result to reuse it.
 */
using System.Numerics;

namespace Throng.Engine.Rendering;

/// <summary>Builds the built-in primitive meshes.</summary>
public static class Primitives
{
    const int Segments = 12;
    /// <summary>
    /// Must stay even: RoundBody takes row Rings / 2 as the equator, where the capsule is split.
    /// </summary>
    const int Rings = 8;

    /// <summary>
    /// Matching is case-sensitive. Keep the ids in step with MeshLibrary.BuiltIn, because Contains
    /// consults that list while Get relies on this switch.
    /// </summary>
    public static Mesh? Build(string id) => id switch
    {
        "cube" => Cube(),
        "sphere" => Sphere(),
        "capsule" => Capsule(),
        "cylinder" => Cylinder(),
        "plane" => Plane(),
        "quad" => Quad(),
        "cone" => Cone(),
        _ => null,
    };

    /// <summary>Collects vertices and triangles; every triangle is wound so its face normal points outward.</summary>
    public sealed class Builder(string name)
    {
        /// <summary>
        /// Positions, normals and uvs are parallel lists that grow together in Vertex, so one index
        /// addresses all three.
        /// </summary>
        readonly List<Vector3> positions = [];
        readonly List<Vector3> normals = [];
        readonly List<Vector2> uvs = [];
        readonly List<int> indices = [];

        /// <summary>
        /// Returns the new vertex's index for use in triangles. Equal positions are not merged,
        /// which lets faces meeting at an edge keep different normals. The normal must be non-zero,
        /// since normalizing zero gives NaN.
        /// </summary>
        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv = default)
        {
            positions.Add(position);
            normals.Add(Vector3.Normalize(normal));
            uvs.Add(uv);
            return positions.Count - 1;
        }

        /// <summary>Adds a triangle, flipping it when needed so that it faces along <paramref name="outward"/>.</summary>
        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            // Drops triangles with almost no area, such as the half of each sphere quad that
            // collapses where a whole row meets at a pole.
            if (n.LengthSquared() < 1e-14f) return;
            // Swapping two corners reverses the cross product, so callers may pass corners in
            // either rotation.
            if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        /// <summary>Triangle facing away from the centroid's normal average (for smooth surfaces).</summary>
        public void Triangle(int a, int b, int c) => Triangle(a, b, c, normals[a] + normals[b] + normals[c]);

        /// <summary>
        /// Corners must run around the perimeter, because the quad is split along the a–c diagonal.
        /// </summary>
        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build() => new(name, [.. positions], [.. indices], [.. normals], [.. uvs]);
    }

    static Mesh Cube()
    {
        var b = new Builder("cube");
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // u only has to be perpendicular to n, or the cross product below would be zero. For n
            // = +X, u is +Y and v is +Z, so the first corner is (0.5, -0.5, -0.5).
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var i0 = b.Vertex(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            var i1 = b.Vertex(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            var i2 = b.Vertex(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            var i3 = b.Vertex(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3, n);
        }
        return b.Build();
    }

    static Mesh Sphere() => RoundBody("sphere", 0f);

    static Mesh Capsule() => RoundBody("capsule", 0.5f);

    /// <summary>A latitude/longitude sphere of radius 0.5 whose hemispheres are pulled apart by ±halfGap.</summary>
    static Mesh RoundBody(string name, float halfGap)
    {
        var b = new Builder(name);
        // Rings from the south pole to the north pole; the equator is duplicated when there is a gap.
        var rows = new List<int[]>();
        for (var r = 0; r <= Rings; r++)
        {
            // With 8 rings the latitude climbs 22.5° per row: -90° at r = 0, 0° at r = 4, 90° at r
            // = 8.
            var lat = -MathF.PI / 2 + MathF.PI * r / Rings;
            var hemispheres = halfGap > 0 && r == Rings / 2 ? 2 : 1;
            for (var h = 0; h < hemispheres; h++)
            {
                // The first equator row moves down with the southern half and the second moves up.
                // For the capsule, halfGap 0.5 puts the poles at y = -1 and 1.
                var offset = halfGap == 0 ? 0f : (r < Rings / 2 || (r == Rings / 2 && h == 0) ? -halfGap : halfGap);
                // The extra column repeats the position of column 0 but has u = 1 instead of 0, so
                // the texture does not run backwards across the last segment.
                var row = new int[Segments + 1];
                for (var s = 0; s <= Segments; s++)
                {
                    var lon = MathF.Tau * s / Segments;
                    var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                    row[s] = b.Vertex(n * 0.5f + new Vector3(0, offset, 0), n, new Vector2((float)s / Segments, (float)r / Rings));
                }
                rows.Add(row);
            }
        }
        // Joins neighbouring rows, so they must be in south-to-north order. The capsule's two
        // equator rows are joined as well, which forms its straight wall.
        for (var r = 0; r + 1 < rows.Count; r++)
            for (var s = 0; s < Segments; s++)
                b.Quad(rows[r][s], rows[r][s + 1], rows[r + 1][s + 1], rows[r + 1][s]);
        return b.Build();
    }

    static Mesh Cylinder()
    {
        var b = new Builder("cylinder");
        Ring(b, Segments, 0.5f, -1f, 0.5f, 1f, slope: 0f);
        Cap(b, Segments, 0.5f, 1f, Vector3.UnitY);
        Cap(b, Segments, 0.5f, -1f, -Vector3.UnitY);
        return b.Build();
    }

    static Mesh Cone()
    {
        var b = new Builder("cone");
        // The radius shrinks by about 0.5 over a height of 1, so a normal of 1 outward and 0.5 up
        // is nearly perpendicular to the side. The top is a tiny circle, not a single point.
        Ring(b, Segments, 0.5f, 0f, 0.001f, 1f, slope: 0.5f);
        Cap(b, Segments, 0.5f, 0f, -Vector3.UnitY);
        return b.Build();
    }

    /// <summary>Side wall between two circles; slope tilts the normals of a cone.</summary>
    static void Ring(Builder b, int segments, float r0, float y0, float r1, float y1, float slope)
    {
        // Each segment adds its own four vertices, yet shading stays smooth because neighbours
        // compute the same normal at their common edge. Texture coordinates stay at zero.
        for (var s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var n0 = new Vector3(MathF.Cos(a0), slope, MathF.Sin(a0));
            var n1 = new Vector3(MathF.Cos(a1), slope, MathF.Sin(a1));
            var i0 = b.Vertex(new Vector3(MathF.Cos(a0) * r0, y0, MathF.Sin(a0) * r0), n0);
            var i1 = b.Vertex(new Vector3(MathF.Cos(a1) * r0, y0, MathF.Sin(a1) * r0), n1);
            var i2 = b.Vertex(new Vector3(MathF.Cos(a1) * r1, y1, MathF.Sin(a1) * r1), n1);
            var i3 = b.Vertex(new Vector3(MathF.Cos(a0) * r1, y1, MathF.Sin(a0) * r1), n0);
            b.Quad(i0, i1, i2, i3);
        }
    }

    /// <summary>
    /// Builds a flat disc as a fan around a centre vertex. It adds its own rim vertices, so the
    /// edge against the side wall stays sharp.
    /// </summary>
    static void Cap(Builder b, int segments, float radius, float y, Vector3 normal)
    {
        var centre = b.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        var first = -1;
        var previous = -1;
        for (var s = 0; s <= segments; s++)
        {
            var a = MathF.Tau * s / segments;
            // The last step reuses the first rim vertex to close the circle; step 0 only records
            // it, so the fan has one triangle per segment.
            var i = s == segments ? first : b.Vertex(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), normal);
            if (s == 0) first = i;
            else b.Triangle(centre, previous, i, normal);
            previous = i;
        }
    }

    static Mesh Plane()
    {
        var b = new Builder("plane");
        var n = Vector3.UnitY;
        var i0 = b.Vertex(new Vector3(-5, 0, -5), n, new Vector2(0, 0));
        var i1 = b.Vertex(new Vector3(5, 0, -5), n, new Vector2(1, 0));
        var i2 = b.Vertex(new Vector3(5, 0, 5), n, new Vector2(1, 1));
        var i3 = b.Vertex(new Vector3(-5, 0, 5), n, new Vector2(0, 1));
        b.Quad(i0, i1, i2, i3, n);
        return b.Build();
    }

    static Mesh Quad()
    {
        var b = new Builder("quad");
        // The normal is also passed as the outward direction, so it decides the winding and thus
        // which side is the front.
        var n = -Vector3.UnitZ;
        var i0 = b.Vertex(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        var i1 = b.Vertex(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        var i2 = b.Vertex(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        var i3 = b.Vertex(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.Quad(i0, i1, i2, i3, n);
        return b.Build();
    }
}
