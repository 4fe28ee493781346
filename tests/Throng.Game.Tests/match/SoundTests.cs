/*
 * Tests sound from clip lookup to the settings panel without an audio device. World installs a
 * settings store and a RecordingBackend, registers the game's sounds and ticks once; tests then
 * trigger sounds and read which plays and volumes reached the backend. SoundManager.instance and
 * SoundSettings are reached statically, so each test sets up its own world before touching them.
 * Two tests differ: one inspects the synthesized samples directly, and the last drives the panels
 * through a UiWorld.
 */
using System.Numerics;
using Throng.Engine.Audio;
using Throng.Engine.Input;
using Throng.Engine.Settings;
using Throng.Engine.UI;
using Throng.Game.Content;
using Throng.Game.Match;

namespace Throng.Game.Tests.Match;

public class SoundTests
{
    /// <summary>
    /// Notes plays instead of sounding them. IsPlaying is always true, so a started voice never
    /// appears to finish.
    /// </summary>
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Plays = [];
        public readonly Dictionary<int, float> Volumes = [];
        int next;

        public int Play(AudioClip clip, float volume, bool loop) => Play(clip, volume, loop, 1f);

        public int Play(AudioClip clip, float volume, bool loop, float pitch)
        {
            // An entry reads like "Sound/bgm/home x1.00 loop": clip name, pitch to two decimals,
            // and a suffix for loops.
            Plays.Add($"{clip.Name} x{pitch:0.00}{(loop ? " loop" : "")}");
            // Voices are numbered from 1, so Volumes[1] belongs to the first sound played.
            Volumes[++next] = volume;
            return next;
        }

