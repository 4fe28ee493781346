using Throng.Engine.Audio;
using Throng.Engine.UI;

namespace Throng.Game.Match;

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
