using System.Numerics;
using Throng.Game.Crowd;
using Throng.Game.Match;

namespace Throng.Game.Services;

/// <summary>
/// Steers the player's leader when nobody plays: heads for the nearest neutral people, runs from bigger crowds,
/// goes for smaller ones and otherwise roams. It only feeds the drag input, as a player's finger would.
/// </summary>
public sealed class AutoplayBot : Behaviour, IUpdatable
{
    public float seekRadius = 30f;
    public float threatRadius = 20f;
    public float chaseRadius = 18f;
    public float replanInterval = 0.4f;
    public int seed = 1;
    readonly Collider?[] found = new Collider?[64];
    System.Random random = new(1);
    Vector3 goal;
    Vector3 waypoint;
    float nextPlan;
    float roamUntil;

    /// <summary>
    /// Read once here, so a seed set later has no effect; it fixes only the roaming draws.
    /// </summary>
    protected override void Start() => random = new System.Random(seed);

    public void Update()
    {
        var input = InputControl.Existing;
        if (input is null) return;
        var local = PlayerManager.Instance.LocalPlayer;
        if (GameScene.Current is not { State: SceneState.Fight } || local.state != RoleState.Fight || local.control is not { } me)
        {
            input.SetBotDrag(null);
            return;
        }
        var pos = me.Transform.Position;
        var now = Time.Seconds;
        if (now >= nextPlan)
        {
            nextPlan = now + replanInterval;
            goal = ChooseGoal(me, pos, now);
            waypoint = FirstWaypoint(pos, goal);
        }
        var dir = waypoint - pos;
        if (Flee(me, pos) is { } away)
        {
            // Run from the threat along a route, so a wall does not stop the flight.
            var target = PathService.Current.Nearest(pos + Vector3.Normalize(away) * 12f, 30f) ?? pos + away;
            dir = FirstWaypoint(pos, target) - pos;
            // The kept waypoint was planned before the flight, so the next frame plans afresh.
            nextPlan = now;
        }
        dir.Y = 0;
        // Within half a unit there is no useful direction, and normalizing a zero vector would
        // give NaN. Let go and replan next frame.
        if (dir.LengthSquared() < 0.25f)
        {
            nextPlan = 0;
            input.SetBotDrag(null);
            return;
        }
        input.SetBotDrag(InputControl.DragFor(Vector3.Normalize(dir), input.CameraProxy));
    }

    /// <summary>Away from every body of a bigger crowd close by, weighted by closeness; null when none is near.</summary>
    Vector3? Flee(RoleControl me, Vector3 pos)
    {
        // The leader's own layer is taken out of the mask, so its own crowd is not searched.
        var mask = CrowdLayers.CompetitorMask & ~(1 << me.SceneObject.Layer);
        var n = Physics.OverlapCapsule(pos + new Vector3(0, 10, 0), pos - new Vector3(0, 10, 0), threatRadius, found!, mask);
        Vector3 away = default;
        for (var i = 0; i < n; i++)
        {
            var body = found[i]!;
            found[i] = null;
            if (body.GetComponent<Infect>()?.Leader is not { } other || other.Ability <= me.Ability) continue;
            var d = pos - body.Transform.Position;
            d.Y = 0;
            var len = d.Length();
            if (len < 1e-3f) continue;
            // Each push has length 1/len: a body 2 units away adds 0.5, one 10 units away 0.1.
            away += d / (len * len);
        }
        return away == default ? null : away;
    }

    Vector3 ChooseGoal(RoleControl me, Vector3 pos, float now)
    {
        var n = Physics.OverlapCapsule(pos + new Vector3(0, 10, 0), pos - new Vector3(0, 10, 0), seekRadius, found!, CrowdLayers.NeutralMask);
        var best = float.MaxValue;
        Vector3? target = null;
        for (var i = 0; i < n; i++)
        {
            var p = found[i]!.Transform.Position;
            var d = Vector3.DistanceSquared(p, pos);
            if (d < best) { best = d; target = p; }
            found[i] = null;
        }
        var roles = PlayerManager.Instance.Roles;
        for (var r = 0; r < roles.Count; r++)
        {
            var role = roles[r];
            if (role.isSelf || role.state != RoleState.Fight || role.control is not { } other) continue;
            if (other.Ability >= me.Ability) continue;
            var p = other.Transform.Position;
            var d = Vector3.DistanceSquared(p, pos);
            if (d < chaseRadius * chaseRadius && d < best) { best = d; target = p; }
        }
        if (target is { } t) return t;
        if (now < roamUntil && Vector3.DistanceSquared(goal, pos) > 9f) return goal;
        roamUntil = now + 6f;
        return RoamPoint(pos, random);
    }

    /// <summary>A walkable point drawn at random in the city (near the leader when there is no walkable ground), for roaming.</summary>
    internal static Vector3 RoamPoint(Vector3 pos, System.Random random)
    {
        var area = PathService.Current.Area;
        if (area is null) return pos + new Vector3(random.Next(-20, 21), 0, random.Next(-20, 21));
        for (var tries = 0; tries < 32; tries++)
        {
            var p = new Vector2((float)(area.Min.X + random.NextDouble() * (area.Max.X - area.Min.X)),
                                (float)(area.Min.Y + random.NextDouble() * (area.Max.Y - area.Min.Y)));
            if (area.IsWalkable(p)) return new Vector3(p.X, 0, p.Y);
        }
        return pos;
    }

    /// <summary>The first corner of the route to the goal, so the leader walks around buildings instead of into them.</summary>
    internal static Vector3 FirstWaypoint(Vector3 pos, Vector3 goal)
    {
        var paths = PathService.Current;
        var path = paths.Compute(pos, goal);
        var points = path.VectorPath;
        var next = goal;
        for (var i = 1; i < points.Count; i++)
        {
            if (Vector3.DistanceSquared(points[i], new Vector3(pos.X, 0, pos.Z)) < 1f) continue;
            next = points[i];
            break;
        }
        paths.Release(path);
        return next;
    }
}
