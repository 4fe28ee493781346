using System.Numerics;
using Throng.Engine.Jobs;

namespace Throng.Engine.Physics;

// Transform sync: what moved since the world last read or wrote a transform, read back into the bodies.
public sealed partial class PhysicsWorld
{
    /// <summary>Takes in every transform moved (and every layer changed) since the world last read or wrote it.</summary>
    public void SyncTransforms()
    {
        // Transforms tell the world when they change, so the work follows what changed, not the world's size.
        // Nothing moves while the list is read: the pose of a parent that many bodies share is taken once.
        if (PoolFor(queued) is { } p)
        {
            // Each body reads only its own transform: many are read on the worker pool. The list may name a slot
            // twice (a body read early and queued again); each is taken once.
            var n = 0;
            for (var k = 0; k < queued; k++)
            {
                var slot = queue[k];
                if (slot >= count) continue;
                ref var flags = ref bodies[slot].Flags;
                if ((flags & (FlagQueued | FlagTaken)) != FlagQueued) continue;
                flags |= FlagTaken;
                queue[n++] = slot;
            }
            queued = n;
            p.RunRanges(syncPass ??= SyncRange, n, SyncChunk, solverThreads);
        }
        else
        {
            var parents = new ParentCache();
            for (var k = 0; k < queued; k++)
            {
                var slot = queue[k];
                if (slot < count && (bodies[slot].Flags & FlagQueued) != 0) ReadChanges(slot, ref parents);
            }
        }
        queued = 0;
        if (polledCount > 0)
            for (var i = 0; i < count; i++)
            {
                if ((bodies[i].Flags & FlagPolled) == 0) continue;
                if (versions[i] != transforms[i].Version) ReadTransform(i);
                else bodies[i].Layer = transforms[i].SceneObject.Layer;
            }
        if (anyBoxChanged)
        {
            anyBoxChanged = false;
            for (var i = 0; i < boxCount; i++)
            {
                if (!boxChanged[i]) continue;
                ReadBox(i);
                boxesDirty = true;
                // Boxes whose transform is watched for something else stay on the read list.
                boxChanged[i] = !boxColliders[i].Transform.IsWatchedBy(this);
                anyBoxChanged |= boxChanged[i];
            }
        }
    }

    void ITransformWatcher.TransformChanged(int token, TransformChange change)
    {
        if (token >= 0)
        {
            if (token != writingSlot || !ReferenceEquals(writingWorld, this)) Enqueue(token, change);
        }
        else
        {
            boxChanged[~token] = true;
            anyBoxChanged = true;
        }
    }

    void Enqueue(int slot, TransformChange change = TransformChange.All)
    {
        changes[slot] |= (int)change;
        ref var flags = ref bodies[slot].Flags;
        if ((flags & FlagQueued) != 0) return;
        flags |= FlagQueued;
        if (concurrentMoves) flags |= FlagMarked; // no shared list while threads move bodies
        else Push(slot);
    }

    void Push(int slot)
    {
        if (queued == queue.Length) Array.Resize(ref queue, queued * 2);
        queue[queued++] = slot;
    }

    bool concurrentMoves;

    /// <summary>
    /// Until <see cref="EndConcurrentMoves"/>, transforms of bodies may be moved and turned from several threads at
    /// once, each body's by one thread only, and each body's rigid-body velocity and settings set by that thread.
    /// Nothing else may touch the world meanwhile (no step, query or registration). A moved body is only marked
    /// then; the marked ones join the list of bodies to read when the moves end.
    /// </summary>
    public void BeginConcurrentMoves()
    {
        Transform.BeginConcurrentWrites();
        concurrentMoves = true;
    }

    public void EndConcurrentMoves()
    {
        concurrentMoves = false;
        Transform.EndConcurrentWrites();
        for (var i = 0; i < count; i++)
        {
            ref var flags = ref bodies[i].Flags;
            if ((flags & FlagMarked) == 0) continue;
            flags &= ~FlagMarked;
            Push(i);
        }
    }

    bool NeedsRead(int slot)
    {
        var flags = bodies[slot].Flags;
        return (flags & (FlagQueued | FlagShapeDirty)) != 0 || (flags & FlagPolled) != 0 && versions[slot] != transforms[slot].Version;
    }

