/*
 * Moves circles across the ground plane and resolves their overlaps directly as position changes,
 * so a contact never alters a velocity. Bodies register themselves with the current world when
 * enabled and leave it when disabled, and the world keeps them packed in one array whose indices
 * also key its scratch buffers. A step integrates velocities into transforms, copies X and Z into
 * flat positions, builds the grid from those, relaxes overlaps, then applies building push-out and
 * writes back. Area queries scan the bodies directly, without the grid.
 */
using System.Numerics;
using Throng.Game.Content;

namespace Throng.Game.Crowd;

/// <summary>
/// Rigid body of a crowd figure: an upright circle on the ground with a mass, a drag and a velocity. Bodies
/// push each other apart by inverse mass and are kept out of buildings; they move only when the physics
/// world is stepped (<see cref="Match.AndroidSimulate"/>).
/// </summary>
public sealed class CrowdRigidbody : Behaviour
{
    public const int FreezePositionY = 4;

    public float mass = 1f;
    public float drag;
    public bool useGravity;
    public bool isKinematic;
    public Vector3 velocity;
    public int constraints;
    public float maxDepenetrationVelocity = float.MaxValue;
    public float radius = 0.35f;
    /// <summary>The body's collider takes part in contacts and area queries.</summary>
    public bool colliderEnabled = true;
    /// <summary>
    /// Index in the world's body array, or -1 while unregistered; Add and Remove rely on it to
    /// ignore repeated calls.
    /// </summary>
    internal int slot = -1;
    bool sleeping;

    public bool IsSleeping => sleeping;
    public void Sleep()
    {
        // The velocity is lost here and WakeUp does not restore it. Assigning a velocity does not
        // wake the body either, so a caller needs both.
        sleeping = true;
        velocity = Vector3.Zero;
    }

    public void WakeUp() => sleeping = false;

    protected override void Awake()
    {
        // A capsule's radius replaces the field's value once, here; later changes to the capsule
        // are not followed.
        if (GetComponent<CapsuleShape>() is { } capsule) radius = capsule.radius;
    }

    protected override void OnEnable() => CrowdPhysicsWorld.Current?.Add(this);
    protected override void OnDisable() => CrowdPhysicsWorld.Current?.Remove(this);
}

/// <summary>The crowd figures' physics world: integration, pairwise separation on a uniform grid, building push-out, area queries.</summary>
public sealed class CrowdPhysicsWorld
{
    CrowdRigidbody?[] bodies = new CrowdRigidbody?[256];
    int count;
    Vector2[] pos = new Vector2[256];
    Vector2[] correction = new Vector2[256];
    int[] cellStart = [];
    int[] cellRows = [];
    int[] rowCell = [];
    int mask;
    float cellSize = 1f;

    public static CrowdPhysicsWorld? Current => Runtime.CurrentOrNull?.GetService<CrowdPhysicsWorld>();
    public int BodyCount => count;

    /// <summary>Relaxation passes of the separation per step.</summary>
    public int iterations = 2;

    internal void Add(CrowdRigidbody body)
    {
        if (body.slot >= 0) return;
        if (count == bodies.Length) Array.Resize(ref bodies, count * 2);
        body.slot = count;
        bodies[count++] = body;
    }

    internal void Remove(CrowdRigidbody body)
    {
        var s = body.slot;
        if (s < 0 || s >= count || bodies[s] != body) return;
        // The last body fills the gap, so removal takes constant time but changes slot order. The
        // removed body's slot is reset last because it may itself be the last body, whose slot has
        // just been written.
        var last = bodies[--count]!;
        bodies[s] = last;
        last.slot = s;
        bodies[count] = null;
        body.slot = -1;
    }

