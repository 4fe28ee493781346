using Throng.Engine.Settings;

namespace Throng.Game.Match;

/// <summary>Music and effect volume (0 to 1) and mute, kept in the settings store.</summary>
public static class SoundSettings
{
    public const string MusicKey = "sound_music_volume", EffectKey = "sound_effect_volume", MuteKey = "sound_mute";
    public const float DefaultMusic = 0.6f, DefaultEffect = 0.9f;

    public static float MusicVolume
    {
        get => Clamp(PlayerPrefs.GetFloat(MusicKey, DefaultMusic), DefaultMusic);
        set => Set(() => PlayerPrefs.SetFloat(MusicKey, Clamp(value, DefaultMusic)));
    }

    public static float EffectVolume
    {
        get => Clamp(PlayerPrefs.GetFloat(EffectKey, DefaultEffect), DefaultEffect);
        set => Set(() => PlayerPrefs.SetFloat(EffectKey, Clamp(value, DefaultEffect)));
    }

    public static bool Mute
    {
        get => PlayerPrefs.GetInt(MuteKey, 0) != 0;
        set => Set(() => PlayerPrefs.SetInt(MuteKey, value ? 1 : 0));
    }

    /// <summary>A stored value outside 0 to 1 (a hand-edited store) is clamped; one that is not a number takes the default.</summary>
    static float Clamp(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;

    /// <summary>Writes a setting and puts it on the sound service's sources at once.</summary>
    static void Set(Action write)
    {
        write();
        SoundManager.instance.ApplySettings();
    }
}
