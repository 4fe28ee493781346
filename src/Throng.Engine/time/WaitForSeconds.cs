namespace Throng.Engine;

/// <summary>Yield from a routine to resume after this many game seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
