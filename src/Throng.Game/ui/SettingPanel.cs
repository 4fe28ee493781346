/*
 * Passes slider and switch changes straight to SoundSettings, so there is no confirm step.
 * OnOpenPanel loads the stored values into the controls, and LateUpdate follows mute changes made
 * elsewhere.
 */
using System.Globalization;
using Throng.Engine.UI;
using Throng.Game.Match;

namespace Throng.Game.UI;

/// <summary>Sound settings: music and effect volume sliders and a mute switch, kept in the settings store as they change.</summary>
public sealed class SettingPanel : BasePanel, ILateUpdatable
{
    public Slider? slider_music, slider_effect;
    public Text? text_music, text_effect;
    public Toggle? toggle_mute;
    public Button? btn_close;

    public SettingPanel() => closesOnBack = true;

    protected override void Awake()
    {
        slider_music?.OnValueChanged.AddListener(v =>
        {
            SoundSettings.MusicVolume = v;
            ShowValues();
        });
        slider_effect?.OnValueChanged.AddListener(v =>
        {
            SoundSettings.EffectVolume = v;
            ShowValues();
        });
        toggle_mute?.OnValueChanged.AddListener(on => SoundSettings.Mute = on);
        btn_close?.OnClick.AddListener(ClosePanel);
    }

    public override void OnOpenPanel(object[] obj)
    {
        // Set without notifying, so that loading the stored values does not run the listeners and
        // write them back. The listeners would also have refreshed the labels, hence the explicit
        // ShowValues call.
        slider_music?.SetValueWithoutNotify(SoundSettings.MusicVolume);
        slider_effect?.SetValueWithoutNotify(SoundSettings.EffectVolume);
        toggle_mute?.SetIsOnWithoutNotify(SoundSettings.Mute);
        ShowValues();
        UiMotion.FadeIn(this);
    }

    /// <summary>The M key may mute while the panel is open: keep the switch in step.</summary>
    public void LateUpdate()
    {
        // Compared first, so the switch is touched only when it differs from the setting.
        if (toggle_mute is { } t && t.IsOn != SoundSettings.Mute) t.SetIsOnWithoutNotify(SoundSettings.Mute);
    }

    void ShowValues()
    {
        if (text_music is not null && slider_music is not null) text_music.Value = Percent(slider_music.Value);
        if (text_effect is not null && slider_effect is not null) text_effect.Value = Percent(slider_effect.Value);
    }

    /// <summary>
    /// Rounds to whole percents: 0.456 gives "46%". Exact halves go to the even number, so 0.125
    /// gives "12%".
    /// </summary>
    static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
