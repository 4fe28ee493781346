/*
 * Turns the skin id in the local player's data into a few enlarged, motionless members at random
 * walkable points when a fight starts. Placement has two steps: Place creates the members, and
 * OnPiece freezes and marks each one once its skin change is raised. The effects map ties a member
 * to its pooled marker until a collect message or the match end returns it. The pool is built on
 * enable, so effect must be assigned before then; CrowdMatch does this by keeping the host
 * inactive meanwhile.
 */
using System.Numerics;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Match;

namespace Throng.Game.Crowd;

/// <summary>Scatters oversized copies of the skin being collected over the city at every fight start, each under a marker.</summary>
public sealed class CollectSpawner : Leader
{
    public int count = 4;
    public float scale = 2;
    public SceneObject? effect;
    public readonly GameObjectPool pool = new();
    public readonly Dictionary<LeaderMember, SceneObject> effects = new(ReferenceEqualityComparer.Instance);
    readonly Action<LeaderMember> onPiece;
    readonly EventListenerDelegate onStartFight, onGameEnd, onCollect;
    bool poolReady;

    public CollectSpawner()
    {
        onPiece = OnPiece;
        onStartFight = OnStartFight;
        onGameEnd = OnGameEnd;
        onCollect = OnCollect;
    }

    protected override void OnEnable()
    {
        var bus = MsgCenter.Instance;
        bus.RegisterObserver(MsgType.StartFight, onStartFight);
        bus.RegisterObserver(MsgType.GameEnd, onGameEnd);
        bus.RegisterObserver(MsgType.CollectMsg, onCollect);
        // Built at most once, however often the component is enabled. With no effect assigned,
        // pieces still appear, only without markers.
        if (!poolReady && effect is not null)
        {
            poolReady = true;
            pool.Recycled = marker =>
            {
                marker.SetActive(false);
                // OnPiece multiplies the scale, so without this reset a marker reused at scale 2
                // would grow to 4, then 8.
                marker.Transform.LocalScale = Vector3.One;
            };
            pool.CreatePool(effect, 0);
        }
    }

    protected override void OnDisable()
    {
        var bus = MsgCenter.Instance;
        bus.RemoveObserver(MsgType.StartFight, onStartFight);
        bus.RemoveObserver(MsgType.GameEnd, onGameEnd);
        bus.RemoveObserver(MsgType.CollectMsg, onCollect);
    }

    void OnStartFight(MsgType type, object[] args)
    {
        // The piece comes from this peer's own progress: a seated match has none, so every peer's city is the same.
        resID = Net.SeatInputs.Of(Runtime.Current) is null ? PlayerData.Instance.CurrentColloectResID : -1;
        if (resID != -1) Place();
    }

    void Place()
    {
        // Pieces look back towards the camera, kept upright by dropping Y: a view along (0, -0.8,
        // 0.6) gives (0, 0, -0.6). A camera looking straight down leaves no direction, hence the
        // identity fallback.
        var forward = CameraControl.Instance is { } cam ? -cam.Transform.Forward : -Vector3.UnitZ;
        forward.Y = 0;
        var facing = forward.LengthSquared() > 1e-8f ? MathUtil.LookRotation(forward, Vector3.UnitY) : Quaternion.Identity;
        for (var i = 0; i < count; i++)
        {
            var member = new LeaderMember();
            member.Leader = this;
            var at = NavMeshHelp.Instance?.GetNavMeshRandomPos() ?? NavMeshHelp.RandomWalkable(PathService.Current.Area);
            member.BornFromPos(at, facing, "idle");
            AddRole(member, null);
            member.Layer = CrowdLayers.Neutral;
            member.OnSkinChanged += onPiece;
        }
    }

    /// <summary>A piece stands still, blocks nothing and waits for the player's leader.</summary>
    void OnPiece(LeaderMember member)
    {
        // Runs once per piece, as a second skin change would multiply the body's scale again.
        member.OnSkinChanged -= onPiece;
        if (member.proxy is not { } body) return;
        if (body.agent is not null) body.agent.Enabled = false;
        body.Enabled = false;
        if (body.collider is not null) body.collider.Enabled = false;
        if (body.infectious is not null) body.infectious.flag = 1;
        body.Transform.LocalScale *= scale;
        if (!poolReady || pool.Spawn() is not { } marker) return;
        marker.Transform.Position = body.Transform.Position;
        marker.Transform.LocalScale *= scale;
        marker.SetActive(true);
        effects[member] = marker;
    }

    void OnCollect(MsgType type, object[] args)
    {
        if (args.Length == 0 || args[0] is not LeaderMember member) return;
        // Removing the entry here keeps OnGameEnd from recycling the same marker twice.
        if (effects.Remove(member, out var marker)) pool.Recycle(marker);
    }

    void OnGameEnd(MsgType type, object[] args)
    {
        Destroy();
        foreach (var marker in effects.Values) pool.Recycle(marker);
        effects.Clear();
    }
}
