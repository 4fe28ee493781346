namespace Throng.Engine;

/// <summary>Yield from a routine to resume after this many wall-clock seconds (unaffected by time scale).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
