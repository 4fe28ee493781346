/*
 * Drives a robot's leader with a state machine that only sets agent destinations. None picks a
 * random walking goal, and FindPath scans around the leader on the way there. A hit leads to
 * FreeRole, Pursuit or Avoid, which fall back to None when their time runs out. A state counts as
 * just entered while lastState differs from curState, so a switch into a timed state must leave
 * lastState alone.
 */
using System.Numerics;
using Throng.Game.Content;

namespace Throng.Game.Crowd;

/// <summary>
/// A computer-controlled competitor: roams the city, chases neutral people, pursues weaker crowds and flees
/// from stronger ones, moving its leader through its agent in transform mode.
/// </summary>
public sealed class RobotMovementControl : RoleControl
{
    public BoxCollider? range;
    public float searchRadius = 50;
    public float searchInterval = 0.5f;
    public float pursuitRadius = 50;
    public float pursuitTime = 2;
    public readonly Collider?[] colliders = new Collider?[2];
    public Transform? freeRole;
    public Transform? leaderRole;
    public AIState curState = AIState.None;
    public AIState lastState = AIState.None;
    /// <summary>
    /// Entry time shared by Pursuit, PursuitAfter and Avoid; each overwrites it on its first step.
    /// </summary>
    public float leaderTime;
    /// <summary>
    /// Serves twice: as the start of a FreeRole chase and as the time FindPath last looked for
    /// neutrals.
    /// </summary>
    public float freeRoleTime;
    public int nonPlayer0Layer = CrowdLayers.CompetitorMask;

    protected override void OnEnable()
    {
        // Has to come first, because the base creates the agent and collider used below.
        base.OnEnable();
        PlayAnimation("run");
        if (agent is null) return;
        agent.physic = false;
        agent.speed = speed;
        agent.stopDistance = collider?.Radius ?? 1.3f;
        agent.Enabled = true;
    }

    public override void Update()
    {
        MemberUpdate();
        Step(Time.Seconds);
    }

    /// <summary>One step of the state machine at game time now.</summary>
    public void Step(float now)
    {
        switch (curState)
        {
            case AIState.None:
                agent?.SetDestination(NavMeshHelp.Instance?.GetNavMeshRandomPos() ?? NavMeshHelp.RandomWalkable(PathService.Current.Area));
                curState = AIState.FindPath;
                lastState = curState;
                break;
            case AIState.FindPath:
                FindPath(now);
                break;
            case AIState.FreeRole:
                if (lastState != curState) freeRoleTime = now;
                // Entered at 10.0 with the default interval of 0.5, the chase ends on the first
                // step past 10.5, or sooner once the target leaves the neutral layer.
                if (freeRoleTime + searchInterval < now || freeRole is null || freeRole.SceneObject.Layer != CrowdLayers.Neutral)
                {
                    // Restarting the clock keeps FindPath off neutrals for another interval, so
                    // that it looks only for rival crowds meanwhile.
                    freeRoleTime = now;
                    curState = AIState.None;
                    break;
                }
                agent?.SetDestination(freeRole.Position);
                lastState = curState;
                break;
            case AIState.Pursuit:
                if (lastState != curState) leaderTime = now;
                if (leaderTime + pursuitTime < now || leaderRole is null || !leaderRole.SceneObject.ActiveInHierarchy)
                {
                    curState = AIState.None;
                    break;
                }
                if (agent is null || agent.IsStop())
                {
                    curState = AIState.PursuitAfter;
                    break;
                }
                agent.SetDestination(leaderRole.Position);
                lastState = curState;
                break;
            case AIState.PursuitAfter:
                if (lastState != curState)
                {
                    leaderTime = now;
                    if (leaderRole is not null)
                    {
                        // The heading is taken once and not corrected: at speed 6 and pursuitTime
                        // 2 the goal lies 12 units off, towards the rival. The length test avoids
                        // normalizing a zero vector when both stand on one point.
                        var to = leaderRole.Position - Transform.Position;
                        var dir = to.LengthSquared() > 1e-12f ? Vector3.Normalize(to) : Transform.Forward;
                        agent?.SetDestination(Transform.Position + dir * (speed * pursuitTime));
                    }
                }
                if (now > leaderTime + pursuitTime)
                {
                    curState = AIState.None;
                    break;
                }
                lastState = curState;
                break;
            case AIState.Avoid:
                if (lastState != curState)
                {
                    leaderTime = now;
                    Flee();
                }
                else if (agent is not null && agent.IsStop()) Flee();
                if (now > leaderTime + pursuitTime)
                {
                    curState = AIState.None;
                    break;
                }
                lastState = curState;
                break;
            default:
                lastState = curState;
                break;
        }
    }

    void FindPath(float now)
    {
        // Only a default: the scan below still runs, and a usable hit replaces None with its own
        // state.
        if (agent is null || agent.IsStop()) curState = AIState.None;
        // Clears the leader's own layer so its own crowd gives no hits; on layer 21, bit 21 goes.
        var mask = nonPlayer0Layer & ~(1 << SceneObject.Layer);
        var radius = pursuitRadius;
        if (freeRoleTime + searchInterval < now)
        {
            radius = searchRadius;
            mask |= CrowdLayers.NeutralMask;
            freeRoleTime = now;
        }
        colliders[0] = colliders[1] = null;
        var at = Transform.Position;
        // The buffer holds two hits but only the first is judged, so the query's order decides
        // among several bodies.
        var found = Physics.OverlapCapsule(at + new Vector3(0, 10, 0), at - new Vector3(0, 10, 0), radius, colliders!, mask);
        if (found == 0)
        {
            lastState = curState;
            return;
        }
        var first = colliders[0]!;
        colliders[0] = colliders[1] = null;
        if (first.SceneObject.Layer == CrowdLayers.Neutral)
        {
            freeRole = first.Transform;
            // lastState is still FindPath here, so the next Step sees a fresh entry and starts the
            // timer.
            curState = AIState.FreeRole;
            return;
        }
        // The body's contagion entry names its crowd (a seat handed to a robot keeps its old controller until the frame's end).
        if ((first.GetComponent<InfectiousComponent>()?.infect ?? first.GetComponent<Infect>())?.Leader is not { } other)
        {
            lastState = curState;
            return;
        }
        // Both comparisons are strict: 12 against 20 flees, 20 against 12 pursues, and equal
        // crowds leave each other be.
        if (Ability < other.Ability)
        {
            leaderRole = other.Transform;
            curState = AIState.Avoid;
        }
        else if (other.Ability < Ability)
        {
            leaderRole = other.Transform;
            curState = AIState.Pursuit;
        }
        else lastState = curState;
    }

    /// <summary>Runs off somewhere into the rear half, whatever the threat does.</summary>
    void Flee()
    {
        // Turned from the leader's own facing, not from the threat's position: 180 is straight
        // back, 90 and 270 are the sides.
        var angle = UniformRandom.Range(90, 270);
        var dir = Vector3.Transform(Transform.Forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad));
        dir.Y = 0;
        agent?.SetDestination(Transform.Position + dir * (speed * pursuitTime));
    }
}
