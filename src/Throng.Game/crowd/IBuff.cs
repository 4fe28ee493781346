namespace Throng.Game.Crowd;

/// <summary>A timed boost on the local player's leader.</summary>
public interface IBuff
{
    void Play();
    void Stop();
}
