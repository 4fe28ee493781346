using Throng.Engine.Physics;
using System.Numerics;
using Throng.Game.Match;

namespace Throng.Game.Crowd;

/// <summary>
/// Follows paths from the path service. Rigid-body mode sets the body's velocity along the current segment and
/// leaves collisions to physics; transform mode moves the object directly. Destinations given while a request
/// is in flight coalesce: only the latest is requested when the current one completes.
/// </summary>
public sealed class NavAgent : Behaviour, IUpdatable, IPathRequester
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
    // The path service and transform, looked up once: requests and deliveries come thousands of times a frame.
    CrowdPaths? paths;
    Transform? tf;
    // The ends of the current segment (at height 0) and the point count of the path they came from, kept so a
    // frame's step need not reach into the path's list; valid while curPath and segment are the ones they were read at.
    NavPath? segPath;
    int segIndex = -1;
    int segCount;
    Vector3 segA, segB;

    /// <summary>Path requests sent since creation (for tests and reports).</summary>
    public int RequestCount { get; private set; }

    protected override void Awake()
    {
        body ??= GetComponent<Rigidbody>();
        tf = Transform;
        Paths.Reserve(2);
    }

    CrowdPaths Paths => paths ??= CrowdPaths.Current;
    Transform Tf => tf ??= Transform;

    public void SetDestination(Vector3 target)
    {
        // The same destination again while its path is requested or still being followed changes nothing.
        if (target == destination && (isRequest || Following)) return;
        destination = target;
        if (!isRequest) Send();
        else wait = true;
    }

    void Send()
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

    bool Following => curPath is { } p && (physic ? segment + 1 < p.vectorPath.Count : segment < p.vectorPath.Count);

    /// <summary>Transform mode: the agent did not move in its last update.</summary>
    public bool IsStop() => !isRuning;

    void IPathRequester.OnPathDelivered(int delivered, NavPath path)
    {
        if (delivered != ticket || !IsAlive)
        {
            Paths.Release(path);
            return;
        }
        ticket = 0;
        OnPathComplete(path);
    }

    public void OnPathComplete(NavPath path)
    {
        isRequest = false;
        var service = Paths;
        if (path.error)
        {
            service.Release(path);
            return;
        }
        service.Release(curPath);
        curPath = path;
        var points = path.vectorPath;
        if (points.Count < 2) Log.Error(Name + " path : " + points.Count);
        segment = 0;
        if (points.Count > 0) points[0] = Tf.Position;
        ReadSegment(path);
    }

    void ReadSegment(NavPath path)
    {
        var points = path.vectorPath;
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
    }

    protected override void OnDisable()
    {
        ticket = 0;
        isRequest = false;
        segPath = null;
        if (curPath is not null)
        {
            var service = paths ?? (Runtime.CurrentOrNull is { IsDisposed: false } ? CrowdPaths.Current : null);
            service?.Release(curPath);
        }
        curPath = null;
    }

    public void Update()
    {
        if (wait && !isRequest)
        {
            // The latest destination given while the last request was in flight; it is new by construction, so it
            // is sent even though it already is the stored destination.
            wait = false;
            Send();
        }
        var dt = Time.DeltaTime;
        if (!physic)
        {
            TransformStep(dt);
            return;
        }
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
        var points = curPath?.vectorPath;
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
