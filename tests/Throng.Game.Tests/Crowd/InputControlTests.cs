/*
 * Checks how drags, keys and the stick become a ground direction seen from the camera. MapDrag
 * turns a screen drag into a world vector and DragFor goes the other way for bots; both are called
 * directly with a posed camera. The device test feeds events through InputFeeder, and each change
 * needs a Frame call before the control reports it through OnInput and Inputting.
 */
using System.Numerics;
using Throng.Engine.Input;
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
        // Normalized because the drag's length does not matter here. The camera is pitched 45
        // degrees, so a result with Y at zero proves the pitch was taken out.
        var dir = Vector3.Normalize(InputControl.MapDrag(new Vector2(dx, dy), Camera(yaw, 45)));
        Assert.Equal(0f, dir.Y, 5);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), dir) < 1e-4f, $"{dir}");
    }

    [Fact]
    public void Without_a_camera_the_drag_stays_in_the_screen_plane()
    {
        // No rotation and no scaling without a camera: x and y pass through and z is zero.
        Assert.Equal(new Vector3(3, 4, 0), InputControl.MapDrag(new Vector2(3, 4), null));
    }

    [Fact]
    public void Keyboard_stick_and_pointer_drags_raise_the_same_direction_and_the_dead_zone_holds()
    {
        using var rt = new Runtime();
        var input = new SceneObject("Input").AddComponent<InputControl>();
        input.CameraProxy = Camera(150, 45);
        var feeder = new InputFeeder(rt);
        var seen = new List<Vector3>();
        input.OnInput += seen.Add;

        feeder.Press(new Vector2(400, 300));
        feeder.Frame();
        // The offset (5, 3) is about 5.8 pixels long, so nothing may be raised yet.
        feeder.MoveTo(new Vector2(405, 303)); // inside the 10-pixel dead zone
        feeder.Frame();
        Assert.Empty(seen);
        // 60 pixels from the press point, well outside the dead zone; larger y is up.
        feeder.MoveTo(new Vector2(400, 360)); // straight up
        feeder.Frame();
        Assert.True(input.Inputting);
        // The yardstick for the W key and the stick, which must give the same direction under the
        // same camera.
        var pointerUp = seen[^1];
        feeder.Release();
        feeder.Frame();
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
        // MapDrag applies no dead zone itself, so a drag of length 1 is enough to work out the
        // expected direction.
        Assert.True(Vector3.Distance(Vector3.Normalize(InputControl.MapDrag(new Vector2(1, 0), input.CameraProxy)), seen[^1]) < 1e-5f);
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
        // A shorter drag would be swallowed by the dead zone and the bot would not move.
        Assert.True(drag.Length() >= 10, "longer than the dead zone");
        // The wanted directions have length 1, as (-0.6, 0.8) does, so they compare directly with
        // the normalized result.
        Assert.True(Vector3.Distance(want, Vector3.Normalize(InputControl.MapDrag(drag, cam))) < 1e-4f);
    }
}
