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

    /// <summary>Path requests sent since creation (for tests and reports).</summary>
    public int RequestCount { get; private set; }

    protected override void Awake() => body ??= GetComponent<Rigidbody>();

    public void SetDestination(Vector3 target)
    {
        // The same destination again while its path is requested or still being followed changes nothing.
        if (target == destination && (isRequest || Following)) return;
        destination = target;
        if (!isRequest)
        {
            isRequest = true;
            RequestCount++;
            ticket = CrowdPaths.Current.Request(this, Transform.Position, destination);
        }
        else wait = true;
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
            CrowdPaths.Current.Release(path);
            return;
        }
        ticket = 0;
        OnPathComplete(path);
    }

    public void OnPathComplete(NavPath path)
    {
        isRequest = false;
        if (path.error)
        {
            CrowdPaths.Current.Release(path);
            return;
        }
        CrowdPaths.Current.Release(curPath);
        curPath = path;
        if (path.vectorPath.Count < 2) Log.Error(Name + " path : " + path.vectorPath.Count);
        segment = 0;
        if (path.vectorPath.Count > 0) path.vectorPath[0] = Transform.Position;
    }

    protected override void OnEnable()
    {
        curSpeed = 0;
        lastPos = Transform.Position;
        wait = false;
        isRequest = false;
        ticket = 0;
    }

    protected override void OnDisable()
    {
        ticket = 0;
        isRequest = false;
        if (curPath is not null && Runtime.CurrentOrNull is { IsDisposed: false }) CrowdPaths.Current.Release(curPath);
        curPath = null;
    }

    public void Update()
    {
        if (wait && !isRequest)
        {
            wait = false;
            SetDestination(destination);
        }
        if (!physic)
        {
            TransformStep(Time.DeltaTime);
            return;
        }
        MeasureSpeed(Time.DeltaTime);
        RigidbodyStep(Time.DeltaTime);
    }

    void MeasureSpeed(float dt)
    {
        var p = Transform.Position;
        if (dt > 0f)
        {
            var moved = new Vector2(p.X - lastPos.X, p.Z - lastPos.Z).Length();
            curSpeed = Math.Clamp(moved / dt + acceleration * dt, 0f, speed);
        }
        lastPos = p;
    }

    void RigidbodyStep(float dt)
    {
        var points = curPath?.vectorPath;
        if (points is null || segment + 1 >= points.Count)
        {
            if (body is not null) body.Velocity = Vector3.Zero;
            return;
        }
        var t = Transform;
        var pos = t.Position;
        if (pos.Y != 0f)
        {
            pos.Y = 0f;
            t.Position = pos;
        }
        var a = Flat(points[segment]);
        var s = Flat(points[segment + 1]) - a;
        var pvec = pos - a;
        var s2 = s.LengthSquared();
        var q = s2 > 0f ? s * (Vector3.Dot(pvec, s) / s2) : Vector3.Zero;
        var d = Vector3.Distance(Flat(destination), pos);
        if (body is not null) body.MaxDepenetrationVelocity = d > stopDistance ? stopDistance : 2147483648f;
        var q2 = q.LengthSquared();
        if (s2 > q2 && s2 - q2 > 0.5f)
        {
            var dir = s / MathF.Sqrt(s2);
            if (body is not null) body.Velocity = dir * curSpeed;
            var facing = segment + 2 == points.Count ? rotation : MathUtil.LookRotation(dir, Vector3.UnitY);
            Turn(t, facing, angularSpeed * dt);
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
        var t = Transform;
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
        var next = CameraControl.RotateTowards(current, facing, maxDegrees);
        if (next != current) t.Rotation = next;
    }
}