    void ReadTransform(int slot)
    {
        var t = transforms[slot];
        ref var m = ref motion[slot];
        ref var b = ref bodies[slot];
        // From the local values and the parent's cached world matrix: no world matrix of this transform is built.
        var rotation = t.LocalRotation;
        var cap = capsules[slot];
        m.LocalCentre = cap is null ? Vector3.Zero : cap.Center * t.LocalScale;
        var centre = Vector3.Transform(m.LocalCentre, rotation);
        if (t.Parent is { } parent)
        {
            var parentWorld = parent.LocalToWorld;
            m.Pivot = Vector3.Transform(t.LocalPosition, parentWorld);
            m.Rotation = parent.Rotation * rotation;
            m.Offset = Vector3.TransformNormal(centre, parentWorld);
        }
        else
        {
            m.Pivot = t.LocalPosition;
            m.Rotation = rotation;
            m.Offset = centre;
        }
        if ((b.Flags & FlagPolled) != 0) versions[slot] = t.Version;
        b.Layer = t.SceneObject.Layer;
        if (cap is not null)
        {
            // As the collider's WorldRadius and WorldHeight, with the scale taken once.
            var scale = t.LossyScale;
            b.Radius = cap.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            b.HalfY = MathF.Max(cap.Height * MathF.Abs(scale.Y), 2f * b.Radius) * 0.5f;
        }
        else
        {
            b.Radius = 0f;
            b.HalfY = 0f;
        }
        b.X = m.Pivot.X + m.Offset.X;
        b.Z = m.Pivot.Z + m.Offset.Z;
        b.CenterY = m.Pivot.Y + m.Offset.Y;
        b.Flags &= ~(FlagShapeDirty | FlagQueued);
        changes[slot] = 0;
    }

    /// <summary>
    /// Reads what changed of a queued body. A move or turn of the object itself is taken from its local values and
    /// the parent's world matrix, as a full read does, without touching the collider, the object or the scale.
    /// </summary>
    struct ParentCache
    {
        public Transform? Parent;
        public Matrix4x4 World;
        public Quaternion Rotation;
    }

    const int SyncChunk = 256;
    Action<int, int, int>? syncPass;

    void SyncRange(int from, int end, int worker)
    {
        var parents = new ParentCache();
        for (var k = from; k < end; k++)
        {
            if (k + 8 < end) Prefetch.Object(transforms[queue[k + 8]]);
            var slot = queue[k];
            bodies[slot].Flags &= ~FlagTaken;
            ReadChanges(slot, ref parents);
        }
    }

    void ReadChanges(int slot, ref ParentCache shared)
    {
        var change = (TransformChange)changes[slot];
        ref var b = ref bodies[slot];
        if ((change & TransformChange.All) != 0 || (b.Flags & FlagShapeDirty) != 0)
        {
            ReadTransform(slot);
            return;
        }
        var t = transforms[slot];
        ref var m = ref motion[slot];
        if ((change & TransformChange.Layer) != 0) b.Layer = t.SceneObject.Layer;
        if ((change & (TransformChange.Position | TransformChange.Rotation)) != 0)
        {
            var parent = t.Parent;
            if (parent is not null && parent != shared.Parent)
            {
                shared.Parent = parent;
                shared.World = parent.LocalToWorld;
                shared.Rotation = parent.Rotation;
            }
            if ((change & TransformChange.Rotation) != 0)
            {
                var rotation = t.LocalRotation;
                var centre = Vector3.Transform(m.LocalCentre, rotation);
                m.Rotation = parent is null ? rotation : shared.Rotation * rotation;
                m.Offset = parent is null ? centre : Vector3.TransformNormal(centre, shared.World);
            }
            if ((change & TransformChange.Position) != 0)
                m.Pivot = parent is null ? t.LocalPosition : Vector3.Transform(t.LocalPosition, shared.World);
            b.X = m.Pivot.X + m.Offset.X;
            b.Z = m.Pivot.Z + m.Offset.Z;
            b.CenterY = m.Pivot.Y + m.Offset.Y;
        }
        b.Flags &= ~FlagQueued;
        changes[slot] = 0;
    }

    void ReadBox(int index)
    {
        var collider = boxColliders[index];
        var t = collider.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        var c = t.TransformPoint(collider.Center);
        var axis = Vector3.Transform(Vector3.UnitX, t.Rotation);
        var len = MathF.Sqrt(axis.X * axis.X + axis.Z * axis.Z);
        float ax = 1f, az = 0f;
        if (len > 1e-6f) { ax = axis.X / len; az = axis.Z / len; }
        boxes[index] = new Box
        {
            X = c.X,
            Z = c.Z,
            CenterY = c.Y,
            HalfX = collider.Size.X * scale.X * 0.5f,
            HalfY = collider.Size.Y * scale.Y * 0.5f,
            HalfZ = collider.Size.Z * scale.Z * 0.5f,
            AxX = ax,
            AxZ = az,
            Layer = t.SceneObject.Layer,
            Trigger = collider.IsTrigger,
        };
        ref var x = ref boxes[index];
        BoxExtent(in x, out var ex, out var ez);
        const float margin = 1e-3f;
        x.MinX = x.X - ex - margin;
        x.MaxX = x.X + ex + margin;
        x.MinZ = x.Z - ez - margin;
        x.MaxZ = x.Z + ez + margin;
    }
}
