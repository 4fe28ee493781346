using System.Numerics;
using Throng.Engine.Rendering;
using Throng.Game.Crowd;
using Throng.Game.Match;

namespace Throng.Game.Services;

/// <summary>
/// Steers the player's leader as a player in a first match does: toward the nearest neutral people, with a hand
/// that misses the direction by up to <see cref="aimError"/> degrees; it turns away from a bigger crowd only once
/// that crowd's leader is on screen and a reaction time has passed, and it never goes after another crowd.
/// </summary>
public sealed class BeginnerBot : Behaviour, IUpdatable
{
    /// <summary>How far it looks for neutral people, world units (about what the opening camera shows).</summary>
    public float seekRadius = 25f;
    /// <summary>Seconds between seeing a bigger crowd and turning away from it.</summary>
    public float reactionMin = 0.4f, reactionMax = 0.8f;
    /// <summary>Largest steering error, degrees either way; drawn again at every decision.</summary>
    public float aimError = 30f;
    /// <summary>Seconds between decisions about where to go.</summary>
    public float decisionInterval = 0.5f;
    public int seed = 1;

    readonly Collider?[] found = new Collider?[64];
    System.Random random = new(1);
    Vector3 goal, waypoint;
    float nextDecision, error, roamUntil;
    // The bigger crowd being watched, and when the bot acts on having seen it.
    RoleControl? threat;
    float fleeFrom = float.MaxValue;

    protected override void Start() => random = new System.Random(seed);

    public void Update()
    {
        var input = InputControl.Existing;
        if (input is null) return;
        var local = PlayerManager.Instance.LocalPlayer;
        if (GameScene.Current is not { State: SceneState.Fight } || local.state != RoleState.Fight || local.control is not { } me)
        {
            input.SetBotDrag(null);
            threat = null;
            return;
        }
        var pos = me.Transform.Position;
        var now = Time.Seconds;
        var seen = BiggerCrowdOnScreen(me);
        if (seen is null) (threat, fleeFrom) = (null, float.MaxValue);
        else if (!ReferenceEquals(seen, threat)) (threat, fleeFrom) = (seen, now + Between(reactionMin, reactionMax));

        Vector3 dir;
        if (threat is not null && now >= fleeFrom)
        {
            dir = pos - threat.Transform.Position;
            if (now >= nextDecision)
            {
                nextDecision = now + decisionInterval;
                error = Between(-aimError, aimError);
            }
        }
        else
        {
            if (now >= nextDecision)
            {
                nextDecision = now + decisionInterval;
                error = Between(-aimError, aimError);
                goal = ChooseGoal(pos, now);
                waypoint = AutoplayBot.FirstWaypoint(pos, goal);
            }
            dir = waypoint - pos;
        }
        dir.Y = 0;
        if (dir.LengthSquared() < 0.25f)
        {
            nextDecision = 0;
            input.SetBotDrag(null);
            return;
        }
        var aimed = Vector3.Transform(Vector3.Normalize(dir), Quaternion.CreateFromAxisAngle(Vector3.UnitY, error * MathF.PI / 180f));
        input.SetBotDrag(InputControl.DragFor(aimed, input.CameraProxy));
    }

    /// <summary>The nearest leader of a bigger crowd that the main camera shows; null when none is in view.</summary>
    static RoleControl? BiggerCrowdOnScreen(RoleControl me)
    {
        if (Camera.Main is not { } camera) return null;
        var pixels = camera.PixelRect;
        var roles = PlayerManager.Instance.Roles;
        RoleControl? nearest = null;
        var best = float.MaxValue;
        for (var i = 0; i < roles.Count; i++)
        {
            var role = roles[i];
            if (role.isSelf || role.state != RoleState.Fight || role.control is not { } other || other.Ability <= me.Ability) continue;
            var p = other.Transform.Position;
            var s = camera.WorldToScreenPoint(p);
            if (s.Z <= 0 || !pixels.Contains(new Vector2(s.X, s.Y))) continue;
            var d = Vector3.DistanceSquared(p, me.Transform.Position);
            if (d < best) (best, nearest) = (d, other);
        }
        return nearest;
    }

    Vector3 ChooseGoal(Vector3 pos, float now)
    {
        var n = Physics.OverlapCapsule(pos + new Vector3(0, 10, 0), pos - new Vector3(0, 10, 0), seekRadius, found!, CrowdLayers.NeutralMask);
        var best = float.MaxValue;
        Vector3? target = null;
        for (var i = 0; i < n; i++)
        {
            var p = found[i]!.Transform.Position;
            var d = Vector3.DistanceSquared(p, pos);
            if (d < best) (best, target) = (d, p);
            found[i] = null;
        }
        if (target is { } t) return t;
        // Nobody near: walk somewhere else in the city, as a player pans about looking for people.
        if (now < roamUntil && Vector3.DistanceSquared(goal, pos) > 9f) return goal;
        roamUntil = now + 6f;
        return AutoplayBot.RoamPoint(pos, random);
    }

    float Between(float a, float b) => a + (float)random.NextDouble() * (b - a);
}
