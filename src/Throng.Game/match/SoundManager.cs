using System.Globalization;
using Throng.Engine.Audio;
using Throng.Game.Foundation;

namespace Throng.Game.Match;

/// <summary>
/// The sound service: six effect sources addressed by layer (0 to 5) and a looping music source, with a clip
/// cache by resource path that is emptied on every scene load (so a missing clip warns once per scene).
/// </summary>
public sealed class SoundManager : SingletonMono<SoundManager>
{
    public const int Layers = 6;

    public AudioSource[] effPlyers = [];
    public AudioSource? musicPlyer;
    public readonly Dictionary<string, AudioClip?> effclips = [];
    /// <summary>The throttled one-shot: the engine time before which it stays quiet, and its last interval.</summary>
    public float nextTime, cd;

    Action<Scene, LoadSceneMode>? onSceneLoaded;

    // The base registration is not run here: the service is registered by its first lookup.
    protected override void Awake()
    {
        effPlyers = new AudioSource[Layers];
        for (var i = 0; i < Layers; i++) effPlyers[i] = SceneObject.AddComponent<AudioSource>();
        musicPlyer = SceneObject.AddComponent<AudioSource>();
        musicPlyer.Loop = true;
        ApplySettings();
    }

    protected override void OnEnable()
    {
        onSceneLoaded ??= (_, _) => effclips.Clear();
        Runtime.Current.Scenes.SceneLoaded += onSceneLoaded;
    }

    protected override void OnDisable()
    {
        if (onSceneLoaded is not null) Runtime.Current.Scenes.SceneLoaded -= onSceneLoaded;
    }

    /// <summary>Music and effect volumes and mute from the settings store, onto the sources.</summary>
    public void ApplySettings()
    {
        var mute = SoundSettings.Mute;
        foreach (var source in effPlyers)
        {
            source.Volume = SoundSettings.EffectVolume;
            source.Mute = mute;
        }
        if (musicPlyer is null) return;
        musicPlyer.Volume = SoundSettings.MusicVolume;
        musicPlyer.Mute = mute;
    }

    public AudioClip? GetClip(string name)
    {
        if (effclips.TryGetValue(name, out var cached)) return cached;
        var clip = Resources.Load<AudioClip>(name);
        if (clip is null) Log.Warning(string.Format(CultureInfo.InvariantCulture, "没有找到音效{0}", name), "sound");
        effclips[name] = clip;
        return clip;
    }

    AudioSource Layer(int layer)
    {
        if (layer is < 0 or >= Layers) throw new ArgumentOutOfRangeException(nameof(layer), layer, "sound layers are 0 to 5");
        return effPlyers[layer];
    }

    public void PlayEffect(string name, int layer, bool loop) => PlayEffect(GetClip(name), layer, loop);

    /// <summary>Makes the clip the layer's own and starts it from the beginning, replacing what it played.</summary>
    public void PlayEffect(AudioClip? clip, int layer, bool loop)
    {
        var source = Layer(layer);
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
    }

    public void PlayEffectOneShot(string name, int layer, bool loop) => PlayEffectOneShot(GetClip(name), layer, loop);

    /// <summary>Plays the clip once on the layer, over what it already plays.</summary>
    public void PlayEffectOneShot(AudioClip? clip, int layer, bool loop, float pitch = 1f)
    {
        var source = Layer(layer);
        source.Loop = loop;
        source.PlayOneShot(clip, 1f, pitch);
    }

    /// <summary>
    /// At most once per <paramref name="t"/> seconds of engine time: plays the clip once on layer 1 without looping
    /// (the layer and loop arguments are not used). The pitch lets a quick run of them rise.
    /// </summary>
    public void PlayEffectOneShot(string name, float t, int layer, bool loop, float pitch = 1f)
    {
        var now = Time.Seconds;
        if (now < nextTime) return;
        cd = t;
        nextTime = now + t;
        PlayEffectOneShot(GetClip(name), 1, false, pitch);
    }

    /// <summary>Loops a track on the music source; the track already playing carries on.</summary>
    public void PlayMusic(AudioClip? clip)
    {
        if (musicPlyer is null || clip is null) return;
        if (musicPlyer.Clip == clip && musicPlyer.IsPlaying) return;
        musicPlyer.Clip = clip;
        musicPlyer.Loop = true;
        musicPlyer.Play();
    }

    public void StopMusic() => musicPlyer?.Stop();
}