        public void Stop(int voice) { }
        public bool IsPlaying(int voice) => true;
        public void SetVolume(int voice, float volume) => Volumes[voice] = volume;
        public void Update() { }
    }

    sealed class World : IDisposable
    {
        public readonly Runtime Rt = new();
        public readonly RecordingBackend Audio = new();

        /// <summary>
        /// The store goes in before the sounds are registered and the first tick runs, so saved
        /// settings are there when sound starts. Without a store given, a scratch one is used.
        /// </summary>
        public World(SettingsStore? store = null)
        {
            PlayerPrefs.Use(store ?? SettingsStore.OpenScratch());
            Rt.GetService<AudioService>().UseBackend(Audio);
            GameSounds.Register(Rt);
            Rt.Tick(1 / 30f);
        }

        public void Step(float seconds)
        {
            // Runs whole ticks of 1/30 s, rounding up: 0.05 s takes 2 ticks and 0.15 s takes 5.
            // The small margin keeps float error from adding a tick to exact multiples, so 0.1 s
            // takes 3.
            for (var t = 0f; t < seconds - 1e-4f; t += 1 / 30f) Rt.Tick(1 / 30f);
        }

        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void Clips_are_cached_until_a_scene_loads_and_a_missing_clip_warns_once_per_scene()
    {
        using var w = new World();
        using var log = new LogCapture();
        var sound = SoundManager.instance;
        Assert.Same(sound.GetClip(GameSounds.Kill), sound.GetClip(GameSounds.Kill));
        sound.PlayEffectOneShot("Sounds/none", 1, false);
        sound.PlayEffectOneShot("Sounds/none", 1, false);
        Assert.Single(log.Entries, e => e.Message == "没有找到音效Sounds/none");
        // The missing path has an entry too, so the second request neither searches nor warns
        // again.
        Assert.Equal(["Sounds/kill", "Sounds/none"], sound.effclips.Keys.Order());

        w.Rt.Scenes.Register("Other", _ => { });
        w.Rt.Scenes.LoadScene("Other", LoadSceneMode.Additive);
        w.Rt.Tick(1 / 30f);
        Assert.Empty(sound.effclips);
        // Loading the scene emptied the cache, so the same missing path is looked up afresh and
        // the warning count rises to 2.
        sound.PlayEffect("Sounds/none", 2, false);
        Assert.Equal(2, log.Entries.Count(e => e.Message == "没有找到音效Sounds/none"));
        Assert.Empty(w.Audio.Plays);
        Assert.Throws<ArgumentOutOfRangeException>(() => sound.PlayEffect(GameSounds.Kill, 6, false));
    }

    /// <summary>
    /// With whole ticks the contacts fall at about 0, 0.07, 0.17, 0.33 and 1.33 s. The second comes
    /// too soon and is dropped, the next two raise the pitch by a factor of about 1.12 each, and
    /// the one-second pause returns it to 1.00.
    /// </summary>
    [Fact]
    public void Contact_pops_play_at_most_once_per_tenth_of_a_second_and_climb_while_they_come_quickly()
    {
        using var w = new World();
        var pop = new ContactSound();
        pop.OnContact();
        w.Step(0.05f);
        pop.OnContact(); // within 0.1 s: nothing
        w.Step(0.1f);
        pop.OnContact();
        w.Step(0.15f);
        pop.OnContact();
        w.Step(1f);
        pop.OnContact(); // after a pause the chain starts again
        Assert.Equal(["Sounds/contagion x1.00", "Sounds/contagion x1.12", "Sounds/contagion x1.26", "Sounds/contagion x1.00"], w.Audio.Plays);
        Assert.Equal(0.1f, SoundManager.instance.cd);
    }

    [Fact]
    public void Buttons_click_and_toggles_click_only_when_they_turn_on()
    {
        using var w = new World();
        var root = RectTransform.Create("Root");
        root.SceneObject.AddComponent<Canvas>();
        var button = UiKit.MakeButton(root, "b", "Go", UiPalette.Play, new Vector2(200, 80));
        var toggle = RectTransform.Create("t", root).SceneObject.AddComponent<Toggle>();
        toggle.SceneObject.AddComponent<ButtonTool>();
        // The screen size and a tick come before the click, so the button is laid out where the
        // pointer will hit it.
        w.Rt.GetService<CanvasSystem>().ScreenSize = new Vector2(1280, 720);
        w.Rt.Tick(1 / 30f);
        var clicks = new Throng.Engine.Input.InputFeeder(w.Rt);
        clicks.Click(button.GetComponent<RectTransform>()!);
        w.Rt.Tick(1 / 30f);
        toggle.IsOn = true;
        toggle.IsOn = false;
        // One entry is the button's and one is the toggle turning on; turning it off adds none.
        Assert.Equal(["audio/anniu x1.00", "audio/anniu x1.00"], w.Audio.Plays);
    }

    [Fact]
    public void Volume_and_mute_persist_and_reach_the_sources_and_the_m_key_toggles_mute()
    {
        var dir = Directory.CreateTempSubdirectory("throng-sound-").FullName;
        try
        {
            // The block disposes the first world before a second one opens the same directory, so
            // the values read there come from what was saved.
            using (var w = new World(SettingsStore.Open(dir)))
            {
                var sound = SoundManager.instance;
                Assert.Equal(SoundSettings.DefaultMusic, sound.musicPlyer!.Volume);
                sound.PlayMusic(Resources.Load<AudioClip>(GameSounds.HomeMusic));
                sound.PlayMusic(Resources.Load<AudioClip>(GameSounds.HomeMusic)); // carries on
                Assert.Equal(["Sound/bgm/home x1.00 loop"], w.Audio.Plays);
                SoundSettings.MusicVolume = 0.25f;
                SoundSettings.EffectVolume = 2f; // clamped
                Assert.Equal(0.25f, w.Audio.Volumes[1], 3);
                Assert.Equal(1f, sound.effPlyers[1].Volume);

                new SceneObject("keys").AddComponent<SoundHotkeys>();
                w.Rt.Tick(1 / 30f);
                new Throng.Engine.Input.InputFeeder(w.Rt).TapKey(Key.M);
                Assert.True(SoundSettings.Mute);
                // Mute silences the running voice but leaves the stored volume alone: the second
                // world still reads 0.25.
                Assert.Equal(0f, w.Audio.Volumes[1]);
            }
            using (new World(SettingsStore.Open(dir)))
            {
                Assert.Equal((0.25f, 1f, true), (SoundSettings.MusicVolume, SoundSettings.EffectVolume, SoundSettings.Mute));
                Assert.True(SoundManager.instance.effPlyers.All(s => s.Mute));
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_synthesized_sounds_have_their_lengths_stay_below_full_scale_and_are_not_silent()
    {
        foreach (var (path, clip) in GameSounds.All())
        {
            var music = path.StartsWith("Sound/bgm/", StringComparison.Ordinal);
            // Lengths are in seconds: 12 to 25 for music, 0.04 to 0.7 for effects.
            Assert.InRange(clip.Length, music ? 12f : 0.04f, music ? 25f : 0.7f);
            Assert.Equal(clip.Frames, clip.Samples.Length); // the length told before rendering is the rendered one
            var peak = 0f;
            var energy = 0.0;
            foreach (var s in clip.Samples)
            {
                // Checked before the sums, so a NaN or infinite sample fails with the clip's path
                // instead of spoiling peak and energy.
                Assert.True(float.IsFinite(s), path);
                peak = MathF.Max(peak, MathF.Abs(s));
                energy += s * s;
            }
            Assert.InRange(peak, 0.3f, 0.9f);
            // The root mean square catches a clip that is silent but for one spike, which would
            // pass the peak check.
            Assert.True(Math.Sqrt(energy / clip.Samples.Length) > 0.02, $"{path} is nearly silent");
            // A loop wraps without a jump; an effect ends at rest.
            Assert.True(MathF.Abs(clip.Samples[^1] - (music ? clip.Samples[0] : 0f)) < 0.05f, $"{path} clicks at its end");
        }
    }

    [Fact]
    public void The_settings_panel_shows_and_writes_the_settings_and_home_opens_it_from_the_gear()
    {
        using var w = new Throng.Game.Tests.UI.UiWorld();
        // Set before the panel opens, so the slider and the 50% label must have been filled from
        // the settings.
        SoundSettings.EffectVolume = 0.5f;
        var home = w.Open<Throng.Game.UI.HomePanel>(Throng.Game.UI.PanelName.HomePanel);
        w.Step();
        w.Click(home.btn_setting!);
        var panel = Assert.IsType<Throng.Game.UI.SettingPanel>(w.Manager.TopScreen);
        Assert.Equal(0.5f, panel.slider_effect!.Value);
        Assert.Equal("50%", panel.text_effect!.Value);
        // From here the flow is reversed: moving the slider must write the setting and refresh the
        // label.
        panel.slider_music!.Value = 0.25f;
        w.Click(panel.toggle_mute!);
        Assert.Equal((0.25f, true), (SoundSettings.MusicVolume, SoundSettings.Mute));
        Assert.Equal("25%", panel.text_music!.Value);
        w.Click(panel.btn_close!);
        Assert.False(w.Manager.PanelIsOpen(Throng.Game.UI.PanelName.SettingPanel));
        w.Click(home.btn_setting!);
        w.Rt.GetService<EventSystem>().KeyDown(UiKey.Escape); // the back key closes it too
        Assert.False(w.Manager.PanelIsOpen(Throng.Game.UI.PanelName.SettingPanel));
        Assert.True(home.SceneObject.ActiveSelf);
    }
}
