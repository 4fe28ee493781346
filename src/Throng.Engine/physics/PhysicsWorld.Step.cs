using System.Numerics;
using Throng.Engine.Jobs;

namespace Throng.Engine.Physics;

// The step: integration, then the contact passes (PhysicsWorld.Contacts), then velocities and write-back.
public sealed partial class PhysicsWorld
{
    StepJob? stepJob;

    /// <summary>Advances the world by dt seconds: integrate, resolve contacts, derive velocities, write transforms.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || float.IsInfinity(dt)) return;
        step.stepDt = dt;
        // Helpers wake while the transforms, integration and grid are done here.
        PoolFor(count)?.Wake(solverThreads);
        var profile = Profile;
        var mark = profile is null ? default : FrameProfile.Mark();
        SyncTransforms();
        profile?.Lap("physics: sync", ref mark);
        if (boxesDirty) BuildBoxGrid();
        step.solveIterations = Math.Max(1, Iterations);
        Integrate(dt);
        profile?.Lap("physics: integrate", ref mark);
        // The grid is binned once per step: corrections within a step are small next to a cell.
        BuildGrid();
        profile?.Lap("physics: grid", ref mark);
        SolveContacts(step.solveIterations);
        profile?.Lap("physics: contacts", ref mark);
        StoreWork();
        Finish(dt);
        profile?.Lap("physics: finish", ref mark);
    }

    /// <summary>When set, the parts of each step and the transform syncs of queries are timed into it.</summary>
    public FrameProfile? Profile { get; set; }

    void Integrate(float dt)
    {
        // Each body moves on its own: large worlds integrate on the worker pool.
        if (PoolFor(count) is { } p) p.RunRanges(integratePass ??= (from, to, _) => IntegrateRange(from, to), count, FinishChunk, solverThreads);
        else IntegrateRange(0, count);
    }

    Action<int, int, int>? integratePass;

    void IntegrateRange(int from, int to)
    {
        var dt = step.stepDt;
        var gravity = Gravity;
        for (var i = from; i < to; i++)
        {
            ref var b = ref bodies[i];
            ref var m = ref motion[i];
            m.StartPivot = m.Pivot;
            b.SX = b.X;
            b.SZ = b.Z;
            b.PushX = 0f;
            b.PushZ = 0f;
            b.InvMass = 0f;
            b.Budget = 0f;
            var flags = b.Flags;
            if ((flags & (FlagDynamic | FlagKinematic)) == 0) continue;

            if ((flags & FlagKinematic) != 0)
            {
                if ((flags & FlagMove) != 0)
                {
                    m.Velocity = (m.MoveTarget - m.Pivot) / dt;
                    m.Pivot = m.MoveTarget;
                }
                if ((flags & FlagTurn) != 0)
                {
                    m.Rotation = Quaternion.Normalize(m.TurnTarget);
                    b.Flags |= FlagRotated;
                }
                b.Flags &= ~(FlagMove | FlagTurn);
                PlaceCentre(ref b, in m);
                continue;
            }
            if ((flags & FlagSleeping) != 0) continue;

            var v = m.Velocity + m.Acceleration * dt;
            if ((flags & FlagGravity) != 0) v += gravity * dt;
            m.Acceleration = Vector3.Zero;
            v *= MathF.Max(0f, 1f - m.Drag * dt);
            var c = m.Constraints;
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) v = Vector3.Zero;
            m.Velocity = v;

            if ((flags & FlagMove) != 0) m.Pivot = m.MoveTarget;
            else m.Pivot += v * dt;
            if ((flags & FlagTurn) != 0)
            {
                m.Rotation = Quaternion.Normalize(m.TurnTarget);
                b.Flags |= FlagRotated;
            }
            b.Flags &= ~(FlagMove | FlagTurn);

            var w = m.AngularVelocity * MathF.Max(0f, 1f - m.AngularDrag * dt);
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
            m.AngularVelocity = w;
            var angle = w.Length() * dt;
            if (angle > 1e-9f)
            {
                m.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), angle) * m.Rotation);
                b.Flags |= FlagRotated;
            }

            if ((flags & FlagGravity) != 0)
            {
                var bottom = m.Pivot.Y + m.Offset.Y - b.HalfY;
                if (bottom < GroundHeight)
                {
                    m.Pivot.Y += GroundHeight - bottom;
                    if (m.Velocity.Y < 0f) m.Velocity.Y = 0f;
                }
            }
            PlaceCentre(ref b, in m);

            // A body whose drag stops it within this step, or that cannot move on the ground, holds its place.
            var pinned = m.Drag * dt >= 1f || (flags & (FlagFreezeX | FlagFreezeZ)) == (FlagFreezeX | FlagFreezeZ);
            if (!pinned && (flags & FlagCollider) != 0)
            {
                b.InvMass = 1f / m.Mass;
                // Each pass may take back this much of each old overlap: over the step, a pair comes apart
                // no faster than the depenetration speed, and every overlap of a body gets that speed.
                b.Budget = m.MaxDepenetration * dt / step.solveIterations;
            }
        }
    }

    static void PlaceCentre(ref Body b, in Motion m)
    {
        b.X = m.Pivot.X + m.Offset.X;
        b.Z = m.Pivot.Z + m.Offset.Z;
        b.CenterY = m.Pivot.Y + m.Offset.Y;
    }

    static bool Collides(int flags) => (flags & (FlagCollider | FlagTrigger)) == FlagCollider;

    void Finish(float dt)
    {
        step.finishInv = 1f / dt;
        if (PoolFor(count) is { } p)
        {
            // Bodies write their own transforms in parallel.
            if (step.deferred.Length < count) step.deferred = new bool[bodies.Length];
            BeginConcurrentMoves();
            try { p.RunRanges(finishPass ??= (from, to, _) => FinishRange(from, to, parallel: true), count, FinishChunk, solverThreads); }
            finally { EndConcurrentMoves(); }
            for (var i = 0; i < count; i++)
            {
                if (!step.deferred[i]) continue;
                step.deferred[i] = false;
                WriteBack(i);
            }
            return;
        }
        FinishRange(0, count, parallel: false);
    }

    const int FinishChunk = 256;
    /// <summary>The runtime's worker pool when a pass over this many bodies is worth sharing out, else null.</summary>
    WorkerPool? PoolFor(int bodies) =>
        solverThreads > 1 && bodies >= ParallelMinimum ? pool ??= Runtime.CurrentOrNull?.GetService<WorkerPool>() : null;
    WorkerPool? pool;
    Action<int, int, int>? finishPass;

    void FinishRange(int from, int to, bool parallel)
    {
        var inv = step.finishInv;
        for (var i = from; i < to; i++)
        {
            if (i + 8 < to) Prefetch.Object(transforms[i + 8]);
            ref var b = ref bodies[i];
            ref var m = ref motion[i];
            var flags = b.Flags;
            if ((flags & (FlagDynamic | FlagKinematic)) == 0) continue;
            if ((flags & FlagDynamic) != 0 && (flags & FlagSleeping) == 0)
            {
                var c = m.Constraints;
                var nx = (c & RigidbodyConstraints.FreezePositionX) != 0 ? m.StartPivot.X : b.X - m.Offset.X;
                var nz = (c & RigidbodyConstraints.FreezePositionZ) != 0 ? m.StartPivot.Z : b.Z - m.Offset.Z;
                // Velocity from the move, without what boxes pushed; motion into a box is taken away.
                var vx = (nx - m.StartPivot.X - b.PushX) * inv;
                var vz = (nz - m.StartPivot.Z - b.PushZ) * inv;
                var push2 = b.PushX * b.PushX + b.PushZ * b.PushZ;
                if (push2 > 1e-14f)
                {
                    var pl = MathF.Sqrt(push2);
                    var pnx = b.PushX / pl;
                    var pnz = b.PushZ / pl;
                    var into = vx * pnx + vz * pnz;
                    if (into < 0f) { vx -= into * pnx; vz -= into * pnz; }
                }
                m.Velocity.X = vx;
                m.Velocity.Z = vz;
                m.Pivot.X = nx;
                m.Pivot.Z = nz;
                b.X = nx + m.Offset.X;
                b.Z = nz + m.Offset.Z;
            }
            // Written alone afterwards, in slot order as in a serial step: a transform shared with another slot, or
            // one with watched objects above or below it, whose write moves them or depends on their pose.
            if (parallel && ((flags & FlagPolled) != 0 || transforms[i].HasWatchedDescendants || transforms[i].HasWatchedAncestor)) step.deferred[i] = true;
            else WriteBack(i);
        }
    }

    /// <summary>Writes a body's new pose to its transform.</summary>
    void WriteBack(int i)
    {
        ref var b = ref bodies[i];
        ref var m = ref motion[i];
        var flags = b.Flags;
        var t = transforms[i];
        writingWorld = this;
        writingSlot = i;
        if (m.Pivot != m.StartPivot) t.Position = m.Pivot;
        // Only a rotation the step made is written: the transform still holds the one read before the step.
        if ((flags & FlagRotated) != 0)
        {
            b.Flags &= ~FlagRotated;
            if (m.Rotation != t.Rotation) t.Rotation = m.Rotation;
        }
        writingWorld = null;
        if ((flags & FlagPolled) != 0) versions[i] = t.Version;
    }
}
