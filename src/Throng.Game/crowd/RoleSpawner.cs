using System.Numerics;
using Throng.Game.Data;
using Throng.Game.Foundation;

namespace Throng.Game.Crowd;

/// <summary>A source of neutral people: releases pedestrians at its spawn point up to its maximum and keeps them wandering in its box.</summary>
public sealed class RoleSpawner : Leader, IUpdatable, ILateUpdatable
{
    public int maxNum = 10;
    public float bornInterval = 3;
    /// <summary>Most bodies in the match; while there are this many, a due birth is skipped. 0: no ceiling.</summary>
    public int maxBodies;
    public Transform? bornPosProxy;
    public BoxCollider? range;
    public float lastTime;
    readonly Action<LeaderMember> onFirstBody;

    public RoleSpawner() => onFirstBody = OnFirstBody;

    /// <summary>Below every crowd, including a leader without members.</summary>
    public override int Ability => -1;

    protected override void OnEnable()
    {
        if (bornPosProxy is null || range is null)
        {
            Log.Error("RoleSpawner 参数错误！");
            Enabled = false;
            return;
        }
        lastTime = Time.Seconds;
        resID = GameConfig.Instance?.freeResID ?? resID;
    }

    public void Update()
    {
        Born(Time.Seconds);
        Wander();
    }

    /// <summary>After the people have stepped, so none ends a frame inside a kept-out spot.</summary>
    public void LateUpdate() => KeepOut(KeepOutSpot.Of(Runtime.Current));

    void Born(float now)
    {
        if (Count >= maxNum || !(now - lastTime > bornInterval) || bornPosProxy is null) return;
        lastTime = now;
        if (maxBodies > 0 && BodiesInPlay() >= maxBodies) return;
        var member = new LeaderMember();
        member.Leader = this;
        if (GameConfig.Instance is { } config)
        {
            member.speed = config.freeSpeed;
            member.angleSpeed = config.freeAngleSpeed;
            member.accleration = config.freeAccleration;
        }
        var p = bornPosProxy.Position;
        member.BornFromPos(new Vector3(p.X, 0, p.Z), bornPosProxy.Rotation, "walk");
        AddRole(member, null);
        member.Layer = CrowdLayers.Neutral;
        member.OnSkinChanged += onFirstBody;
    }

    /// <summary>Every body in the match, counting the ones asked for and not yet built.</summary>
    static int BodiesInPlay() => (InfectiousSystem.Existing?.roles.Count ?? 0) + (RoleBuilder.Instance?.PendingCount ?? 0);

    /// <summary>Neutral people walk without physics. A person converted before its first body arrived keeps its crowd's set-up.</summary>
    void OnFirstBody(LeaderMember member)
    {
        member.OnSkinChanged -= onFirstBody;
        if (!ReferenceEquals(member.Leader, this) || member.proxy is not { } body) return;
        body.rigidbody?.Sleep();
        if (member.agent is not null) member.agent.physic = false;
    }

    void Wander()
    {
        if (range is null) return;
        for (var node = roles.First; node is not null; node = node.Next)
        {
            var m = node.Value;
            if (!m.Enabled || m.agent is not { } agent || !agent.IsStop()) continue;
            var target = Util.GetRandomPos(range);
            target.Y = 0;
            m.SetTarget(target);
        }
    }

    /// <summary>
    /// Keeps the people out of a set spot (the shop's previewed leader): one inside is put back on its rim, and one
    /// heading into it is sent to the rim instead, so they walk round the spot rather than through it.
    /// </summary>
    void KeepOut(KeepOutSpot spot)
    {
        if (!spot.Active) return;
        for (var node = roles.First; node is not null; node = node.Next)
        {
            var m = node.Value;
            if (!m.Enabled || m.proxy is not { } body) continue;
            var t = body.Transform;
            var p = t.Position;
            if (spot.PushOut(ref p, 0.05f)) t.Position = p;
            var target = m.targetPos;
            if (spot.PushOut(ref target, 1f)) m.SetTarget(target);
        }
    }
}
