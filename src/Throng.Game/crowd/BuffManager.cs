using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Match;

namespace Throng.Game.Crowd;

/// <summary>
/// Starts the boosts the item buttons ask for: at once during the fight, otherwise queued (without repeats) until
/// the fight starts. Every boost stops when the match ends or the player's leader is eliminated.
/// </summary>
public sealed class BuffManager : SingletonMono<BuffManager>
{
    public readonly Dictionary<string, IBuff> buffs = [];
    public readonly List<string> managed = [];

    /// <summary>Whether the match is in its fight; the match controller's state unless replaced (tests).</summary>
    public Func<bool> InFight = static () => GameScene.Current?.State == SceneState.Fight;

    protected override void Awake()
    {
        AppyInstance();
        if (GetComponentInChildren<SpeedBuff>(includeInactive: true) is { } speed) buffs["speed"] = speed;
        if (GetComponentInChildren<MagneticBuff>(includeInactive: true) is { } magnet) buffs["magnetic"] = magnet;
    }

    protected override void OnEnable()
    {
        var bus = MsgCenter.Instance;
        bus.RegisterObserver(MsgType.UseBuff, OnUseBuff);
        bus.RegisterObserver(MsgType.GameFight, OnGameFight);
        bus.RegisterObserver(MsgType.GameEnd, OnStopAll);
        bus.RegisterObserver(MsgType.LocalPlayerDie, OnStopAll);
    }

    protected override void OnDisable()
    {
        var bus = MsgCenter.Instance;
        bus.RemoveObserver(MsgType.UseBuff, OnUseBuff);
        bus.RemoveObserver(MsgType.GameFight, OnGameFight);
        bus.RemoveObserver(MsgType.GameEnd, OnStopAll);
        bus.RemoveObserver(MsgType.LocalPlayerDie, OnStopAll);
    }

    void OnUseBuff(MsgType type, object[] args)
    {
        if (args.Length == 0 || args[0] is not string key || !buffs.TryGetValue(key, out var buff)) return;
        // A seated match plays no boosts: one peer's button would change everyone's match.
        if (Net.SeatInputs.Of(Runtime.Current) is not null) return;
        if (InFight()) buff.Play();
        else if (!managed.Contains(key)) managed.Add(key);
    }

    void OnGameFight(MsgType type, object[] args)
    {
        foreach (var key in managed) buffs[key].Play();
        managed.Clear();
        var player = PlayerData.Instance;
        player.speedBuffUseFlag = false;
        player.magneticBuffUseFlag = false;
    }

    void OnStopAll(MsgType type, object[] args)
    {
        foreach (var buff in buffs.Values) buff.Stop();
    }

    /// <summary>The local player's leader controller, or null between matches.</summary>
    internal static RoleControl? LocalControl() => PlayerManager.Instance.LocalPlayer.control is { IsAlive: true } c ? c : null;
}
