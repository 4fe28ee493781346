using System.Numerics;
using Throng.Game.Data;
using Throng.Game.Foundation;

namespace Throng.Game.Crowd;

/// <summary>
/// One member of a crowd, as data: what it should look like (its leader's body), where it goes and how fast.
/// It owns at most one body, delivered by the body builder; changing leader re-dresses it in the new body.
/// </summary>
public sealed class LeaderMember
{
    /// <summary>Every crowd's layer and the neutral one (20 to 30).</summary>
    public const int roleLayer = CrowdLayers.RoleMask;

    public float speed;
    public float angleSpeed;
    public float accleration = GameConfig.Current.freeAccleration;
    public Vector3 targetPos;
    public event Action<LeaderMember>? OnSkinChanged;
    public bool bornFromPos;
    public string bornAnima = "idle";
    public Vector3 bornPos;
    public Quaternion bornRotate = Quaternion.Identity;
    public Quaternion targetRotation = Quaternion.Identity;
    public float speedOffset = GameConfig.Current.followerSpeedOffset;
    public float speedMultiply = GameConfig.Current.freeSpeedMultiply;
    public int layer;
    public uint loading;
    public int curResID;
    public NavAgent? agent;
    public MemberProxy? proxy;
    public CapsuleCollider? collider;
    Leader? leader;
    readonly RoleRequestCallback onChangeSkin;

    public LeaderMember() => onChangeSkin = OnChangeSkin;

    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            if (proxy is null) return;
            Util.ChangeLayer(proxy.SceneObject, value);
            if (proxy.infectious is { } inf) inf.layer = value;
        }
    }

    public Leader? Leader
    {
        get => leader;
        set
        {
            if (ReferenceEquals(leader, value)) return;
            leader = value;
            OnLeaderChange();
        }
    }

    public MemberProxy? Proxy => proxy;

    /// <summary>A body exists and its proxy is enabled.</summary>
    public bool Enabled => proxy is { IsAlive: true, Enabled: true };

    public void SetTarget(Vector3 target)
    {
        targetPos = target;
        if (agent is { Enabled: true }) agent.SetDestination(target);
    }

    public void SetTarget(Vector3 target, Quaternion rotation) => TakeTarget(target, rotation)?.Send();

    /// <summary>
    /// Stores the target and the facing on arrival; returns the agent whose request is to be sent now, if any.
    /// Touches only this member and its agent, so a crowd's members may take their targets in parallel.
    /// </summary>
    internal NavAgent? TakeTarget(Vector3 target, Quaternion rotation)
    {
        targetPos = target;
        targetRotation = rotation;
        if (agent is not { Enabled: true } a) return null;
        a.rotation = rotation;
        return a.TakeDestination(target) ? a : null;
    }

    /// <summary>Starts running and taking part in contagion.</summary>
    public void Begin()
    {
        if (proxy is null) return;
        PlayAnimation("run");
        if (proxy.infectious is { } inf) inf.Enabled = true;
        if (agent is not null) agent.Enabled = true;
    }

    /// <summary>Stops and pins the body where it stands.</summary>
    public void End()
    {
        if (proxy is null) return;
        if (proxy.infectious is { } inf) inf.Enabled = false;
        if (agent is not null) agent.Enabled = false;
        if (proxy.rigidbody is { } rb) rb.Drag = 10000000;
    }

    public void PlayAnimation(string name) => proxy?.PlayAnimation(name);

    /// <summary>
    /// The body will appear at pos, on the city's ground: a point past its edge (a crowd laid out round a leader that
    /// stands on the border) is moved to the nearest walkable point.
    /// </summary>
    public void BornFromPos(Vector3 pos, Quaternion rotate, string ani)
    {
        bornFromPos = true;
        bornPos = OnGround(pos);
        bornRotate = rotate;
        bornAnima = ani;
    }

    /// <summary>pos, or the nearest walkable point when pos lies off the ground's rectangle; its height is kept.</summary>
    public static Vector3 OnGround(Vector3 pos)
    {
        if (Runtime.CurrentOrNull?.TryGetService<PathService>(out var paths) != true || paths.Area is not { } area) return pos;
        var (min, max) = (area.Min, area.Max);
        if (pos.X >= min.X && pos.X <= max.X && pos.Z >= min.Y && pos.Z <= max.Y) return pos;
        return area.Nearest(pos, float.MaxValue) is { } q ? new Vector3(q.X, pos.Y, q.Z) : pos;
    }

    /// <summary>Cancels a pending body and returns the worn one to the body builder; stays in its leader's list.</summary>
    public void Destory()
    {
        if (loading != 0)
        {
            RoleBuilder.Instance?.CanceRequest(loading);
            loading = 0;
        }
        if (proxy is null) return;
        var body = proxy;
        body.Release();
        proxy = null;
        agent = null;
        collider = null;
        if (RoleBuilder.Instance is { } builder) builder.Recycle(body.SceneObject);
        else SceneObject.Destroy(body.SceneObject);
    }

    void OnLeaderChange()
    {
        if (leader is RoleControl control)
        {
            speed = control.speed + speedOffset;
            angleSpeed = control.angleSpeed;
            accleration = control.acceleration;
        }
        if (leader is null || leader.resID == curResID) return;
        curResID = leader.resID;
        var builder = RoleBuilder.Instance;
        if (builder is null) return;
        if (loading != 0) builder.CanceRequest(loading);
        loading = builder.GetRequest(curResID, onChangeSkin, MsgCenter.NoArgs);
    }

    /// <summary>Attaches a delivered body in place of the old one.</summary>
    void OnChangeSkin(SceneObject? obj, object[] args)
    {
        loading = 0;
        if (obj is null) return; // no body for this id: keep wearing the current one
        if (proxy is not null)
        {
            var old = proxy;
            old.Release();
            obj.Transform.SetPositionAndRotation(old.Transform.Position, old.Transform.Rotation);
            if (RoleBuilder.Instance is { } b) b.Recycle(old.SceneObject);
        }
        Util.ChangeLayer(obj, layer);
        var p = obj.GetComponent<MemberProxy>() ?? obj.AddComponent<MemberProxy>();
        proxy = p;
        p.member = this;
        if (bornFromPos) obj.Transform.SetPositionAndRotation(bornPos, bornRotate);
        p.Enabled = true;
        collider = p.collider;
        agent = p.agent;
        p.InitRigidbody();
        p.InitInfectious();
        if (agent is not null)
        {
            agent.speed = speed;
            agent.angularSpeed = angleSpeed;
            agent.acceleration = accleration;
            agent.physic = true;
        }
        if (layer != CrowdLayers.Neutral && leader is not null)
        {
            var effects = GameProviders.Current.Effects;
            effects.Infect(p.bip001 ?? obj.Transform, leader.color);
            if (!bornFromPos && agent is not null) effects.Number(agent.Transform, leader.color);
        }
        if (agent is not null) agent.Enabled = true;
        obj.SetActive(true);
        if (bornFromPos)
        {
            p.PlayAnimation(bornAnima);
            bornFromPos = false;
        }
        else p.PlayAnimation("run");
        agent?.SetDestination(targetPos, targetRotation);
        OnSkinChanged?.Invoke(this);
    }
}
