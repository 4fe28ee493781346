namespace Throng.Engine.Audio;

/// <summary>What plays sounds: the window's sound device, or a silent stand-in. Voices are ids the backend hands out.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip and returns its voice id (never 0).</summary>
    int Play(AudioClip clip, float volume, bool loop);
    /// <summary>Starts a clip at a playback rate (1 = as recorded; 2 = an octave up, twice as fast).</summary>
    int Play(AudioClip clip, float volume, bool loop, float pitch) => Play(clip, volume, loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Called once per frame (loops restart, finished voices are reclaimed).</summary>
    void Update();
}
