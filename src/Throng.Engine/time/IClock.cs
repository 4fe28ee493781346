namespace Throng.Engine;

/// <summary>A source of seconds. Wall-clock reads in the game go through one so headless runs stay deterministic.</summary>
public interface IClock
{
    double Seconds { get; }
}
