/*
 * Feeds pointer, key, text and stick input through an InputFeeder and checks what a behaviour sees
 * in its Update. Probe turns PlayerInput.State into one string per frame, so a test compares a run
 * of frames with a list. Setup comes first in each test: it starts the probe and empties its
 * record. The caller then owns the returned Runtime and disposes it.
 */
using System.Numerics;
using Throng.Engine.Input;

namespace Throng.Engine.Tests;

public class HostInputTests
{
    /// <summary>Records what game code sees in each Update.</summary>
    sealed class Probe : Behaviour, IUpdatable
    {
        public readonly List<string> Seen = [];

        public void Update()
        {
            var s = PlayerInput.State;
            var parts = new List<string>();
            if (s.PointerPressed) parts.Add($"press@{s.PointerPosition.X},{s.PointerPosition.Y}");
            // The press frame is left out here, so it shows as "press@" alone and drag entries
            // begin with the frame after it.
            if (s.PointerHeld && !s.PointerPressed) parts.Add($"drag{s.DragDelta.X},{s.DragDelta.Y}");
            if (s.PointerReleased) parts.Add("release");
            if (s.GetKeyDown(Key.Space)) parts.Add("space-down");
            if (s.GetKey(Key.Space)) parts.Add("space");
            if (s.GetKeyUp(Key.Space)) parts.Add("space-up");
            if (s.BackPressed) parts.Add("back");
            if (s.TypedText.Length > 0) parts.Add($"text:{s.TypedText}");
            // An idle frame adds an empty string, which keeps one entry per frame and lets tests
            // check that nothing was reported.
            Seen.Add(string.Join(" ", parts));
        }
    }

    static (Runtime, InputFeeder, Probe) Setup()
    {
        var rt = new Runtime();
        var feeder = new InputFeeder(rt);
        var probe = new SceneObject("probe").AddComponent<Probe>();
        feeder.Frame(); // Start runs; the probe sees frames from now on
        probe.Seen.Clear();
        return (rt, feeder, probe);
    }

    [Fact]
    public void Drag_reports_press_deltas_and_release_once_each()
    {
        var (rt, feeder, probe) = Setup();
        using (rt)
        {
            feeder.DragPointer(new Vector2(100, 100), new Vector2(130, 60), frames: 2);
            // The way from (100, 100) to (130, 60) is (30, -40), split over 2 frames as (15, -20)
            // each.
            Assert.Equal(["press@100,100", "drag15,-20", "drag15,-20", "release"], probe.Seen);
            Assert.Equal(new Vector2(100, 100), feeder.State.PressPosition);
            feeder.Frame();
            Assert.Equal("", probe.Seen[^1]);
        }
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_not_lost()
    {
        var (rt, feeder, probe) = Setup();
        using (rt)
        {
            feeder.State.SetPointerPosition(new Vector2(5, 6));
            feeder.State.SetPointerButton(true);
            feeder.State.SetPointerButton(false);
            feeder.State.SetKey(Key.Space, true);
            feeder.State.SetKey(Key.Space, false);
            feeder.Frame(2);
            // Down, held and up all show in the first frame although the key is already up again;
            // the empty second entry proves they last one frame only.
            Assert.Equal(["press@5,6 release space-down space space-up", ""], probe.Seen);
        }
    }

    [Fact]
    public void Keys_back_text_and_stick()
    {
        var (rt, feeder, probe) = Setup();
        using (rt)
        {
            feeder.HoldKey(Key.Space, true);
            feeder.Frame(2);
            feeder.HoldKey(Key.Space, false);
            feeder.Frame();
            feeder.TapKey(Key.Escape);
            feeder.TypeKeys("hé!");
            // Escape arrives as BackPressed for a single frame, and the typed text arrives whole
            // in one entry.
            Assert.Equal(["space-down space", "space", "space-up", "back", "", "text:hé!"], probe.Seen);

            feeder.Stick(new Vector2(3, 4));
            feeder.Frame();
            // (3, 4) has length 5 and comes back scaled to length 1.
            Assert.Equal(new Vector2(0.6f, 0.8f), feeder.State.LeftStick);
        }
    }
}
