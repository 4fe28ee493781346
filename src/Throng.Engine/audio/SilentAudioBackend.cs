namespace Throng.Engine.Audio;

/// <summary>
/// Plays nothing but keeps time, so sources report playing for as long as their clip would last. Used headless
/// and when no sound device is available.
/// </summary>
public sealed class SilentAudioBackend(IClock clock) : IAudioBackend
{
    readonly Dictionary<int, (double End, bool Loop)> voices = [];
    int next;

    public int Play(AudioClip clip, float volume, bool loop) => Play(clip, volume, loop, 1f);

    public int Play(AudioClip clip, float volume, bool loop, float pitch)
    {
        var id = ++next;
        voices[id] = (clock.Seconds + clip.Length / MathF.Max(pitch, 0.01f), loop);
        return id;
    }

    public void Stop(int voice) => voices.Remove(voice);

    public bool IsPlaying(int voice) =>
        voices.TryGetValue(voice, out var v) && (v.Loop || clock.Seconds < v.End);

    public void SetVolume(int voice, float volume) { }

    public void Update()
    {
        if (voices.Count == 0) return;
        var now = clock.Seconds;
        foreach (var (id, v) in voices)
            if (!v.Loop && now >= v.End) voices.Remove(id);
    }
}
