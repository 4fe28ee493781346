using System.Numerics;
using Throng.Engine.Jobs;

namespace Throng.Engine.Physics;

/// <summary>
/// The crowd physics of one runtime: upright capsules moving on the x/z plane at their own height, and boxes with a
/// height as buildings. Bodies live in flat arrays indexed by slot; a step integrates velocities, resolves contacts
/// by position correction over a uniform grid and derives velocities again. The world moves only when stepped.
/// </summary>
public sealed partial class PhysicsWorld : ITransformWatcher
{
    internal const int FlagCollider = 1;
    internal const int FlagTrigger = 2;
    internal const int FlagDynamic = 4;
    internal const int FlagKinematic = 8;
    internal const int FlagSleeping = 16;
    internal const int FlagGravity = 32;
    internal const int FlagShapeDirty = 64;
    internal const int FlagMove = 128;
    internal const int FlagTurn = 256;
    internal const int FlagFreezeX = 512;
    internal const int FlagFreezeZ = 1024;
    internal const int FlagQueued = 2048;  // on the list of bodies to read again
    internal const int FlagPolled = 4096;  // transform watched for another slot: compared by version instead
    internal const int FlagRotated = 8192; // the step turned the body
    internal const int FlagMarked = 16384; // queued during concurrent moves, to join the list when they end
    internal const int FlagTaken = 32768;  // taken for a parallel read of the list
    const int SyncFlags = FlagShapeDirty | FlagQueued | FlagPolled | FlagMarked;

    /// <summary>Solver view of a body: what the contact passes read and write.</summary>
    internal struct Body
    {
        public float X, Z;          // collider centre on the ground plane
        public float CenterY, HalfY; // vertical centre and half extent of the capsule
        public float Radius;
        public float InvMass;       // 0 for bodies that do not give way this step
        public float Budget;        // old overlap each contact pass may take back from this body, per contact
        public float SX, SZ;        // centre when the step began
        public float PushX, PushZ;  // correction by boxes this step
        public int Layer;
        public int Flags;
    }

    /// <summary>The rest of a body's state, touched once or twice per step.</summary>
    internal struct Motion
    {
        public Vector3 Pivot;       // object position
        public Vector3 Offset;      // collider centre − pivot, in world space
        public Vector3 LocalCentre; // collider centre in the object's frame, scaled by its local scale
        public Quaternion Rotation;
        public Vector3 Velocity, AngularVelocity;
        public Vector3 Acceleration; // accumulated forces for the next step
        public Vector3 MoveTarget;
        public Quaternion TurnTarget;
        public Vector3 StartPivot;
        public float Mass, Drag, AngularDrag, MaxDepenetration;
        public RigidbodyConstraints Constraints;
    }

    internal struct Box
    {
        public float X, Z, HalfX, HalfZ, AxX, AxZ, CenterY, HalfY;
        public float MinX, MinZ, MaxX, MaxZ; // footprint bounds, a little wide: bodies beyond them are rejected early
        public int Layer;
        public bool Trigger;
    }

    readonly int[] collisionMatrix = new int[32];
    Body[] bodies = new Body[64];
    Motion[] motion = new Motion[64];
    Transform[] transforms = new Transform[64];
    int[] versions = new int[64];   // for polled slots only
    int[] queue = new int[64];      // slots whose transform, layer or shape changed since they were read
    int[] changes = new int[64];    // per slot, what changed since it was read (TransformChange)
    int queued;
    int polledCount;
    // The slot whose transform this thread is writing for a world: its own change is no news. Kept per thread, as
    // the end of a large step writes transforms from several threads.
    [ThreadStatic] static PhysicsWorld? writingWorld;
    [ThreadStatic] static int writingSlot;
    Rigidbody?[] rigidbodies = new Rigidbody?[64];
    CapsuleCollider?[] capsules = new CapsuleCollider?[64];
    int count;

