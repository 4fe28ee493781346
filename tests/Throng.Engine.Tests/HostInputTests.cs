/*
 * Checks how raw input from the host reaches game code, frame by frame. InputFeeder plays the
 * host: it changes the input state and runs frames, while a Probe component notes what PlayerInput
 * shows in each Update and WorldDrags notes the drag calls. The tests compare these notes with the
 * exact sequence expected, so an extra, missing or late event fails them.
 */
using System.Numerics;
using Throng.Engine.Input;
using Throng.Engine.UI;

namespace Throng.Engine.Tests;

public class HostInputTests
{
    /// <summary>Records what game code sees in each Update.</summary>
    sealed class Probe : Behaviour, IUpdatable
    {
        public readonly List<string> Seen = [];

        /// <summary>
        /// Adds one string per frame, with the parts in a fixed order; a frame without input adds
        /// an empty string, so the list also counts frames.
        /// </summary>
        public void Update()
        {
            var s = PlayerInput.State;
            var parts = new List<string>();
            if (s.GetKeyDown(Key.Space)) parts.Add("space-down");
            if (s.GetKey(Key.Space)) parts.Add("space");
            if (s.GetKeyUp(Key.Space)) parts.Add("space-up");
            if (s.BackPressed) parts.Add("back");
            if (s.TypedText.Length > 0) parts.Add($"text:{s.TypedText}");
            Seen.Add(string.Join(" ", parts));
        }
    }

    /// <summary>
    /// The caller owns the returned runtime and has to dispose it.
    /// </summary>
    static (Runtime, InputFeeder, Probe) Setup()
    {
        var rt = new Runtime();
        var feeder = new InputFeeder(rt);
        var probe = new SceneObject("probe").AddComponent<Probe>();
        feeder.Frame(); // Start runs; the probe sees frames from now on
        probe.Seen.Clear();
        return (rt, feeder, probe);
    }

    sealed class WorldDrags : IWorldDragHandler
    {
        public readonly List<string> Calls = [];
        public void OnWorldBeginDrag(PointerEventData e) => Calls.Add($"begin@{e.PressPosition.X},{e.PressPosition.Y}");
        public void OnWorldDrag(PointerEventData e) => Calls.Add($"drag@{e.Position.X},{e.Position.Y}");
        public void OnWorldEndDrag(PointerEventData e) => Calls.Add("end");
    }

    [Fact]
    public void A_pointer_drag_reaches_the_world_through_the_event_system_frame_by_frame()
    {
        var (rt, feeder, _) = Setup();
        using (rt)
        {
            var world = new WorldDrags();
            feeder.Events.WorldDragHandler = world;
            var frames = new List<string>();
            feeder.Press(new Vector2(100, 100));
            frames.Add(string.Join(" ", world.Calls));
            for (var i = 1; i <= 2; i++)
            {
                // Cleared before each step so that a string holds the calls of that step alone.
                world.Calls.Clear();
                // The first step goes to (115, 80) in window pixels, which arrives as y = 720 - 80
                // = 640. That move also begins the drag, reported at the press position; the press
                // alone gives no call.
                feeder.MoveTo(new Vector2(100 + 15 * i, 100 - 20 * i));
                feeder.Frame();
                frames.Add(string.Join(" ", world.Calls));
            }
            world.Calls.Clear();
            feeder.Release();
            frames.Add(string.Join(" ", world.Calls));
            // Window pixels in (y down), the user interface's pixels out (y up, 720 high).
            Assert.Equal(["", "begin@100,620 drag@115,640", "drag@130,660", "end"], frames);
        }
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_is_not_lost()
    {
        var (rt, feeder, probe) = Setup();
        using (rt)
        {
            // Both changes are made with no frame between them, so the next frame has to report
            // press, hold and release together and the one after it nothing.
            feeder.State.SetKey(Key.Space, true);
            feeder.State.SetKey(Key.Space, false);
            feeder.Frame(2);
            Assert.Equal(["space-down space space-up", ""], probe.Seen);
        }
    }

    [Fact]
    public void Keys_back_text_and_stick()
    {
        var (rt, feeder, probe) = Setup();
        using (rt)
        {
            feeder.HoldKey(Key.Space, true);
            // Two frames show that the down edge lasts for one frame while the held state goes on.
            feeder.Frame(2);
            feeder.HoldKey(Key.Space, false);
            feeder.Frame();
            feeder.TapKey(Key.Escape);
            feeder.TypeKeys("hé!");
            // TapKey and TypeKeys run frames themselves: the tap accounts for "back" and the empty
            // frame after it, the typing for the last entry.
            Assert.Equal(["space-down space", "space", "space-up", "back", "", "text:hé!"], probe.Seen);

            // A stick vector longer than one is scaled to length one with its direction kept: (3,
            // 4) has length 5 and becomes (0.6, 0.8).
            feeder.Stick(new Vector2(3, 4));
            feeder.Frame();
            Assert.Equal(new Vector2(0.6f, 0.8f), feeder.State.LeftStick);
        }
    }
}
