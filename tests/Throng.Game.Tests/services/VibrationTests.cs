/*
 * Tests vibration from the SDK.Misc calls down to the device. SDK.Misc limits and converts a
 * request, then hands it to the class registered in NativeBridge under SDK.Misc.ClassName. A
 * Recorder takes that place to show the raw calls, while VibrationSetup.Install supplies the
 * desktop class, which drives a RumbleDevice or shakes the camera. Both the rate limit and the
 * patterns run on game time, so tests advance them with ticks and not by waiting.
 */
using System.Numerics;
using Throng.Engine.Input;
using Throng.Engine.Rendering;
using Throng.Engine.Sdk;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Services;

namespace Throng.Game.Tests.Services;

public class VibrationTests
{
    sealed class Recorder : INativeClass
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// Arrays are joined with commas, because ToString on a long[] would give the type name and
        /// hide the pattern.
        /// </summary>
        public void CallStatic(string method, params object[] args) =>
            Calls.Add(method + string.Concat(args.Select(a => " " + (a is long[] l ? string.Join(",", l) : a.ToString()))));
    }

    sealed class Pad : RumbleDevice
    {
        public bool connected = true;
        /// <summary>
        /// Keeps the length of each rumble and ignores its strength, so the tests check timing
        /// alone.
        /// </summary>
        public readonly List<float> Rumbles = [];
        public override bool Available => connected;
        public override void Rumble(float seconds, float strength) => Rumbles.Add(seconds);
        public override void Stop() { }
    }

    static void Step(Runtime rt, float seconds)
    {
        // The small tolerance stops accumulated float error from adding a tick: 0.1 second gives 3
        // ticks, not 4.
        for (var t = 0f; t < seconds - 1e-4f; t += 1 / 30f) rt.Tick(1 / 30f);
    }

    [Fact]
    public void Single_vibrations_are_rate_limited_on_the_game_clock_and_go_over_in_milliseconds()
    {
        using var rt = new Runtime();
        var java = new Recorder();
        rt.GetService<NativeBridge>().Register(SDK.Misc.ClassName, java);
        // Of the five single calls three get through: the first, the 0.5 one after 0.1 second, and
        // the last, 0.55 second after that. The second call falls in the same frame, and the
        // fourth comes 0.2 second into the half second.
        SDK.Misc.Vibrator(0.01f);
        SDK.Misc.Vibrator(0.01f); // same frame
        Step(rt, 0.1f);
        SDK.Misc.Vibrator(0.5f);
        Step(rt, 0.2f);
        SDK.Misc.Vibrator(0.01f); // the half second has not run out
        Step(rt, 0.35f);
        SDK.Misc.Vibrator(0.01f);
        // A pattern with one entry and a null pattern are both dropped without a call; the
        // three-entry one goes over as 0,250,100 milliseconds.
        SDK.Misc.ContinueVibrator([0.1f], 0);
        SDK.Misc.ContinueVibrator(null, 0);
        SDK.Misc.ContinueVibrator([0, 0.25f, 0.1f], -1);
        SDK.Misc.CancelVibrator();
        Assert.Equal(["Vibrator 10", "Vibrator 500", "Vibrator 10", "ContinueVibrator 0,250,100 -1", "CancelVibrator"], java.Calls);
        Assert.Equal(0.01f, SDK.Misc.cd);
    }

    [Fact]
    public void Without_the_platform_class_the_bridge_logs_and_fails_and_the_contact_tick_gives_up_after_one_line()
    {
        using var rt = new Runtime();
        using var log = new LogCapture();
        var e = Assert.Throws<InvalidOperationException>(SDK.Misc.CancelVibrator);
        Assert.Equal("com.vokt.Misc.MiscHlpe don`t find!", e.Message);
        var tick = new ContactVibration();
        for (var i = 0; i < 5; i++)
        {
            tick.OnContact();
            Step(rt, 0.1f);
        }
        // One line comes from the direct CancelVibrator call and one from the first contact; the
        // other four contacts stay silent.
        Assert.Equal(2, log.Entries.Count(l => l.Message == "com.vokt.Misc.MiscHlpe don`t find!"));
    }

    [Fact]
    public void The_desktop_class_rumbles_a_gamepad_else_shakes_the_camera_for_about_as_long()
    {
        using var rt = new Runtime();
        VibrationSetup.Install(rt, enabled: true);
        var pad = new Pad();
        // Set after Install, so the pad replaces whatever rumble device is registered by then.
        rt.SetService<RumbleDevice>(pad);
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        rt.Tick(1 / 30f);

        rt.GetService<GameProviders>().ContactVibration.OnContact();
        Assert.Equal([0.01f], pad.Rumbles);

        // With the pad unavailable the next vibration falls back to the camera.
        pad.connected = false;
        Step(rt, 0.1f);
        SDK.Misc.Vibrator(0.3f);
        var positions = new List<Vector3>();
        for (var i = 0; i < 15; i++)
        {
            rt.Tick(1 / 30f);
            positions.Add(camera.Transform.Position);
        }
        // Off its place while shaking, back on it after about the vibration's length.
        Assert.True(positions.Take(5).All(p => p.Length() > 0.01f));
        // 0.3 second lasts 9 ticks, so the camera must be back exactly at zero from the twelfth;
        // the sixth to eleventh ticks are left unchecked as slack.
        Assert.True(positions.Skip(11).All(p => p == Vector3.Zero));
        Assert.False(rt.GetService<CameraShake>().IsShaking);
    }

    [Fact]
    public void A_pattern_waits_and_vibrates_in_turn_repeats_from_its_loop_index_and_stops_when_cancelled()
    {
        using var rt = new Runtime();
        VibrationSetup.Install(rt, enabled: true);
        var pad = new Pad();
        rt.SetService<RumbleDevice>(pad);
        rt.Tick(1 / 30f);
        SDK.Misc.ContinueVibrator([0.1f, 0.2f, 0.3f, 0.1f], 2);
        Step(rt, 1.5f); // 0.1 wait, 0.2 on, 0.3 wait, 0.1 on, then from the wait at index 2 again: 0.3, 0.1, ...
        // Rumbles begin at 0.1, 0.6, 1.0 and 1.4 seconds, four within the 1.5. The next is due at
        // about 1.8, inside the second that follows the cancel, so an unchanged count proves that
        // the loop stopped.
        Assert.Equal([0.2f, 0.1f, 0.1f, 0.1f], pad.Rumbles);
        SDK.Misc.CancelVibrator();
        Step(rt, 1f);
        Assert.Equal(4, pad.Rumbles.Count);
    }

    [Fact]
    public void Switched_off_there_is_no_platform_class_and_contacts_do_nothing()
    {
        using var rt = new Runtime();
        VibrationSetup.Install(rt, enabled: false);
        Assert.Null(rt.GetService<NativeBridge>().FindClass(SDK.Misc.ClassName));
        // A contact receiver is still provided, but not the one that vibrates, so callers need no
        // null check.
        Assert.IsNotType<ContactVibration>(rt.GetService<GameProviders>().ContactVibration);
    }
}
