/*
 * Checks how a camera maps points between world, screen and viewport space, and how Camera.Main
 * picks a camera. Each test starts a Runtime first, then builds its cameras with MakeCamera, so
 * the display size and the camera lookup belong to that test alone. Expected pixels come from the
 * runtime's starting display of 1280 by 720, except where a test resizes it. Vector results go
 * through AssertNear, since projecting and unprojecting leaves rounding errors.
 */
using System.Numerics;
using Throng.Engine.Rendering;

namespace Throng.Engine.Tests;

public class RenderCameraTests
{
    static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var obj = new SceneObject("cam");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    /// <summary>
    /// Every pose must keep its point in front of the camera. In the third, the camera is 19 above
    /// the point and pitched 80° down, which gives 19 × sin 80° ≈ 18.7 of depth, far more than the
    /// sideways offset can take away.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float> Poses => new()
    {
        // camera x, y, z, pitch, yaw, world point x, z (y fixed at 1)
        { 0, 0, -10, 0, 0, 2, 3 },
        { 5, 12, -8, 45, 20, -1, 4 },
        { -3, 20, 6, 80, 270, 0.5f, -2 },
        { 0, 2, 0, 10, 33, 7, 9 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_to_screen_and_back_returns_the_point(float cx, float cy, float cz, float pitch, float yaw, float px, float pz)
    {
        using var rt = new Runtime();
        var camera = MakeCamera(new Vector3(cx, cy, cz), new Vector3(pitch, yaw, 0));
        var world = new Vector3(px, 1, pz);

        var screen = camera.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0, "fixture points lie in front of the camera");
        AssertNear(world, camera.ScreenToWorldPoint(screen), 1e-3f);

        // The ray through that pixel passes through the point, at the screen point's depth along the view axis.
        var ray = camera.ScreenPointToRay(screen);
        var toPoint = world - ray.Origin;
        // The dot product gives the point of the ray nearest to world, so the match below holds
        // only if the ray really passes through it.
        var along = Vector3.Dot(toPoint, ray.Direction);
        AssertNear(world, ray.GetPoint(along), 1e-3f);
        Assert.True(along > 0);
    }

    [Fact]
    public void Screen_axes_run_right_and_up_from_the_bottom_left_with_the_field_of_view_at_the_edges()
    {
        using var rt = new Runtime();
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero, fov: 60f);

        AssertNear(new Vector3(640, 360, 10), camera.WorldToScreenPoint(new Vector3(0, 0, 10)), 1e-3f);
        // The field of view is the full vertical angle: half of 60° at depth 10 reaches 10 × tan
        // 30° ≈ 5.77 up, which must land on the top edge.
        var top = camera.WorldToScreenPoint(new Vector3(0, MathF.Tan(30f * MathUtil.Deg2Rad) * 10f, 10));
        Assert.Equal(720f, top.Y, 0.01f);
        // Horizontal extent follows the aspect (16:9).
        var right = camera.WorldToScreenPoint(new Vector3(MathF.Tan(30f * MathUtil.Deg2Rad) * 10f * 16f / 9f, 0, 10));
        Assert.Equal(1280f, right.X, 0.05f);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0, "a point behind the camera has negative depth");

        // Viewport x and y are fractions of the camera's rectangle, while z stays a depth in world
        // units.
        AssertNear(new Vector3(0.5f, 0.5f, 10), camera.WorldToViewportPoint(new Vector3(0, 0, 10)), 1e-4f);
        AssertNear(new Vector3(0, 0, 4), camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 4)), 1e-4f);
    }

    [Fact]
    public void Aspect_and_pixel_rectangle_follow_the_display_and_viewport()
    {
        using var rt = new Runtime();
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        rt.GetService<Display>().Resize(800, 800);
        Assert.Equal(1f, camera.Aspect, 1e-5f);

        // The right half of 800 pixels starts at 400 and is 400 wide, so its centre is x = 600 and
        // the aspect 400 / 800 = 0.5.
        camera.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Rect(400, 0, 400, 800), camera.PixelRect);
        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, 3));
        Assert.Equal(600f, centre.X, 1e-3f);
        Assert.Equal(0.5f, camera.Aspect, 1e-5f);
        AssertNear(new Vector3(0, 0, 3), camera.ScreenToWorldPoint(centre), 1e-4f);
    }

    [Fact]
    public void Main_prefers_the_tagged_enabled_camera()
    {
        using var rt = new Runtime();
        Assert.Null(Camera.Main);
        var plain = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(plain, Camera.Main);
        var tagged = MakeCamera(Vector3.One, Vector3.Zero);
        tagged.SceneObject.Tag = Camera.MainCameraTag;
        // Tag changes are read on lookup, no re-registration needed.
        Assert.Same(tagged, Camera.Main);
        // Disabling the tagged camera makes the lookup fall back to the untagged one; deactivating
        // that one's object then leaves none.
        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main);
        plain.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    /// <summary>
    /// A NaN component fails too, because its distance never compares as less than the tolerance.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
