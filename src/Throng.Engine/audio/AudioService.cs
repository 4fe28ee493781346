namespace Throng.Engine.Audio;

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
