using System.Numerics;
using Throng.Game.Match;

namespace Throng.Game.Crowd;

/// <summary>
/// Follows paths from the path service. Rigid-body mode sets the body's velocity along the current segment and
/// leaves collisions to physics; transform mode moves the object directly. Destinations given while a request
/// is in flight coalesce: only the latest is requested when the current one completes. Enabled agents are stepped
/// once a frame, after the updates, by <see cref="NavAgentDriver"/>.
/// </summary>
public sealed class NavAgent : Behaviour, IConcurrentPathRequester, ISlotted
{
    public Rigidbody? body;
    public float speed = 300;
    public float acceleration = 300;
    public float angularSpeed = 300;
    public float stopDistance = 2;
    public bool physic = true;
    public float curSpeed;
    public Vector3 lastPos;
    public NavPath? curPath;
    public int segment;
    public bool isRequest;
    public Vector3 destination;
    public bool wait;
    public Quaternion rotation = Quaternion.Identity;
    public bool isRuning;
    public bool debug;
    int ticket;
    int ISlotted.Slot { get; set; } = -1; // place in the driver's list
    // The path service and transform, looked up once: requests and deliveries come thousands of times a frame.
    PathService? paths;
    internal Transform? tf;
    // The ends of the current segment (at height 0) and the point count of the path they came from, kept so a
    // frame's step need not reach into the path's list; valid while curPath and segment are the ones they were read at.
    NavPath? segPath;
    int segIndex = -1;
    int segCount;
    Vector3 segA, segB;

    /// <summary>Path requests sent since creation (for tests and reports).</summary>
    public int RequestCount { get; private set; }

    bool reserved;

    protected override void Awake()
    {
        body ??= GetComponent<Rigidbody>();
        tf = Transform;
        Paths.Reserve(2);
        reserved = true;
    }

    // A body that is destroyed takes its two paths' reservation with it; bodies built and destroyed match after match
    // would otherwise grow the pool for good.
    protected override void OnDestroy()
    {
        if (!reserved || Runtime.CurrentOrNull is not { IsDisposed: false }) return;
        reserved = false;
        Paths.Unreserve(2);
    }

    PathService Paths => paths ??= PathService.Current;
    internal Transform Tf => tf ??= Transform;

    public void SetDestination(Vector3 target)
    {
        if (TakeDestination(target)) Send();
    }

    /// <summary>Stores a destination; true when its request is to be sent now (none is in flight). Touches only this agent.</summary>
    internal bool TakeDestination(Vector3 target)
    {
        destination = target;
        if (!isRequest) return true;
        wait = true;
        return false;
    }

    /// <summary>Sends the destination's request as request k of the path service's open batch.</summary>
    internal void SendInBatch(PathService service, int k)
    {
        isRequest = true;
        RequestCount++;
        ticket = service.BatchRequest(k, this, Tf.Position, destination);
    }

    internal void Send()
    {
        isRequest = true;
        RequestCount++;
        ticket = Paths.Request(this, Tf.Position, destination);
    }

    public void SetDestination(Vector3 target, Quaternion rotation)
    {
        this.rotation = rotation;
        SetDestination(target);
    }

    public void SetTargetDirection(Quaternion rotation) => this.rotation = rotation;

    /// <summary>Transform mode: the agent did not move in its last update.</summary>
    public bool IsStop() => !isRuning;

    void IPathRequester.OnPathDelivered(int ticket, NavPath path) => Paths.Release(Accept(ticket, path));

    /// <summary>
    /// Takes a delivered path and returns the one it lets go (a stale or failed delivery, or the path it followed
    /// until now), for the caller to release. Touches only this agent and its transform.
    /// </summary>
    public NavPath? Accept(int ticket, NavPath path)
    {
        if (ticket != this.ticket || !IsAlive) return path;
        this.ticket = 0;
        return Adopt(path);
    }

    public void OnPathComplete(NavPath path) => Paths.Release(Adopt(path));

    NavPath? Adopt(NavPath path)
    {
        isRequest = false;
        if (path.Error) return path;
        var old = curPath;
        curPath = path;
        var points = path.VectorPath;
        if (points.Count < 2) Log.Error(Name + " path : " + points.Count);
        segment = 0;
        if (points.Count > 0) points[0] = Tf.Position;
        ReadSegment(path);
        return old;
    }

    void ReadSegment(NavPath path)
    {
        var points = path.VectorPath;
        segPath = path;
        segIndex = segment;
        segCount = points.Count;
        if (segment + 1 >= segCount) return;
        segA = Flat(points[segment]);
        segB = Flat(points[segment + 1]);
    }

