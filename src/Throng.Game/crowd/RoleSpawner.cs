using System.Numerics;
using Throng.Engine.Rendering;
using Throng.Game.Content;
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
    /// <summary>
    /// Births at a random walkable point of the box that the camera does not show, instead of at the spawn point:
    /// the city's street people, who appear all over town without popping up in view.
    /// </summary>
    public bool bornOutOfSight;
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
    /// A few draws for a walkable point of the box that the main camera does not show (with a margin round the view),
    /// each from the square round the ground the camera looks at that reaches a little past the view's corners: the
    /// new person soon walks into the player's view instead of far off where nobody sees the streets fill.
    /// </summary>
    bool TryOutOfSight(out Vector3 at)
    {
        at = default;
        if (range is null) return false;
        var camera = Camera.Main;
        var walkable = PathService.Current.Area;
        var bounds = range.Bounds;
        var (min, max) = (bounds.Center - bounds.Extents, bounds.Center + bounds.Extents);
        if (camera is not null)
        {
            var focus = Ground(camera, new Vector3(0.5f, 0.5f, 0)) ?? camera.Transform.Position with { Y = 0 };
            var reach = 0f;
            for (var corner = 0; corner < 4; corner++)
                reach = MathF.Max(reach, Ground(camera, new Vector3(corner & 1, corner >> 1, 0)) is { } p ? Vector3.Distance(p, focus) : MaxReach);
            reach = MathF.Min(reach * 1.5f, MaxReach);
            min = Vector3.Max(min, focus - new Vector3(reach, 0, reach));
            max = Vector3.Min(max, focus + new Vector3(reach, 0, reach));
        }
        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3(UniformRandom.Range(min.X, max.X), 0, UniformRandom.Range(min.Z, max.Z));
            if (walkable is not null && !walkable.IsWalkable(new Vector2(p.X, p.Z))) continue;
            if (camera is not null && InSight(camera, p)) continue;
            at = p;
            return true;
        }
        return false;
    }

    /// <summary>How far from the view's middle a street person may be born.</summary>
    const float MaxReach = 120f;

    /// <summary>Where the ray through a viewport point meets the ground; null when it looks level or up.</summary>
    static Vector3? Ground(Camera camera, Vector3 viewport)
    {
        var ray = camera.ViewportPointToRay(viewport);
        if (ray.Direction.Y > -1e-3f) return null;
        return ray.GetPoint(-ray.Origin.Y / ray.Direction.Y) with { Y = 0 };
    }

    /// <summary>A body standing at the point would show in the camera's view or just beyond its border.</summary>
    static bool InSight(Camera camera, Vector3 p)
    {
        const float Margin = 0.15f;
        for (var y = 0f; y <= 2f; y += 2f)
        {
            var v = camera.WorldToViewportPoint(p + new Vector3(0, y, 0));
            if (v.Z > 0 && v.X > -Margin && v.X < 1 + Margin && v.Y > -Margin && v.Y < 1 + Margin) return true;
        }
        return false;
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
