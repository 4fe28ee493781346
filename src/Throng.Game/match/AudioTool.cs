using Throng.Engine.Audio;

namespace Throng.Game.Match;

/// <summary>Plays a clip through the sound service: when created, each time it is enabled, or only when told.</summary>
public sealed class AudioTool : Behaviour
{
    public enum PlayEvent { Awake = 0, Enable = 1, Non = 2 }
    public enum AudioType { Music = 0, Effect = 1 }

    public AudioClip? clip;
    public PlayEvent playEvent;
    public AudioType audioType = AudioType.Effect;
    public bool loop;

    protected override void Awake()
    {
        if (playEvent == PlayEvent.Awake) PlayAudio();
    }

    protected override void OnEnable()
    {
        if (playEvent == PlayEvent.Enable) PlayAudio();
    }

    /// <summary>An effect plays once on layer 2; music loops on the music source, so its own volume applies.</summary>
    public void PlayAudio()
    {
        if (clip is null) return;
        var sound = SoundManager.instance;
        if (audioType == AudioType.Effect) sound.PlayEffectOneShot(clip, 2, loop);
        else sound.PlayMusic(clip);
    }
}