    Box[] boxes = new Box[16];
    BoxCollider[] boxColliders = new BoxCollider[16];
    bool[] boxChanged = new bool[16];
    int boxCount;
    bool boxesDirty = true;
    bool anyBoxChanged;

    public PhysicsWorld()
    {
        Array.Fill(collisionMatrix, -1);
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Contact iterations per step; more give stiffer crowds at a higher cost.</summary>
    public int Iterations { get; set; } = 4;

    /// <summary>Height of the flat ground that bodies with gravity rest on.</summary>
    public float GroundHeight { get; set; }

    /// <summary>Whether queries report triggers when asked to follow the global setting.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Queries first pick up transforms moved since the last step.</summary>
    public bool AutoSyncTransforms { get; set; } = true;

    /// <summary>Threads for the contact passes of large worlds; results are the same for every value.</summary>
    public int SolverThreads
    {
        get => solverThreads;
        set => solverThreads = Math.Clamp(value, 1, 64);
    }
    int solverThreads = WorkerPool.DefaultThreads;

    /// <summary>Registered body slots (capsules and rigid bodies) and boxes.</summary>
    public int BodyCount => count;
    public int BoxCount => boxCount;

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            collisionMatrix[layer1] &= ~(1 << layer2);
            collisionMatrix[layer2] &= ~(1 << layer1);
        }
        else
        {
            collisionMatrix[layer1] |= 1 << layer2;
            collisionMatrix[layer2] |= 1 << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (collisionMatrix[layer1] & (1 << layer2)) == 0;
    }

