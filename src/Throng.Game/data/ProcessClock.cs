namespace Throng.Game.Data;

/// <summary>A clock the runtime's process-clock reads go to instead of its wall clock (a recording or a replay).</summary>
public sealed class ProcessClock
{
    public IClock? Clock { get; set; }
}
