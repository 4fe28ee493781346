using System.Globalization;
using System.Numerics;
using Throng.Engine.Input;
using Throng.Engine.UI;
using Throng.Game.Crowd;

namespace Throng.Game.Tests.Crowd;

public class InputControlTests
{
    static Transform Camera(float yaw, float pitch)
    {
        var cam = new SceneObject("Camera");
        cam.Transform.Rotation = MathUtil.FromEuler(pitch, yaw, 0);
        return cam.Transform;
    }

    [Theory]
    [InlineData(0f, 0f, 100f, 0f, 0f, 1f)]    // drag up: camera forward on the ground
    [InlineData(0f, 100f, 0f, 1f, 0f, 0f)]    // drag right: camera right
    [InlineData(90f, 0f, 100f, 1f, 0f, 0f)]   // camera turned to +x
    [InlineData(180f, -100f, 0f, 1f, 0f, 0f)] // camera turned around, drag left
    public void A_drag_maps_to_the_cameras_ground_direction(float yaw, float dx, float dy, float x, float y, float z)
    {
        using var rt = new Runtime();
        var dir = Vector3.Normalize(InputControl.MapDrag(new Vector2(dx, dy), Camera(yaw, 45)));
        Assert.Equal(0f, dir.Y, 5);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), dir) < 1e-4f, $"{dir}");
    }

    [Fact]
    public void Without_a_camera_the_drag_stays_in_the_screen_plane()
    {
        Assert.Equal(new Vector3(3, 4, 0), InputControl.MapDrag(new Vector2(3, 4), null));
    }

    [Fact]
    public void Keyboard_stick_and_pointer_drags_raise_the_same_direction()
    {
        using var rt = new Runtime();
        var input = new SceneObject("Input").AddComponent<InputControl>();
        input.CameraProxy = Camera(150, 45);
        var feeder = new InputFeeder(rt);
        var seen = new List<Vector3>();
        input.OnInput += seen.Add;

        feeder.Press(new Vector2(400, 300));
        feeder.MoveTo(new Vector2(400, 240)); // straight up the window
        feeder.Frame();
        Assert.True(input.Inputting);
        var pointerUp = seen[^1];
        feeder.Release();
        Assert.False(input.Inputting);

        feeder.HoldKey(Key.W, true);
        feeder.Frame();
        Assert.True(input.Inputting);
        Assert.True(Vector3.Distance(pointerUp, seen[^1]) < 1e-5f, $"W {seen[^1]} vs drag {pointerUp}");
        feeder.HoldKey(Key.W, false);
        feeder.Frame();
        Assert.False(input.Inputting);

        feeder.Stick(new Vector2(0, 1));
        feeder.Frame();
        Assert.True(Vector3.Distance(pointerUp, seen[^1]) < 1e-5f, "stick pushed away");
        feeder.Stick(Vector2.Zero);
        feeder.HoldKey(Key.Right, true);
        feeder.Frame();
        Assert.True(Vector3.Distance(Vector3.Normalize(InputControl.MapDrag(new Vector2(1, 0), input.CameraProxy)), seen[^1]) < 1e-5f);
    }

    /// <summary>A screen with one button in the middle (540..740 × 310..410 window pixels) over the world, and the input surface.</summary>
    sealed class Surface : IDisposable
    {
        public readonly Runtime Rt = new();
        public readonly InputFeeder Feeder;
        public readonly InputControl Input;
        public readonly List<Vector3> Seen = [];
        public int Clicks;
        public bool EverInputting;

        public Surface()
        {
            Rt.GetService<CanvasSystem>().ScreenSize = new Vector2(1280, 720);
            var root = RectTransform.Create("Screen");
            root.SceneObject.AddComponent<Canvas>();
            root.SceneObject.AddComponent<CanvasScaler>();
            var button = RectTransform.Create("Button", root).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
            button.SceneObject.AddComponent<Image>();
            button.SceneObject.AddComponent<Button>().OnClick.AddListener(() => Clicks++);
            // Without a camera the direction stays in the screen plane: (D.x, D.y, 0), y up.
            Input = new SceneObject("Input").AddComponent<InputControl>();
            Input.OnInput += Seen.Add;
            Feeder = new InputFeeder(Rt);
            Feeder.Frame();
        }

        /// <summary>
        /// Plays a script of pointer steps in window pixels: "d x,y" presses, "m x,y" moves, "u" releases, "f" runs a
        /// frame (a press or release runs its own).
        /// </summary>
        public void Play(string script)
        {
            foreach (var step in script.Split(' '))
            {
                switch (step[0])
                {
                    case 'd': Feeder.Press(Point(step)); break;
                    case 'm': Feeder.MoveTo(Point(step)); break;
                    case 'u': Feeder.Release(); break;
                    case 'f': Feeder.Frame(); break;
                }
                EverInputting |= Input.Inputting;
            }
        }

        static Vector2 Point(string step)
        {
            var xy = step[1..].Split(',');
            return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
        }

        public void Dispose() => Rt.Dispose();
    }

    [Theory]
    [InlineData("d200,600 m300,600 f u", true, 0)]             // open ground, dragged right
    [InlineData("d640,360 m700,360 f m900,360 f u", false, 0)] // starts on the button and leaves it
    [InlineData("d640,360 m700,380 f u", false, 0)]            // starts on the button, stays on it
    [InlineData("d400,360 m640,360 f m900,360 f u", true, 0)]  // starts on open ground, crosses the button
    [InlineData("d640,360 u", false, 1)]                       // a tap on the button clicks it
    public void Pointer_drags_steer_only_when_they_start_where_no_widget_takes_the_pointer(string script, bool steers, int clicks)
    {
        using var s = new Surface();
        s.Play(script);
        Assert.Equal(clicks, s.Clicks);
        Assert.Equal(steers, s.Seen.Count > 0);
        Assert.Equal(steers, s.EverInputting);
        Assert.False(s.Input.Inputting, "released");
        if (steers) Assert.True(Vector3.Distance(Vector3.UnitX, s.Seen[^1]) < 1e-5f, $"{s.Seen[^1]}");
    }

    [Fact]
    public void A_flick_pressed_moved_and_released_between_two_frames_still_steers_once()
    {
        using var s = new Surface();
        s.Feeder.Drag(new Vector2(200, 600), new Vector2(200, 500), steps: 3);
        Assert.Empty(s.Seen);
        s.Feeder.Frame();
        Assert.Single(s.Seen);
        Assert.True(Vector3.Distance(Vector3.UnitY, s.Seen[0]) < 1e-5f, $"{s.Seen[0]}");
        Assert.False(s.Input.Inputting);
    }

    /// <summary>The dead zone is 10 pixels from where the pointer went down, along the drag, in any direction.</summary>
    [Theory]
    [InlineData(9f, 0f, false)]
    [InlineData(0f, -9f, false)]
    [InlineData(7f, 7f, false)]  // 9.9 px
    [InlineData(11f, 0f, true)]
    [InlineData(0f, -11f, true)]
    [InlineData(-8f, 8f, true)]  // 11.3 px
    public void Drags_inside_the_dead_zone_do_not_steer(float dx, float dy, bool steers)
    {
        using var s = new Surface();
        var from = new Vector2(200, 600);
        s.Feeder.Press(from);
        // Past the event system's drag threshold first, so the drag begins before it reaches its length.
        s.Feeder.MoveTo(from + new Vector2(dx, dy) * 0.6f);
        s.Feeder.Frame();
        s.Feeder.MoveTo(from + new Vector2(dx, dy));
        s.Feeder.Frame();
        Assert.Equal(steers, s.Seen.Count > 0);
        if (steers) Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(dx, -dy, 0)), s.Seen[^1]) < 1e-5f, $"{s.Seen[^1]}");
        s.Feeder.Release();
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-0.6f, 0.8f)]
    public void The_bot_drag_for_a_ground_direction_maps_back_to_it(float x, float z)
    {
        using var rt = new Runtime();
        var cam = Camera(150, 45);
        var want = new Vector3(x, 0, z);
        var drag = InputControl.DragFor(want, cam);
        Assert.True(drag.Length() >= 10, "longer than the dead zone");
        Assert.True(Vector3.Distance(want, Vector3.Normalize(InputControl.MapDrag(drag, cam))) < 1e-4f);
    }
}
