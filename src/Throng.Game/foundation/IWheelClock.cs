namespace Throng.Game.Foundation;

/// <summary>When the free wheel spin is ready again.</summary>
public interface IWheelClock
{
    /// <summary>Seconds until the next free spin; 0 or less when it is available.</summary>
    int SecondsToNextFreeSpin();
}
