using Throng.Engine.Audio;
using Throng.Engine.UI;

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

/// <summary>Gives the button or toggle on its object the click sound: every click, and a toggle turning on.</summary>
public sealed class ButtonTool : Behaviour
{
    public const string ClickPath = "audio/anniu";

    /// <summary>Name of the sound; the clip is always the one at <see cref="ClickPath"/>.</summary>
    public string soundname = "anniu";

    AudioClip? clip;
    bool loaded;

    protected override void Start()
    {
        GetComponent<Button>()?.OnClick.AddListener(Click);
        GetComponent<Toggle>()?.OnValueChanged.AddListener(on =>
        {
            if (on) Click();
        });
    }

    void Click()
    {
        if (!loaded)
        {
            clip = Resources.Load<AudioClip>(ClickPath);
            loaded = true;
        }
        SoundManager.instance.PlayEffectOneShot(clip, 1, false);
    }
}

/// <summary>A button that also plays its own audio source on every click while it is active and interactable.</summary>
public sealed class AudioButton : Behaviour
{
    public AudioSource? audioSource;

    protected override void Start()
    {
        audioSource ??= GetComponent<AudioSource>();
        GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            if (IsActiveAndEnabled && GetComponent<Button>() is { } b && b.IsInteractable()) audioSource?.Play();
        });
    }
}
