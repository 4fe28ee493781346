using Throng.Game.Crowd;
using Throng.Game.Data;
using Throng.Game.Foundation;

namespace Throng.Game.UI;

/// <summary>
/// The free wheel spin's cooldown: each free spin taken makes the next wait the following entry of the waiting
/// table, and after the last entry every wait is the last one. The count and the time of the last free spin
/// are stored, so the cooldown survives restarts.
/// </summary>
public sealed class AwardTip : Singleton<AwardTip>
{
    /// <summary>Waiting times in seconds, by the number of free spins taken so far.</summary>
    public int[] times;
    /// <summary>Index into <see cref="times"/>: the free spins taken, clamped to the table.</summary>
    public int t;
    /// <summary>Whole local-clock seconds of the last free spin.</summary>
    public long lastTime;

    public AwardTip()
    {
        times = GameConfig.Current.awardWheelTime is { Length: > 0 } table ? [.. table] : [.. new GameConfigTuning().awardWheelTime];
        var data = PlayerData.Instance;
        t = Clamp(data.GetWheelNum());
        lastTime = data.GetWheelTime();
    }

    static long Now => PlayerData.Instance.Now().Ticks / TimeSpan.TicksPerSecond;

    int Clamp(int n) => Math.Clamp(n, 0, times.Length - 1);

    /// <summary>Seconds until the next free spin; 0 when one is available.</summary>
    public int GetNextTime() => (int)Math.Clamp(times[t] + lastTime - Now, 0, int.MaxValue);

    /// <summary>A free spin was taken: counts it and starts the next, longer wait. Ignored while cooling down.</summary>
    public void AwardSucces()
    {
        if (Now < lastTime + times[t]) return;
        var data = PlayerData.Instance;
        using var transaction = data.Transaction();
        t = Clamp(data.AddWheelNum());
        lastTime = data.RecordWheelTime();
    }

    /// <summary>The home screen's wheel label reads the cooldown through this.</summary>
    public sealed class Clock : IWheelClock
    {
        public int SecondsToNextFreeSpin() => Instance.GetNextTime();
    }
}