    protected override void OnEnable()
    {
        curSpeed = 0;
        lastPos = Tf.Position;
        wait = false;
        isRequest = false;
        ticket = 0;
        NavAgentDriver.Of(Runtime.Current).Add(this);
    }

    protected override void OnDisable()
    {
        if (Runtime.CurrentOrNull is { IsDisposed: false } rt) NavAgentDriver.Of(rt).Remove(this);
        ticket = 0;
        isRequest = false;
        segPath = null;
        if (curPath is not null)
        {
            var service = paths ?? (Runtime.CurrentOrNull is { IsDisposed: false } ? PathService.Current : null);
            service?.Release(curPath);
        }
        curPath = null;
    }

    /// <summary>One frame's step of this agent alone, as the driver gives every enabled agent.</summary>
    public void Update()
    {
        // A waiting destination is sent from where the step leaves the agent, as the driver's parallel pass does.
        var send = TakeWaiting();
        Step(Time.DeltaTime);
        if (send) Send();
    }

    /// <summary>Moves the agent along its path in its mode. Touches only this agent, its transform and its body, so agents may step in parallel.</summary>
    internal void Step(float dt)
    {
        if (physic) BodyStep(dt);
        else TransformStep(dt);
    }

    /// <summary>
    /// A destination given while the last request was in flight is due: the caller sends it. It is new by
    /// construction, so it is sent even though it already is the stored destination.
    /// </summary>
    internal bool TakeWaiting()
    {
        if (!wait || isRequest) return false;
        wait = false;
        return true;
    }

    void BodyStep(float dt)
    {
        var t = Tf;
        var pos = t.Position;
        // Speed measurement: the horizontal distance moved over the last frame, plus what acceleration adds.
        if (dt > 0f)
        {
            var moved = new Vector2(pos.X - lastPos.X, pos.Z - lastPos.Z).Length();
            curSpeed = Math.Clamp(moved / dt + acceleration * dt, 0f, speed);
        }
        lastPos = pos;
        RigidbodyStep(t, pos, dt);
    }

    void RigidbodyStep(Transform t, Vector3 pos, float dt)
    {
        var path = curPath;
        if (path is not null && (!ReferenceEquals(path, segPath) || segment != segIndex)) ReadSegment(path);
        if (path is null || segment + 1 >= segCount)
        {
            if (body is not null) body.Velocity = Vector3.Zero;
            return;
        }
        if (pos.Y != 0f)
        {
            pos.Y = 0f;
            t.Position = pos;
        }
        var a = segA;
        var s = segB - a;
        var pvec = pos - a;
        var s2 = s.LengthSquared();
        var q = s2 > 0f ? s * (Vector3.Dot(pvec, s) / s2) : Vector3.Zero;
        var d = Vector3.Distance(Flat(destination), pos);
        if (body is not null)
        {
            var depenetration = d > stopDistance ? stopDistance : 2147483648f;
            if (body.MaxDepenetrationVelocity != depenetration) body.MaxDepenetrationVelocity = depenetration;
        }
        var q2 = q.LengthSquared();
        if (s2 > q2 && s2 - q2 > 0.5f)
        {
            var dir = s / MathF.Sqrt(s2);
            if (body is not null) body.Velocity = dir * curSpeed;
            if (segment + 2 == segCount) Turn(t, rotation, angularSpeed * dt);
            else Turn(t, MathUtil.LookRotation(dir, Vector3.UnitY), angularSpeed * dt);
            return;
        }
        segment++;
    }

    void TransformStep(float dt)
    {
        var points = curPath?.VectorPath;
        if (points is null || segment >= points.Count)
        {
            isRuning = false;
            return;
        }
        var t = Tf;
        var pos = Flat(t.Position);
        var v = Flat(points[segment]) - pos;
        while (v.Length() < stopDistance)
        {
            segment++;
            if (segment >= points.Count) return;
            v = Flat(points[segment]) - pos;
        }
        var len = v.Length();
        Turn(t, MathUtil.LookRotation(v, Vector3.UnitY), angularSpeed * dt);
        t.Position = pos + v / len * MathF.Min(speed * dt, len);
        isRuning = true;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Turns toward the facing; a body already facing it is left untouched (no transform change).</summary>
    static void Turn(Transform t, Quaternion facing, float maxDegrees)
    {
        var current = t.Rotation;
        if (current == facing) return;
        var next = CameraControl.RotateTowards(current, facing, maxDegrees);
        if (next != current) t.Rotation = next;
    }
}
