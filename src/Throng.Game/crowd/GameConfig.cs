using System.Numerics;
using Throng.Game.Foundation;
using Throng.Game.Match;

namespace Throng.Game.Crowd;

/// <summary>One entry of the body table: a body resource id, the path of its template and its crowd colour.</summary>
public sealed class ResInfo
{
    public int id;
    public string path = "";
    /// <summary>Red, green, blue, alpha in 0..1.</summary>
    public Vector4 color = Vector4.One;
}

/// <summary>
/// The match's tuning values. Fields start at their initial values; the tuning file replaces them when the
/// match scene is built, and nothing in the game writes them afterwards.
/// </summary>
public sealed class GameConfig : MonoSingleton<GameConfig>
{
    public float playerSpeed = 9;
    public float playerAcceleration = 100;
    public float playerAngleSpeed = 200;
    public Vector3 playerBornPos;
    public Vector3 playerBornAngle;
    public int playerResID;
    public float robotSpeed = 9;
    public BoxCollider? robotMoveRang;
    public float robotReliveTime = 6;
    public float robotAcceleration = 100;
    public float robotAngleSpeed = 200;
    public float robotSearchRadius = 9;
    public float robotSearchInterval = 0.3f;
    public float robotPursuitRadius = 9;
    public float robotPursuitTime = 0.3f;
    public int robotNum = 8;
    public Vector3[] robotBornPos = [];
    public Vector3[] robotBornAngle = [];
    public int[] robotResIDs = [];
    public float freeSpeed;
    public float freeAccleration = 100;
    public float freeAngleSpeed;
    public float freeSpeedMultiply = 3;
    public int freeResID;
    public int collectResID;
    public float followerSpeedOffset = 1;
    public float roleColliderRadius = 1.3f;
    public Vector3 followOffset;
    public Coord cameraParamter = new();
    public ResInfo[] resCfg = [];
    public int[] awardWheelTime = [2, 10, 90];

    readonly Dictionary<int, string> resPathCfg = [];
    readonly Dictionary<int, ResInfo> resInfoCfg = [];

    /// <summary>Body resource id → template path.</summary>
    public IReadOnlyDictionary<int, string> ResPathCfg => resPathCfg;
    /// <summary>Body resource id → its body table entry.</summary>
    public IReadOnlyDictionary<int, ResInfo> ResCfg => resInfoCfg;

    /// <summary>Rebuilds both maps from the body table; safe to repeat. A repeated id keeps its first entry.</summary>
    public override void Init()
    {
        resPathCfg.Clear();
        resInfoCfg.Clear();
        foreach (var info in resCfg)
        {
            if (info is null) continue;
            if (!resPathCfg.TryAdd(info.id, info.path))
                Log.Error($"GameConfig: body id {info.id} appears twice in resCfg; keeping the first entry");
        }
        foreach (var info in resCfg)
            if (info is not null) resInfoCfg.TryAdd(info.id, info);
    }

    /// <summary>True only when the roaming box is set, the body table has an entry and both spawn arrays cover every robot.</summary>
    public bool Check() =>
        robotMoveRang is not null
        && resPathCfg.Count > 0
        && robotBornPos.Length >= robotNum
        && robotBornAngle.Length >= robotNum;
}
