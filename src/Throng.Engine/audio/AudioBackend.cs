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

/// <summary>Static clock over game time, for the silent backend.</summary>
sealed class GameTimeClock(Runtime runtime) : IClock
{
    public double Seconds => runtime.FrameTime.UnscaledSeconds;
}

/// <summary>
/// The runtime's audio: the backend every <see cref="AudioSource"/> plays through, and the master volume.
/// Until a host installs a device backend it is silent; <see cref="UseSilence"/> logs why, once.
/// </summary>
public sealed class AudioService : IRuntimeService
{
    Runtime? runtime;
    IAudioBackend? backend;

    public float MasterVolume { get; set; } = 1f;
    public bool IsSilent { get; private set; } = true;

    public IAudioBackend Backend => backend ??= new SilentAudioBackend(new GameTimeClock(runtime ?? Runtime.Current));

    public void UseBackend(IAudioBackend device)
    {
        backend = device;
        IsSilent = false;
    }

    /// <summary>Falls back to silent play, logging the reason once.</summary>
    public void UseSilence(string reason)
    {
        backend = new SilentAudioBackend(new GameTimeClock(runtime ?? Runtime.Current));
        IsSilent = true;
        Log.Info($"No audio device ({reason}): sounds play silently.", "audio");
    }

    void IRuntimeService.Attach(Runtime owner)
    {
        if (runtime is not null) return;
        runtime = owner;
        owner.AddSystem(FramePhase.PostLateUpdate, () => backend?.Update());
    }
}
