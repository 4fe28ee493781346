using System.Numerics;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Data;
using Throng.Game.Foundation;

namespace Throng.Game.Match;

/// <summary>
/// The roster while only the player's figure exists: builds the player's leader body at its birth point,
/// standing idle under the follow camera, and during the fight walks it around the blocks next to its birth
/// point. It has no robots and no crowd; the crowd size shown to the camera can be set (the debug overlay does).
/// </summary>
public sealed class FigureRoster : IMatchRoster
{
    public const int PlayerLayer = 21;
    public const string BodyName = "loaclPlayer";

    readonly object localPlayer = new();
    FigureWalker? walker;

    public SceneObject? Body { get; private set; }
    public int LocalMemberCount { get; set; }
    public int KillCount { get; private set; }

    public bool Init()
    {
        var config = GameConfig.Instance;
        var builder = RoleBuilder.Instance;
        if (config is null || builder is null) return false;
        var body = builder.Load(config.playerResID);
        if (body is null) return false;
        Util.ChangeLayer(body, PlayerLayer);
        body.Name = BodyName;
        body.Transform.SetPositionAndRotation(config.playerBornPos, MathUtil.FromEuler(config.playerBornAngle));
        body.GetComponent<BodyAnimation>()?.Play(BodyAnimation.Idle);
        walker = body.AddComponent<FigureWalker>();
        walker.waypoints = Route(config.playerBornPos);
        walker.Enabled = false;
        Body = body;
        KillCount = 0;
        if (CameraControl.Instance is { } cam)
        {
            cam.target = body.Transform;
            cam.SkipAnimation();
        }
        return true;
    }

    /// <summary>The ring of street crossings around the birth point, or a square of 20 units without a city.</summary>
    static Vector3[] Route(Vector3 born)
    {
        var lines = CityScene.LayoutOf(Runtime.Current)?.StreetLines;
        float x0 = born.X - 10, x1 = born.X + 10, z0 = born.Z - 10, z1 = born.Z + 10;
        if (lines is { Count: > 1 })
        {
            x0 = lines.LastOrDefault(l => l <= born.X, lines[0]);
            x1 = lines.FirstOrDefault(l => l > born.X, lines[^1]);
            z0 = lines.LastOrDefault(l => l <= born.Z, lines[0]);
            z1 = lines.FirstOrDefault(l => l > born.Z, lines[^1]);
        }
        return [new(x1, 0, z0), new(x1, 0, z1), new(x0, 0, z1), new(x0, 0, z0)];
    }

    public IEnumerable<bool> InitRobot()
    {
        MsgCenter.Instance.SendMsg(MsgType.MemberCreateComplate);
        yield return true;
    }

    public void Fight()
    {
        if (walker is null) return;
        walker.Enabled = true;
        Body?.GetComponent<BodyAnimation>()?.CrossFade(BodyAnimation.Walk, 0.2f);
    }

    public void Complate()
    {
        if (walker is not null) walker.Enabled = false;
        Body?.GetComponent<BodyAnimation>()?.CrossFade(BodyAnimation.Idle, 0.2f);
    }

    public void RecountRank() => MsgCenter.Instance.SendMsg(MsgType.UpdateRank);

    public void Destroy()
    {
        if (Body is not null) SceneObject.Destroy(Body);
        Body = null;
        walker = null;
    }

    public object? GetRole(object? control) =>
        control is not null && Body is not null && (ReferenceEquals(control, Body) || ReferenceEquals(control, walker)) ? localPlayer : null;

    public bool IsLocalPlayer(object role) => ReferenceEquals(role, localPlayer);

    public (Vector3 Position, Quaternion Rotation) GetPose(object role) =>
        Body is null ? (Vector3.Zero, Quaternion.Identity) : (Body.Transform.Position, Body.Transform.Rotation);

    public void RoleDead(object role)
    {
        if (walker is not null) walker.Enabled = false;
        Body?.SetActive(false);
    }

    public void ReliveRole(object role) { }

    public void KillReward(object killer, Vector3 position, Quaternion rotation) { }

    public void AddKill(object killer) => KillCount++;
}

/// <summary>Walks its body through a loop of waypoints on the ground, turning toward each in turn.</summary>
public sealed class FigureWalker : Behaviour, IUpdatable
{
    public float speed = 3.5f;
    public float turnSpeed = 240f;
    public Vector3[] waypoints = [];
    int next;

    public int Next => next;

    public void Update()
    {
        if (waypoints.Length == 0) return;
        var dt = Time.DeltaTime;
        var goal = waypoints[next % waypoints.Length];
        var pos = Transform.Position;
        var to = goal - pos;
        to.Y = 0;
        if (to.Length() < 0.05f)
        {
            next = (next + 1) % waypoints.Length;
            return;
        }
        var want = MathUtil.FromEuler(0, MathUtil.YawOf(to), 0);
        Transform.Rotation = CameraControl.RotateTowards(Transform.Rotation, want, turnSpeed * dt);
        Transform.Position = MathUtil.MoveTowards(pos, new Vector3(goal.X, pos.Y, goal.Z), speed * dt);
    }
}
