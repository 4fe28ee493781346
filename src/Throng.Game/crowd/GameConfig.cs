using System.Numerics;
using Throng.Game.Content;
using Throng.Game.Foundation;
using Throng.Game.Match;

namespace Throng.Game.Crowd;

/// <summary>
/// The match's tuning values, read-only to the game: the record the match set-up hands it (<see cref="Use"/>),
/// each value under its own name, and the body table's two maps.
/// </summary>
public sealed class GameConfig : MonoSingleton<GameConfig>
{
    public GameConfigTuning Values { get; private set; } = Initial;

    static readonly GameConfigTuning Initial = new();

    /// <summary>The values in use: the scene's, or the records' initial values before there is one.</summary>
    public static GameConfigTuning Current => Instance?.Values ?? Initial;

    public float playerSpeed => Values.playerSpeed;
    public float playerAcceleration => Values.playerAcceleration;
    public float playerAngleSpeed => Values.playerAngleSpeed;
    public Vector3 playerBornPos => Values.playerBornPos;
    public Vector3 playerBornAngle => Values.playerBornAngle;
    public int playerResID => Values.playerResID;
    public float robotSpeed => Values.robotSpeed;
    /// <summary>The roaming box, a trigger of the match scene made from the tuning value; null without one.</summary>
    public BoxCollider? robotMoveRang { get; private set; }
    public float robotReliveTime => Values.robotReliveTime;
    public float robotAcceleration => Values.robotAcceleration;
    public float robotAngleSpeed => Values.robotAngleSpeed;
    public float robotSearchRadius => Values.robotSearchRadius;
    public float robotSearchInterval => Values.robotSearchInterval;
    public float robotPursuitRadius => Values.robotPursuitRadius;
    public float robotPursuitTime => Values.robotPursuitTime;
    public int robotNum => Values.robotNum;
    public IReadOnlyList<Vector3> robotBornPos => Values.robotBornPos;
    public IReadOnlyList<Vector3> robotBornAngle => Values.robotBornAngle;
    public IReadOnlyList<int> robotResIDs => Values.robotResIDs;
    public float freeSpeed => Values.freeSpeed;
    public float freeAccleration => Values.freeAccleration;
    public float freeAngleSpeed => Values.freeAngleSpeed;
    public float freeSpeedMultiply => Values.freeSpeedMultiply;
    public int freeResID => Values.freeResID;
    public int collectResID => Values.collectResID;
    public float followerSpeedOffset => Values.followerSpeedOffset;
    public float roleColliderRadius => Values.roleColliderRadius;
    public Vector3 followOffset => Values.followOffset;
    public Coord cameraParamter => Values.cameraParamter;
    public IReadOnlyList<ResInfo> resCfg => Values.resCfg;
    public IReadOnlyList<int> awardWheelTime => Values.awardWheelTime;

    static readonly LevelEase NoEase = new();

    /// <summary>The ease of a player level from the level curve; levels past it (and a bad level) get none.</summary>
    public LevelEase EaseAt(int level)
    {
        var curve = Values.levelCurve;
        return level >= 1 && level <= curve.Length && curve[level - 1] is { } ease ? ease : NoEase;
    }

    readonly Dictionary<int, string> resPathCfg = [];
    readonly Dictionary<int, ResInfo> resInfoCfg = [];

    /// <summary>Body resource id → template path.</summary>
    public IReadOnlyDictionary<int, string> ResPathCfg => resPathCfg;
    /// <summary>Body resource id → its body table entry.</summary>
    public IReadOnlyDictionary<int, ResInfo> ResCfg => resInfoCfg;

    /// <summary>
    /// Takes the match's tuning values: makes the roaming box (a trigger named after the value, in the scene being
    /// built) and rebuilds the body table's maps.
    /// </summary>
    public void Use(GameConfigTuning values)
    {
        Values = values;
        if (robotMoveRang is { } old) SceneObject.Destroy(old.SceneObject);
        robotMoveRang = null;
        if (values.robotMoveRang is { } box)
        {
            var obj = new SceneObject(nameof(GameConfigTuning.robotMoveRang));
            obj.Transform.Position = box.Center;
            robotMoveRang = PhysicsHookup.AddBox(obj, box.Size, trigger: true);
        }
        Init();
    }

    /// <summary>
    /// Takes changed values while a match runs (live tuning). What the running competitors are built on stays as it
    /// is until <see cref="Use"/> at the next match: the roaming box the robots hold, their count and places (a robot
    /// comes back at its own place), and the body table with the ids that name its bodies.
    /// </summary>
    public void Retune(GameConfigTuning values)
    {
        var now = Values;
        Values = values with
        {
            robotMoveRang = now.robotMoveRang,
            robotNum = now.robotNum,
            robotBornPos = now.robotBornPos,
            robotBornAngle = now.robotBornAngle,
            resCfg = now.resCfg,
            playerResID = now.playerResID,
            freeResID = now.freeResID,
            collectResID = now.collectResID,
        };
        Init();
    }

    /// <summary>Rebuilds both maps from the body table; safe to repeat. A repeated id keeps its first entry.</summary>
    public override void Init()
    {
        resPathCfg.Clear();
        resInfoCfg.Clear();
        foreach (var info in Values.resCfg)
        {
            if (info is null) continue;
            if (!resPathCfg.TryAdd(info.id, info.path))
                Log.Error($"GameConfig: body id {info.id} appears twice in resCfg; keeping the first entry");
        }
        foreach (var info in Values.resCfg)
            if (info is not null) resInfoCfg.TryAdd(info.id, info);
    }

    /// <summary>True only when the roaming box is set, the body table has an entry and both spawn arrays cover every robot.</summary>
    public bool Check() =>
        robotMoveRang is not null
        && resPathCfg.Count > 0
        && Values.robotBornPos.Length >= robotNum
        && Values.robotBornAngle.Length >= robotNum;
}
