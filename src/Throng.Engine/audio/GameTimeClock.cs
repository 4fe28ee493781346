namespace Throng.Engine.Audio;

/// <summary>Static clock over game time, for the silent backend.</summary>
sealed class GameTimeClock(Runtime runtime) : IClock
{
    public double Seconds => runtime.FrameTime.UnscaledSeconds;
}
