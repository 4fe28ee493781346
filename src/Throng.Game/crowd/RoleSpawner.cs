using System.Numerics;
using Throng.Game.Content;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Match;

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
    /// <summary>
    /// Births at a random walkable point of the box just beyond what the camera shows, instead of at the spawn point:
    /// the city's street people, who walk into the player's view from all sides without popping up in it.
    /// </summary>
    public bool bornOutOfSight;
    /// <summary>Seconds into a fight before births begin; the other spawners fill the city meanwhile.</summary>
    public float bornFromSecond;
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
        if (bornFromSecond > 0 && GameScene.Current is { State: SceneState.Fight } scene && scene.beginTime < bornFromSecond) return;
        var p = bornPosProxy.Position;
        // Every point drawn was in view: try again next frame.
        if (bornOutOfSight && !TryOutOfSight(out p)) return;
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
        member.BornFromPos(new Vector3(p.X, 0, p.Z), bornPosProxy.Rotation, "walk");
        AddRole(member, null);
        member.Layer = CrowdLayers.Neutral;
        member.OnSkinChanged += onFirstBody;
    }

    /// <summary>
    /// A few draws for a walkable point of the box in the ring just beyond what the match camera shows round the
    /// player's leader, so the new person soon walks into view instead of popping up in it or far off where nobody
    /// sees the streets fill. The ring follows the game's own state (the leader, the crowd's zoom), never the window
    /// or the camera's momentary pose, so a match plays the same in any window and in its replay.
    /// </summary>
    /// <summary>
    /// Whose view the people are born out of: the player's; in a match played with others each human seat's in
    /// turn, the same on every peer (never this peer's own).
    /// </summary>
    Role FocusRole()
    {
        var pm = PlayerManager.Instance;
        if (pm.Seating is not { } seating) return pm.LocalPlayer;
        return pm.SeatRole(streetTurn++ % seating.Seats.Count);
    }

    int streetTurn;

    bool TryOutOfSight(out Vector3 at)
    {
        at = default;
        if (range is null) return false;
        var bounds = range.Bounds;
        var (min, max) = (bounds.Center - bounds.Extents, bounds.Center + bounds.Extents);
        var around = FocusRole();
        var focus = around.control is { IsAlive: true } leader ? leader.Transform.Position : bounds.Center;
        var sight = SightRadius(around);
        var walkable = PathService.Current.Area;
        for (var i = 0; i < 8; i++)
        {
            var angle = UniformRandom.Range(0f, MathF.Tau);
            var r = UniformRandom.Range(sight, sight * 1.5f);
            var p = new Vector3(focus.X + MathF.Cos(angle) * r, 0, focus.Z + MathF.Sin(angle) * r);
            if (p.X < min.X || p.X > max.X || p.Z < min.Z || p.Z > max.Z) continue;
            if (walkable is not null && !walkable.IsWalkable(new Vector2(p.X, p.Z))) continue;
            at = p;
            return true;
        }
        return false;
    }

    /// <summary>
    /// How far from the leader the match camera's view reaches on the ground: about twice its zoom distance with
    /// the shipped lens and pitch (50°, 45° down) across a 16:9 window, a little more to keep clear of the border.
    /// </summary>
    static float SightRadius(Role around)
    {
        const float ReachPerZoom = 2.2f;
        if (GameConfig.Instance is not { } config) return 50f;
        var zoom = MathF.Max(config.cameraParamter.MinY, config.cameraParamter.GetValue(around.MemberCount));
        // The fight's zoom only grows, and only the fight sets it; outside it, the shop may set its own for a while.
        // A match played with others leaves each peer's own camera out of it.
        if (PlayerManager.Instance.Seating is null && GameScene.Current is { State: SceneState.Fight } && CameraControl.Instance is { } camera) zoom = MathF.Max(zoom, camera.zoom);
        return zoom > 0 ? zoom * ReachPerZoom : 50f;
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