    static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
    }

    internal bool LayersCollide(int a, int b) => (collisionMatrix[a] & (1 << b)) != 0;

    // ---- registration ----

    internal void Add(Collider collider)
    {
        if (collider.World is not null) return;
        collider.World = this;
        if (collider is BoxCollider box) { AddBox(box); return; }
        var capsule = (CapsuleCollider)collider;
        // Join the slot of a rigid body on the same object that has no capsule yet.
        foreach (var c in collider.SceneObject.Components)
        {
            if (c is Rigidbody rb && rb.World == this && rb.Slot >= 0 && capsules[rb.Slot] is null)
            {
                capsules[rb.Slot] = capsule;
                capsule.Slot = rb.Slot;
                bodies[rb.Slot].Flags |= FlagCollider | FlagShapeDirty;
                RefreshFlags(rb.Slot);
                Enqueue(rb.Slot);
                return;
            }
        }
        var slot = NewSlot(collider.Transform);
        capsules[slot] = capsule;
        capsule.Slot = slot;
        bodies[slot].Flags |= FlagCollider | FlagShapeDirty;
        RefreshFlags(slot);
        Enqueue(slot);
    }

    internal void Add(Rigidbody rb)
    {
        if (rb.World is not null) return;
        rb.World = this;
        var slot = -1;
        foreach (var c in rb.SceneObject.Components)
        {
            if (c is CapsuleCollider cap && cap.World == this && cap.Slot >= 0 && rigidbodies[cap.Slot] is null)
            {
                slot = cap.Slot;
                break;
            }
        }
        if (slot < 0)
        {
            slot = NewSlot(rb.Transform);
        }
        rigidbodies[slot] = rb;
        rb.Slot = slot;
        ref var m = ref motion[slot];
        m.Velocity = rb.velocity;
        m.AngularVelocity = rb.angularVelocity;
        m.Acceleration = Vector3.Zero;
        bodies[slot].Flags &= ~(FlagMove | FlagTurn);
        CopySettings(slot, rb);
    }

    internal void Remove(Collider collider)
    {
        if (collider.World != this) return;
        collider.World = null;
        if (collider is BoxCollider box) { RemoveBox(box); return; }
        var slot = collider.Slot;
        collider.Slot = -1;
        if (slot < 0) return;
        capsules[slot] = null;
        if (rigidbodies[slot] is not null)
        {
            bodies[slot].Flags &= ~(FlagCollider | FlagTrigger);
            bodies[slot].Radius = 0f;
            bodies[slot].HalfY = 0f;
        }
        else FreeSlot(slot);
    }

    internal void Remove(Rigidbody rb)
    {
        if (rb.World != this) return;
        var slot = rb.Slot;
        rb.World = null;
        rb.Slot = -1;
        if (slot < 0) return;
        rb.velocity = motion[slot].Velocity;
        rb.angularVelocity = motion[slot].AngularVelocity;
        rigidbodies[slot] = null;
        if (capsules[slot] is not null)
        {
            bodies[slot].Flags &= FlagCollider | FlagTrigger | SyncFlags;
            motion[slot].Velocity = Vector3.Zero;
            motion[slot].AngularVelocity = Vector3.Zero;
        }
        else FreeSlot(slot);
    }

    int NewSlot(Transform transform)
    {
        if (count == bodies.Length)
        {
            var size = count * 2;
            Array.Resize(ref bodies, size);
            Array.Resize(ref motion, size);
            Array.Resize(ref transforms, size);
            Array.Resize(ref versions, size);
            Array.Resize(ref changes, size);
            Array.Resize(ref rigidbodies, size);
            Array.Resize(ref capsules, size);
        }
        var slot = count++;
        bodies[slot] = default;
        motion[slot] = default;
        motion[slot].Rotation = Quaternion.Identity;
        transforms[slot] = transform;
        changes[slot] = 0;
        if (!transform.Watch(this, slot))
        {
            bodies[slot].Flags = FlagPolled;
            polledCount++;
        }
        rigidbodies[slot] = null;
        capsules[slot] = null;
        ReadTransform(slot);
        return slot;
    }

    void FreeSlot(int slot)
    {
        var last = --count;
        if ((bodies[slot].Flags & FlagPolled) != 0) polledCount--;
        else transforms[slot].Unwatch(this);
        if (slot != last)
        {
            bodies[slot] = bodies[last];
            motion[slot] = motion[last];
            transforms[slot] = transforms[last];
            versions[slot] = versions[last];
            changes[slot] = changes[last];
            rigidbodies[slot] = rigidbodies[last];
            capsules[slot] = capsules[last];
            if (rigidbodies[slot] is { } rb) rb.Slot = slot;
            if (capsules[slot] is { } cap) cap.Slot = slot;
            if ((bodies[slot].Flags & FlagPolled) == 0) transforms[slot].Rewatch(this, slot);
            // The list names slots: a queued body that moved is queued again under its new slot.
            if ((bodies[slot].Flags & FlagQueued) != 0) Push(slot);
        }
        transforms[last] = null!;
        rigidbodies[last] = null;
        capsules[last] = null;
    }

    void AddBox(BoxCollider box)
    {
        if (boxCount == boxes.Length)
        {
            Array.Resize(ref boxes, boxCount * 2);
            Array.Resize(ref boxColliders, boxCount * 2);
            Array.Resize(ref boxChanged, boxCount * 2);
        }
        var index = boxCount++;
        boxColliders[index] = box;
        box.Slot = index;
        boxChanged[index] = false;
        // A box whose transform something else watches is read at every sync.
        if (!box.Transform.Watch(this, ~index)) anyBoxChanged = boxChanged[index] = true;
        ReadBox(index);
        boxesDirty = true;
    }

    void RemoveBox(BoxCollider box)
    {
        var index = box.Slot;
        box.Slot = -1;
        if (index < 0) return;
        box.Transform.Unwatch(this);
        // Keep registration order: boxes are few and the order decides which one a query reports first.
        for (var i = index; i < boxCount - 1; i++)
        {
            boxes[i] = boxes[i + 1];
            boxColliders[i] = boxColliders[i + 1];
            boxChanged[i] = boxChanged[i + 1];
            boxColliders[i].Slot = i;
            boxColliders[i].Transform.Rewatch(this, ~i);
        }
        boxCount--;
        boxColliders[boxCount] = null!;
        boxesDirty = true;
    }

    internal Rigidbody? RigidbodyOfSlot(int slot) => rigidbodies[slot];

    internal void ShapeChanged(Collider collider)
    {
        if (collider is BoxCollider box)
        {
            if (box.Slot >= 0) { ReadBox(box.Slot); boxesDirty = true; }
            return;
        }
        if (collider.Slot >= 0)
        {
            bodies[collider.Slot].Flags |= FlagShapeDirty;
            RefreshFlags(collider.Slot);
            Enqueue(collider.Slot);
        }
    }

    internal void SettingsChanged(Rigidbody rb)
    {
        if (rb.Slot >= 0) CopySettings(rb.Slot, rb);
    }

    void CopySettings(int slot, Rigidbody rb)
    {
        ref var m = ref motion[slot];
        m.Mass = rb.mass;
        m.Drag = rb.drag;
        m.AngularDrag = rb.angularDrag;
        m.MaxDepenetration = rb.maxDepenetrationVelocity;
        m.Constraints = rb.constraints;
        RefreshFlags(slot);
    }

    void RefreshFlags(int slot)
    {
        ref var b = ref bodies[slot];
        var keep = b.Flags & (FlagCollider | SyncFlags | FlagMove | FlagTurn);
        if (capsules[slot] is { IsTrigger: true }) keep |= FlagTrigger;
        if (rigidbodies[slot] is { } rb)
        {
            keep |= rb.isKinematic ? FlagKinematic : FlagDynamic;
            if (rb.useGravity) keep |= FlagGravity;
            if (rb.sleeping) keep |= FlagSleeping;
            if ((rb.constraints & RigidbodyConstraints.FreezePositionX) != 0) keep |= FlagFreezeX;
            if ((rb.constraints & RigidbodyConstraints.FreezePositionZ) != 0) keep |= FlagFreezeZ;
        }
        b.Flags = keep;
    }

    internal Vector3 GetVelocity(int slot) => motion[slot].Velocity;
    internal void SetVelocity(int slot, Vector3 v) => motion[slot].Velocity = v;
    internal Vector3 GetAngularVelocity(int slot) => motion[slot].AngularVelocity;
    internal void SetAngularVelocity(int slot, Vector3 w) => motion[slot].AngularVelocity = w;

    internal Vector3 GetPosition(int slot)
    {
        if (NeedsRead(slot)) ReadTransform(slot);
        return motion[slot].Pivot;
    }

    internal void Teleported(int slot)
    {
        if (slot >= 0) ReadTransform(slot);
    }

    internal void SetMoveTarget(int slot, Vector3 position)
    {
        motion[slot].MoveTarget = position;
        bodies[slot].Flags |= FlagMove;
    }

    internal void SetMoveRotation(int slot, Quaternion rotation)
    {
        motion[slot].TurnTarget = rotation;
        bodies[slot].Flags |= FlagTurn;
    }

    internal void AddForce(int slot, Vector3 force, ForceMode mode)
    {
        ref var m = ref motion[slot];
        switch (mode)
        {
            case ForceMode.Force: m.Acceleration += force / m.Mass; break;
            case ForceMode.Acceleration: m.Acceleration += force; break;
            case ForceMode.Impulse: m.Velocity += force / m.Mass; break;
            case ForceMode.VelocityChange: m.Velocity += force; break;
        }
    }

    internal void SetSleeping(int slot, bool sleeping)
    {
        if (slot < 0) return;
        if (sleeping)
        {
            bodies[slot].Flags |= FlagSleeping;
            motion[slot].Velocity = Vector3.Zero;
            motion[slot].AngularVelocity = Vector3.Zero;
            motion[slot].Acceleration = Vector3.Zero;
        }
        else bodies[slot].Flags &= ~FlagSleeping;
    }
}
