using System.Numerics;

namespace Throng.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with world values derived on demand.
/// World matrices are cached lazily: a change only stamps the changed transform with a fresh number from a
/// process-wide counter, and a cached matrix is valid while the largest stamp up its chain is the one it was built
/// from. Moving a body with many limbs therefore costs the same as moving a single object.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> children;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    long stamp = NextStamp();   // last change of this transform's own values or parent
    long builtAt;               // chain stamp localToWorld was built from; never a live stamp at first
    long invertedAt;            // chain stamp worldToLocal was inverted from; never a live stamp at first
    Matrix4x4 worldToLocal;
    ITransformWatcher? watcher; // told of every change of this world pose, e.g. the physics body on this object
    int watchToken;
    int watchedBelow;           // watched transforms among the descendants: a change walks down only to them

    // Shared by every runtime, safely: a stamp need only be newer than those before it on its chain, and this only grows.
    static long stampCounter;
    // While concurrent writes are on, each thread takes its stamps from a block of its own, so threads moving
    // objects in parallel do not contend for the counter. Blocks come from the counter, above every stamp before
    // them, and are dropped when the writes end (the epoch moves on); within a block stamps still grow. A chain
    // written by one thread therefore still sees its stamps grow, which is all the cache needs, as long as no
    // two threads write transforms of one chain at once.
    const int StampBlock = 256;
    static int concurrentWriters, stampEpoch;
    [ThreadStatic] static long blockNext, blockEnd;
    [ThreadStatic] static int blockEpoch;

    static long NextStamp()
    {
        if (Volatile.Read(ref concurrentWriters) == 0) return Interlocked.Increment(ref stampCounter);
        var epoch = Volatile.Read(ref stampEpoch);
        if (blockEpoch != epoch || blockNext == blockEnd)
        {
            blockEnd = Interlocked.Add(ref stampCounter, StampBlock) + 1;
            blockNext = blockEnd - StampBlock;
            blockEpoch = epoch;
        }
        return blockNext++;
    }

    /// <summary>
    /// Until the matching <see cref="EndConcurrentWrites"/>, transforms may be changed from several threads at once,
    /// provided no two threads change transforms of one chain (an object and its ancestors or descendants).
    /// </summary>
    public static void BeginConcurrentWrites()
    {
        Interlocked.Increment(ref stampEpoch);
        Interlocked.Increment(ref concurrentWriters);
    }

    public static void EndConcurrentWrites()
    {
        Interlocked.Decrement(ref concurrentWriters);
        Interlocked.Increment(ref stampEpoch);
    }

    internal Transform(SceneObject owner, int childCapacity = 0)
    {
        SceneObject = owner;
        children = new List<Transform>(childCapacity);
    }

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>The direct children in order; foreach over it allocates nothing.</summary>
    public ChildList Children => new(children);
    /// <summary>The direct children as a span: walks that copy them first read the list in place.</summary>
    internal ReadOnlySpan<Transform> ChildSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children);
    public string Name => SceneObject.Name;

    /// <summary>Changes on every change of this transform or an ancestor; renderers use it to skip unchanged work.</summary>
    public int Version => unchecked((int)ChainStamp);

    /// <summary>The newest stamp on the way up to the root: grows whenever this world pose may have changed.</summary>
    long ChainStamp
    {
        get
        {
            var s = stamp;
            for (var p = Parent; p is not null; p = p.Parent)
                if (p.stamp > s) s = p.stamp;
            return s;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Invalidate(TransformChange.Position); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Invalidate(TransformChange.Rotation); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Invalidate(TransformChange.All); }
    }

    /// <summary>Local rotation as Euler angles in degrees (pitch x, yaw y, roll z; applied z, x, y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 LocalToWorld => World(out _);

    /// <summary>
    /// The cached world matrix, rebuilt when the chain stamp moved on; also gives that stamp. Threads may read it at
    /// once while no one changes the chain: a reader that finds it stale builds it again, each to the same bytes,
    /// and the stamp is published after the matrix, so no reader takes a matrix that is still being written.
    /// </summary>
    ref readonly Matrix4x4 World(out long chain)
    {
        if (Parent is null)
        {
            chain = stamp;
            if (Volatile.Read(ref builtAt) != chain)
            {
                localToWorld = LocalMatrix();
                Volatile.Write(ref builtAt, chain);
            }
            return ref localToWorld;
        }
        ref readonly var parentWorld = ref Parent.World(out var parentChain);
        chain = parentChain > stamp ? parentChain : stamp;
        if (Volatile.Read(ref builtAt) != chain)
        {
            localToWorld = LocalMatrix() * parentWorld;
            Volatile.Write(ref builtAt, chain);
        }
        return ref localToWorld;
    }

    Matrix4x4 LocalMatrix() =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>The inverse of the world matrix, kept until the chain stamp moves on (children placed in world space ask often).</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            ref readonly var world = ref World(out var chain);
            if (Volatile.Read(ref invertedAt) != chain)
            {
                Matrix4x4.Invert(world, out worldToLocal);
                Volatile.Write(ref invertedAt, chain);
            }
            return worldToLocal;
        }
    }

    public Vector3 Position
    {
        // Only the parent's matrix is needed (cached while the parent holds still, as pool holders do), not this
        // transform's own, which would be rebuilt after every move.
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.World(out _));
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Product of the scales up the hierarchy (exact without skew).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        Invalidate(TransformChange.Position | TransformChange.Rotation);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns so that forward (+z) points at the target, keeping up as close to world up as possible.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(direction, up);
    }

    /// <summary>Re-parents; with worldPositionStays the world pose is kept, otherwise the local values are.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");

        // The world pose is read only when it is to be kept: clones parent every copied child with its local pose.
        var worldPosition = worldPositionStays ? Position : default;
        var worldRotation = worldPositionStays ? Rotation : default;
        var worldScale = worldPositionStays ? LossyScale : default;
        var wasActive = SceneObject.ActiveInHierarchy;

        var watched = watchedBelow + (watcher is null ? 0 : 1);
        if (watched > 0)
            for (var p = Parent; p is not null; p = p.Parent) p.watchedBelow -= watched;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (watched > 0)
            for (var p = parent; p is not null; p = p.Parent) p.watchedBelow += watched;

        if (worldPositionStays)
        {
            localPosition = parent is null ? worldPosition : Vector3.Transform(worldPosition, parent.WorldToLocal);
            localRotation = parent is null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
            var parentScale = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
        }
        Invalidate(TransformChange.All);
        SceneObject.OnParentChanged(wasActive);
    }

    /// <summary>Finds a descendant by name or by a "a/b/c" path of child names.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
                if (child.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name) return child;
            var found = child.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Insert(0, this);
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    void Invalidate(TransformChange change)
    {
        stamp = NextStamp();
        if (watcher is not null) watcher.TransformChanged(watchToken, change);
        if (watchedBelow > 0) NotifyBelow();
    }

    // For a descendant, any change of an ancestor may move, turn and scale it.
    void NotifyBelow()
    {
        foreach (var child in children)
        {
            if (child.watcher is not null) child.watcher.TransformChanged(child.watchToken, TransformChange.All);
            if (child.watchedBelow > 0) child.NotifyBelow();
        }
    }

    /// <summary>
    /// Has the watcher told, with the token, of every later change of this world pose (own values, parenting or an
    /// ancestor's change) and of the object's layer. One watcher per transform: false when another one holds it.
    /// </summary>
    internal bool Watch(ITransformWatcher w, int token)
    {
        if (watcher is not null) return false;
        watcher = w;
        watchToken = token;
        for (var p = Parent; p is not null; p = p.Parent) p.watchedBelow++;
        return true;
    }

    internal bool IsWatchedBy(ITransformWatcher w) => watcher == w;

    /// <summary>Some descendant is watched (a body or collider below this object moves with it).</summary>
    public bool HasWatchedDescendants => watchedBelow > 0;

    /// <summary>Some ancestor is watched: this pose follows a watched object's.</summary>
    public bool HasWatchedAncestor
    {
        get
        {
            for (var p = Parent; p is not null; p = p.Parent)
                if (p.watcher is not null) return true;
            return false;
        }
    }

    /// <summary>Changes the token the watcher is told (its record of this transform moved).</summary>
    internal void Rewatch(ITransformWatcher w, int token)
    {
        if (watcher == w) watchToken = token;
    }

    internal void Unwatch(ITransformWatcher w)
    {
        if (watcher != w) return;
        watcher = null;
        for (var p = Parent; p is not null; p = p.Parent) p.watchedBelow--;
    }

    internal void NotifyLayer() => watcher?.TransformChanged(watchToken, TransformChange.Layer);

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
