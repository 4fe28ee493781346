/*
 * Answers ray and overlap questions against the world's upright capsules and its boxes, which turn
 * about the vertical axis alone. Each public query first syncs transforms if AutoSyncTransforms is
 * set, then scans the body slots and after them the boxes, with no grid to narrow the search. A
 * cheap filter on flags, layer and trigger choice comes before the geometry tests. Those tests are
 * written for a unit direction, which PrepareRay provides, and box tests work in the box's own
 * axes. Hits go to the caller's out value or buffer, and the buffer's length caps how many are
 * kept.
 */
using System.Numerics;

namespace Throng.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Collide lets triggers in whatever the world's setting, UseGlobal defers to
    /// QueriesHitTriggers, and any other value leaves them out.
    /// </summary>
    bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    /// <summary>The first collider on a layer of the mask hit by the ray. A ray starting inside a collider does not hit it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!PrepareRay(ref direction, maxDistance)) return false;
        var best = maxDistance;
        var found = false;
        var withTriggers = HitsTriggers(triggers);
        for (var i = 0; i < count; i++)
        {
            if (!CapsuleQueried(i, layerMask, withTriggers)) continue;
            // Passing best as the range shortens the ray with each hit, so later colliders have to
            // be nearer. On equal distances the earlier slot stays, and a body therefore wins over
            // a box.
            if (RayCapsule(origin, direction, i, best, out var t, out var normal) && (!found || t < best))
            {
                found = true;
                best = t;
                hit = new RaycastHit { Collider = capsules[i]!, Distance = t, Point = origin + direction * t, Normal = normal };
            }
        }
        for (var i = 0; i < boxCount; i++)
        {
            if (!BoxQueried(i, layerMask, withTriggers)) continue;
            if (RayBox(origin, direction, in boxes[i], best, out var t, out var normal) && (!found || t < best))
            {
                found = true;
                best = t;
                hit = new RaycastHit { Collider = boxColliders[i], Distance = t, Point = origin + direction * t, Normal = normal };
            }
        }
        return found;
    }

    /// <summary>Every collider hit by the ray, nearest first, into the caller's buffer; returns how many were written.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // The empty buffer has to be turned away here, since Insert reads results[n - 1] once the
        // buffer is full.
        if (results.Length == 0 || !PrepareRay(ref direction, maxDistance)) return 0;
        var n = 0;
        var withTriggers = HitsTriggers(triggers);
        for (var i = 0; i < count; i++)
        {
            if (!CapsuleQueried(i, layerMask, withTriggers)) continue;
            // The full maxDistance is passed each time, unlike in Raycast, because farther hits
            // count too.
            if (RayCapsule(origin, direction, i, maxDistance, out var t, out var normal))
                n = Insert(results, n, new RaycastHit { Collider = capsules[i]!, Distance = t, Point = origin + direction * t, Normal = normal });
        }
        for (var i = 0; i < boxCount; i++)
        {
            if (!BoxQueried(i, layerMask, withTriggers)) continue;
            if (RayBox(origin, direction, in boxes[i], maxDistance, out var t, out var normal))
                n = Insert(results, n, new RaycastHit { Collider = boxColliders[i], Distance = t, Point = origin + direction * t, Normal = normal });
        }
        return n;
    }

    // Keeps the buffer sorted by distance; a full buffer keeps the nearest hits.
    static int Insert(RaycastHit[] results, int n, RaycastHit hit)
    {
        // When full, the farthest hit gives up its place, or the new one is dropped if it is no
        // nearer. With distances 1, 3, 5 in a buffer of three, a hit at 2 drops the 5, shifts the
        // 3 and leaves 1, 2, 3.
        if (n == results.Length)
        {
            if (hit.Distance >= results[n - 1].Distance) return n;
            n--;
        }
        var k = n;
        // The strict comparison leaves hits at equal distance in the order they were found.
        while (k > 0 && results[k - 1].Distance > hit.Distance)
        {
            results[k] = results[k - 1];
            k--;
        }
        results[k] = hit;
        return n + 1;
    }

    /// <summary>
    /// Syncs if asked to and scales the direction to unit length, so that t along the ray is a
    /// distance in world units and SphereEntry can leave out the quadratic's leading factor.
    /// </summary>
    bool PrepareRay(ref Vector3 direction, float maxDistance)
    {
        if (AutoSyncTransforms) QuerySync();
        var len = direction.Length();
        // The comparisons are negated so that NaN fails them too; a zero direction or a negative
        // range also ends the query.
        if (!(len > 1e-9f) || !(maxDistance >= 0f)) return false;
        direction /= len;
        return true;
    }

    bool CapsuleQueried(int i, int mask, bool withTriggers)
    {
        var flags = bodies[i].Flags;
        if ((flags & FlagCollider) == 0) return false;
        if ((flags & FlagTrigger) != 0 && !withTriggers) return false;
        // Each layer is one bit of the mask, so the default mask of -1 accepts every layer.
        return (mask & (1 << bodies[i].Layer)) != 0;
    }

    bool BoxQueried(int i, int mask, bool withTriggers)
    {
        ref var x = ref boxes[i];
        if (x.Trigger && !withTriggers) return false;
        return (mask & (1 << x.Layer)) != 0;
    }

    bool RayCapsule(Vector3 o, Vector3 d, int i, float maxDistance, out float t, out Vector3 normal)
    {
        ref var b = ref bodies[i];
        // Half the length of the axis between the cap centres: HalfY 1 and radius 0.3 give 0.7. A
        // body no taller than its width gets 0 and is tested as a sphere.
        var seg = MathF.Max(0f, b.HalfY - b.Radius);
        var c = new Vector3(b.X, b.CenterY, b.Z);
        var r = b.Radius;
        t = float.PositiveInfinity;
        normal = default;
        // Inside already: no hit.
        var oy = Math.Clamp(o.Y, c.Y - seg, c.Y + seg);
        // Measures from the origin to the nearest point of the axis segment; an origin exactly on
        // the surface counts as inside.
        if (Vector3.DistanceSquared(o, new Vector3(c.X, oy, c.Z)) <= r * r) return false;

        // Side of the cylinder.
        var ox = o.X - c.X;
        var oz = o.Z - c.Z;
        var a = d.X * d.X + d.Z * d.Z;
        // A nearly vertical ray would divide by almost zero below, and it can only enter through a
        // cap.
        if (a > 1e-12f)
        {
            var bq = ox * d.X + oz * d.Z;
            var cq = ox * ox + oz * oz - r * r;
            var disc = bq * bq - a * cq;
            if (disc >= 0f)
            {
                // The smaller root is where the ray enters the endless cylinder; a negative one
                // lies behind the origin.
                var ts = (-bq - MathF.Sqrt(disc)) / a;
                // The side counts only between the cap centres; above and below them the spheres
                // decide.
                if (ts >= 0f && MathF.Abs(o.Y + d.Y * ts - c.Y) <= seg)
                {
                    t = ts;
                    var p = o + d * ts;
                    normal = Vector3.Normalize(new Vector3(p.X - c.X, 0f, p.Z - c.Z));
                }
            }
        }
        // Caps.
        SphereEntry(o, d, c + new Vector3(0f, seg, 0f), r, ref t, ref normal);
        SphereEntry(o, d, c - new Vector3(0f, seg, 0f), r, ref t, ref normal);
        return t <= maxDistance;
    }

    /// <summary>
    /// Replaces t and normal only when this sphere is entered earlier than the hit already held.
    /// Whole spheres can thus stand for the caps: the half buried in the cylinder is not reached
    /// before the side is.
    /// </summary>
    static void SphereEntry(Vector3 o, Vector3 d, Vector3 centre, float r, ref float t, ref Vector3 normal)
    {
        var m = o - centre;
        var b = Vector3.Dot(m, d);
        var c = m.LengthSquared() - r * r;
        // The origin is outside and the ray heads away from the centre.
        if (c > 0f && b > 0f) return;
        var disc = b * b - c;
        if (disc < 0f) return;
        var ts = -b - MathF.Sqrt(disc);
        if (ts < 0f || ts >= t) return;
        t = ts;
        normal = Vector3.Normalize(o + d * ts - centre);
    }

    /// <summary>
    /// Clips the ray against three pairs of parallel faces in the box's axes. The box is hit if the
    /// span between the latest entry and the earliest exit is not empty, and the axis of the latest
    /// entry gives the normal.
    /// </summary>
    static bool RayBox(Vector3 o, Vector3 d, in Box x, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var rx = o.X - x.X;
        var rz = o.Z - x.Z;
        Span<float> lo = [rx * x.AxX + rz * x.AxZ, o.Y - x.CenterY, -rx * x.AxZ + rz * x.AxX];
        Span<float> ld = [d.X * x.AxX + d.Z * x.AxZ, d.Y, -d.X * x.AxZ + d.Z * x.AxX];
        Span<float> h = [x.HalfX, x.HalfY, x.HalfZ];
        if (MathF.Abs(lo[0]) <= h[0] && MathF.Abs(lo[1]) <= h[1] && MathF.Abs(lo[2]) <= h[2]) return false;
        // Starting the exit at maxDistance makes a box beyond the range fail as an empty span.
        float tNear = 0f, tFar = maxDistance;
        var axis = -1;
        var sign = 0f;
        for (var k = 0; k < 3; k++)
        {
            // A ray parallel to these faces never crosses them: it misses if it starts outside
            // them, otherwise this axis sets no limit.
            if (MathF.Abs(ld[k]) < 1e-12f)
            {
                if (MathF.Abs(lo[k]) > h[k]) return false;
                continue;
            }
            var t0 = (-h[k] - lo[k]) / ld[k];
            var t1 = (h[k] - lo[k]) / ld[k];
            // Moving up the axis, the ray enters by the negative face, so the normal points down
            // it; a swap means the opposite. From -5 with direction 1 and half size 1, entry is at
            // 4, exit at 6 and the sign is -1.
            var s = -1f;
            if (t0 > t1) { (t0, t1) = (t1, t0); s = 1f; }
            if (t0 > tNear) { tNear = t0; axis = k; sign = s; }
            if (t1 < tFar) tFar = t1;
            if (tNear > tFar) return false;
        }
        if (axis < 0) return false;
        t = tNear;
        // Turns the local axis back into world space with the same two horizontal axes used for
        // the projection above.
        var n = axis switch
        {
            0 => new Vector3(x.AxX, 0f, x.AxZ),
            1 => Vector3.UnitY,
            _ => new Vector3(-x.AxZ, 0f, x.AxX),
        };
        normal = n * sign;
        return true;
    }

    /// <summary>
    /// Colliders on a layer of the mask that touch the capsule from point0 to point1 with the radius, written into the
    /// caller's buffer in slot order (bodies, then boxes); stops when the buffer is full. Returns how many were written.
    /// </summary>
    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = -1,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (results.Length == 0 || !(radius >= 0f)) return 0;
        if (AutoSyncTransforms) QuerySync();
        var n = 0;
        var withTriggers = HitsTriggers(triggers);
        var minX = MathF.Min(point0.X, point1.X) - radius;
        var maxX = MathF.Max(point0.X, point1.X) + radius;
        var minZ = MathF.Min(point0.Z, point1.Z) - radius;
        var maxZ = MathF.Max(point0.Z, point1.Z) + radius;
        for (var i = 0; i < count && n < results.Length; i++)
        {
            if (!CapsuleQueried(i, layerMask, withTriggers)) continue;
            ref var b = ref bodies[i];
            // Compares footprints in X and Z only, to skip the costlier segment test; height is
            // left to that test.
            if (b.X + b.Radius < minX || b.X - b.Radius > maxX || b.Z + b.Radius < minZ || b.Z - b.Radius > maxZ) continue;
            var seg = MathF.Max(0f, b.HalfY - b.Radius);
            var q0 = new Vector3(b.X, b.CenterY - seg, b.Z);
            var q1 = new Vector3(b.X, b.CenterY + seg, b.Z);
            var reach = radius + b.Radius;
            // Two capsules touch when their axes are no farther apart than the sum of the radii;
            // squares avoid the root.
            if (SegmentSegmentDistanceSquared(point0, point1, q0, q1) <= reach * reach) results[n++] = capsules[i]!;
        }
        for (var i = 0; i < boxCount && n < results.Length; i++)
        {
            if (!BoxQueried(i, layerMask, withTriggers)) continue;
            if (SegmentBoxDistanceSquared(point0, point1, in boxes[i]) <= radius * radius) results[n++] = boxColliders[i];
        }
        return n;
    }

    /// <summary>Squared distance between segments p0–p1 and q0–q1 (closest points by clamped parameters).</summary>
    internal static float SegmentSegmentDistanceSquared(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        // Segments shrunk to a point are handled apart, because a and e are divisors below.
        if (a <= 1e-12f && e <= 1e-12f) return r.LengthSquared();
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Parallel segments have no single closest pair, so s starts at 0 and t follows
                // from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped, the old s no longer fits, so it is solved again for that end
                // point of the second segment.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.DistanceSquared(p0 + d1 * s, q0 + d2 * t);
    }

    static float SegmentBoxDistanceSquared(Vector3 p0, Vector3 p1, in Box x)
    {
        var a = ToBoxLocal(p0, in x);
        var b = ToBoxLocal(p1, in x);
        var h = new Vector3(x.HalfX, x.HalfY, x.HalfZ);
        // The squared distance to a box is convex along the segment: narrow down its minimum.
        float lo = 0f, hi = 1f;
        // Each round drops a third of the interval, so about 35 rounds reach the tolerance and the
        // cap of 40 bounds the loop.
        for (var k = 0; k < 40 && hi - lo > 1e-6f; k++)
        {
            var m1 = lo + (hi - lo) / 3f;
            var m2 = hi - (hi - lo) / 3f;
            if (PointBoxDistanceSquared(Vector3.Lerp(a, b, m1), h) <= PointBoxDistanceSquared(Vector3.Lerp(a, b, m2), h)) hi = m2;
            else lo = m1;
        }
        return PointBoxDistanceSquared(Vector3.Lerp(a, b, (lo + hi) * 0.5f), h);
    }

    /// <summary>
    /// Shifts to the box centre and projects on its axes. Distances survive this only while (AxX,
    /// AxZ) has unit length.
    /// </summary>
    static Vector3 ToBoxLocal(Vector3 p, in Box x)
    {
        var rx = p.X - x.X;
        var rz = p.Z - x.Z;
        return new Vector3(rx * x.AxX + rz * x.AxZ, p.Y - x.CenterY, -rx * x.AxZ + rz * x.AxX);
    }

    static float PointBoxDistanceSquared(Vector3 p, Vector3 h)
    {
        // Only the excess past each half size counts, so a point inside gives 0. Half sizes of 1
        // and the point (3, 0.5, -2) leave (2, 0, 1), hence 5.
        var d = Vector3.Max(Vector3.Abs(p) - h, Vector3.Zero);
        return d.LengthSquared();
    }

    void QuerySync()
    {
        var start = Profile is null ? default : FrameProfile.Mark();
        SyncTransforms();
        Profile?.Since("physics: query sync", start);
    }
}