    /// <summary>Advances every awake body by dt seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        EnsureBuffers();
        for (var i = 0; i < count; i++)
        {
            var b = bodies[i]!;
            var t = b.Transform;
            var p = t.Position;
            if (!b.IsSleeping && !b.isKinematic)
            {
                // Implicit damping: drag 2 with dt 0.5 halves the velocity, and no positive drag,
                // however large, can reverse it.
                b.velocity /= 1f + b.drag * dt;
                var v = b.velocity;
                // Only the local copy is flattened; the body's stored velocity keeps its Y.
                if ((b.constraints & CrowdRigidbody.FreezePositionY) != 0) v.Y = 0;
                if (v != Vector3.Zero)
                {
                    p += v * dt;
                    t.Position = p;
                }
            }
            // Sleeping and kinematic bodies are recorded too, because the grid reads a position
            // for every slot.
            pos[i] = new Vector2(p.X, p.Z);
        }
        BuildGrid();
        // Separation runs before the building push-out, so a shove from a neighbour cannot leave a
        // body inside a wall at the end of the step.
        for (var k = 0; k < iterations; k++) Separate(dt);
        var area = NavigationHookup.Area;
        for (var i = 0; i < count; i++)
        {
            var b = bodies[i]!;
            // Bodies of mass 1000 or more still move by their velocity, but their separation shift
            // is dropped and buildings do not push them.
            if (b.IsSleeping || b.isKinematic || b.mass >= 1000f) continue;
            var p = pos[i];
            if (area is not null && !area.IsWalkable(p) && area.Nearest(new Vector3(p.X, 0, p.Y), 50f) is { } q)
            {
                p = new Vector2(q.X, q.Z);
                pos[i] = p;
            }
            var t = b.Transform;
            var old = t.Position;
            if (old.X != p.X || old.Z != p.Y) t.Position = new Vector3(p.X, old.Y, p.Y);
        }
    }

    void EnsureBuffers()
    {
        // Add grows only the body array, so these catch up here. Old contents need no copying,
        // since each step rewrites them before reading.
        if (pos.Length < count)
        {
            pos = new Vector2[bodies.Length];
            correction = new Vector2[bodies.Length];
        }
    }

    void Separate(float dt)
    {
        Array.Clear(correction, 0, count);
        var any = false;
        for (var i = 0; i < count; i++)
        {
            var a = bodies[i]!;
            if (!a.colliderEnabled || a.IsSleeping) continue;
            var pa = pos[i];
            var cx = Cell(pa.X);
            var cz = Cell(pa.Y);
            for (var dz = -1; dz <= 1; dz++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    var c = Hash(cx + dx, cz + dz) & mask;
                    var end = cellStart[c + 1];
                    for (var r = cellStart[c]; r < end; r++)
                    {
                        var j = cellRows[r];
                        // Skips the body itself and the mirrored pair, as both sides are corrected
                        // together.
                        if (j <= i) continue;
                        var b = bodies[j]!;
                        if (!b.colliderEnabled || b.IsSleeping) continue;
                        var d = pos[j] - pa;
                        var min = a.radius + b.radius;
                        var d2 = d.LengthSquared();
                        if (d2 >= min * min) continue;
                        var ia = InverseMass(a);
                        var ib = InverseMass(b);
                        var sum = ia + ib;
                        if (sum <= 0f) continue;
                        var len = MathF.Sqrt(d2);
                        var n = len > 1e-5f ? d / len : Nudge(i, j);
                        var overlap = min - len;
                        // Corrections accumulate while positions stay fixed, so the pass is
                        // independent of slot order apart from nudges and rounding. Masses 1 and 3
                        // overlapping by 0.2 move 0.15 and 0.05.
                        correction[i] -= n * (overlap * ia / sum);
                        correction[j] += n * (overlap * ib / sum);
                        any = true;
                    }
                }
        }
        if (!any) return;
        for (var i = 0; i < count; i++)
        {
            var c = correction[i];
            if (c == Vector2.Zero) continue;
            // The limit applies per pass, not per step. With the default maximum its square
            // overflows to infinity, so nothing is clamped.
            var cap = bodies[i]!.maxDepenetrationVelocity * dt;
            var l2 = c.LengthSquared();
            if (l2 > cap * cap) c *= cap / MathF.Sqrt(l2);
            pos[i] += c;
            correction[i] = c;
        }
    }

    /// <summary>
    /// Gives coincident centres a repeatable direction from their slots; slots 0 and 1 yield 329
    /// degrees.
    /// </summary>
    static Vector2 Nudge(int i, int j)
    {
        var angle = (i * 7919 + j * 104729) % 360 * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    /// <summary>
    /// Zero means immovable; a pair of two such bodies is skipped, which avoids dividing by zero.
    /// </summary>
    static float InverseMass(CrowdRigidbody b) => b.isKinematic || b.mass <= 0f ? 0f : 1f / b.mass;

    void BuildGrid()
    {
        var maxRadius = 0.1f;
        for (var i = 0; i < count; i++) maxRadius = MathF.Max(maxRadius, bodies[i]!.radius);
        // One cell spans the largest diameter, so overlapping centres lie at most one cell apart
        // and a 3 by 3 search suffices.
        cellSize = 2f * maxRadius;
        // A power of two lets the mask replace a modulo: 100 bodies give 256 buckets.
        var buckets = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, count * 2));
        if (cellStart.Length < buckets + 1) cellStart = new int[buckets + 1];
        if (cellRows.Length < count)
        {
            cellRows = new int[bodies.Length];
            rowCell = new int[bodies.Length];
        }
        mask = buckets - 1;
        Array.Clear(cellStart, 0, buckets + 1);
        for (var i = 0; i < count; i++)
        {
            var c = Hash(Cell(pos[i].X), Cell(pos[i].Y)) & mask;
            rowCell[i] = c;
            cellStart[c + 1]++;
        }
        // Turns counts into start offsets: counts 2, 0, 1 become starts 0, 2, 2 and end 3.
        for (var c = 0; c < buckets; c++) cellStart[c + 1] += cellStart[c];
        for (var i = 0; i < count; i++) cellRows[cellStart[rowCell[i]]++] = i;
        // Filling advanced each start to its bucket's end, so shifting by one restores the starts.
        for (var c = buckets; c > 0; c--) cellStart[c] = cellStart[c - 1];
        cellStart[0] = 0;
    }

    int Cell(float v)
    {
        var c = MathF.Floor(v / cellSize);
        // NaN and huge coordinates fall into cell 0, keeping the integer cast in range.
        return c is > -1e8f and < 1e8f ? (int)c : 0;
    }

    static int Hash(int x, int z) => (int)((uint)(x * 73856093) ^ (uint)(z * 19349663));

    /// <summary>
    /// Bodies on the mask's layers whose circle overlaps a vertical capsule of the given radius around center,
    /// in registration order, written into results (at most its length). Returns how many were written.
    /// </summary>
    public int OverlapCapsule(Vector3 center, float radius, int layerMask, CrowdRigidbody?[] results)
    {
        var found = 0;
        var c0 = new Vector2(center.X, center.Z);
        for (var j = 0; j < count && found < results.Length; j++)
        {
            var b = bodies[j]!;
            if (!b.colliderEnabled || (layerMask & (1 << b.SceneObject.Layer)) == 0) continue;
            // Reads the live transform, so moves made since the last step count. Height is
            // ignored, sleeping bodies are included, and circles that merely touch are not.
            var p = b.Transform.Position;
            var reach = radius + b.radius;
            if (Vector2.DistanceSquared(new Vector2(p.X, p.Z), c0) < reach * reach) results[found++] = b;
        }
        return found;
    }
}
