namespace Throng.Engine.Audio;

/// <summary>
/// Plays clips from its object. <see cref="Play"/> restarts the source's own clip (replacing what it played);
/// <see cref="PlayOneShot"/> overlaps a clip on top; <see cref="Stop"/> silences both. A missing clip plays nothing.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [FreshOnClone] List<(int Voice, float Scale)> oneShots = [];
    int voice;
    float volume = 1f;
    bool mute;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Loudness 0 to 1; a change reaches what is already playing, one-shots included.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    void ApplyVolume()
    {
        if (voice == 0 && oneShots.Count == 0) return;
        var backend = Service.Backend;
        if (voice != 0) backend.SetVolume(voice, EffectiveVolume(1f));
        foreach (var (v, scale) in oneShots) backend.SetVolume(v, EffectiveVolume(scale));
    }

    public bool IsPlaying
    {
        get
        {
            if (voice != 0 && Service.Backend.IsPlaying(voice)) return true;
            foreach (var (v, _) in oneShots)
                if (Service.Backend.IsPlaying(v)) return true;
            return false;
        }
    }

    static AudioService Service => Runtime.Current.GetService<AudioService>();

    float EffectiveVolume(float scale) => mute ? 0f : volume * scale * Service.MasterVolume;

    public void Play()
    {
        StopMain();
        if (Clip is null) return;
        voice = Service.Backend.Play(Clip, EffectiveVolume(1f), Loop);
    }

    /// <summary>Plays a clip once over whatever the source already plays, at a playback rate (1 = as recorded).</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f, float pitch = 1f)
    {
        if (clip is null) return;
        var backend = Service.Backend;
        for (var i = oneShots.Count - 1; i >= 0; i--)
            if (!backend.IsPlaying(oneShots[i].Voice)) oneShots.RemoveAt(i);
        oneShots.Add((backend.Play(clip, EffectiveVolume(volumeScale), false, pitch), volumeScale));
    }

    public void Stop()
    {
        StopMain();
        var backend = Service.Backend;
        foreach (var (v, _) in oneShots) backend.Stop(v);
        oneShots.Clear();
    }

    void StopMain()
    {
        if (voice == 0) return;
        Service.Backend.Stop(voice);
        voice = 0;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        voice = 0;
        oneShots = [];
    }
}
