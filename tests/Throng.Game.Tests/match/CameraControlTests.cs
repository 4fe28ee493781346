/*
 * Checks the follow camera's pose, its limited motion towards that pose, its framing in windows of
 * different shapes, and the curves that map one range of values onto another. Setup gives a
 * runtime, a camera and a target; a test changes fields on the camera, then either ticks at 30
 * frames a second to watch it move or calls SkipAnimation to land on the pose at once.
 * DesiredPosition and DesiredRotation give the pose that the motion is measured against. The Coord
 * and curve tests call their objects directly and need no runtime.
 */
using System.Numerics;
using Throng.Game.Content;
using Throng.Game.Match;

namespace Throng.Game.Tests.Match;

public class CameraControlTests
{
    const float Dt = 1 / 30f;

    static (Runtime Rt, CameraControl Cam, SceneObject Target) Setup()
    {
        var rt = new Runtime();
        var target = new SceneObject("Leader");
        target.Transform.Position = new Vector3(5, 0, 5);
        var cam = new SceneObject("Main Camera").AddComponent<CameraControl>();
        cam.target = target.Transform;
        return (rt, cam, target);
    }

    /// <summary>
    /// Gives the angle between two rotations in degrees. Abs is needed because q and -q are the
    /// same rotation, and Min because rounding can push the dot product just above 1, where Acos
    /// returns NaN.
    /// </summary>
    static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * MathUtil.Rad2Deg;

    [Theory]
    [InlineData(16f / 9f, 50f, 1f)]   // the reference shape: as it is
    [InlineData(21f / 9f, 50f, 1f)]   // wider: shows more across, nothing changes
    [InlineData(4f / 3f, 0f, 1f)]     // a little narrower: a wider lens is enough
    [InlineData(9f / 16f, 75f, 0f)]   // portrait: the lens at its cap, the camera backs off
    public void A_window_of_any_shape_shows_as_much_of_the_city_across_as_the_reference(float aspect, float expectFov, float expectDistance)
    {
        var (fov, distance) = CameraControl.Frame(50f, aspect, 16f / 9f, 75f);
        // A 0 in the data means that the row states no expected value, so that check is skipped.
        if (expectFov > 0) Assert.Equal(expectFov, fov, 3);
        if (expectDistance > 0) Assert.Equal(expectDistance, distance, 3);
        Assert.InRange(fov, 50f, 75f);
        // Half the width seen at the target's distance, against the reference's.
        var across = MathF.Tan(fov * MathUtil.Deg2Rad / 2) * aspect * distance;
        // This is tan 25° × 16/9 ≈ 0.829 at distance 1. At 4:3 the lens alone reaches it with
        // about 63.7 degrees. At 9:16 the capped 75 degrees give only 0.432, so the distance has
        // to grow to about 1.92.
        var reference = MathF.Tan(25f * MathUtil.Deg2Rad) * 16f / 9f;
        Assert.True(across >= reference - 1e-3f, $"{across} across against {reference}");
        // Narrower windows must match the reference width, while wider ones may show more.
        if (aspect < 16f / 9f) Assert.Equal(reference, across, 3);
    }

    [Fact]
    public void In_a_portrait_window_the_follow_camera_backs_off_and_widens_its_lens()
    {
        var (rt, cam, target) = Setup();
        using var _ = rt;
        var camera = cam.SceneObject.AddComponent<Throng.Engine.Rendering.Camera>();
        camera.FieldOfView = 50f;
        camera.AspectOverride = 9f / 16f;
        cam.SkipAnimation();
        Assert.Equal(75f, camera.FieldOfView, 3);
        // At 9:16 the distance factor is about 1.92, well over the 1.5 asked for here.
        Assert.True(Vector3.Distance(cam.Transform.Position, target.Transform.Position) > cam.zoom * 1.5f);
        // Returning to the reference shape must give 50 again, so the framing cannot build on the
        // 75 it has just written to the lens.
        camera.AspectOverride = 16f / 9f;
        cam.SkipAnimation();
        Assert.Equal(50f, camera.FieldOfView, 3);
        Assert.Equal(cam.zoom, Vector3.Distance(cam.Transform.Position, target.Transform.Position), 3);
    }

    [Fact]
    public void The_desired_pose_looks_down_at_the_target_from_behind_at_the_zoom_distance()
    {
        var (rt, cam, target) = Setup();
        using var _ = rt;
        var p = cam.DesiredPosition(target.Transform.Position);
        Assert.Equal(10f, Vector3.Distance(p, target.Transform.Position), 3);
        Assert.True(p.Y > 0, "camera above the ground");
        // With a zoom of 10 and a pitch of 45 degrees the height is 10 × sin 45° ≈ 7.07.
        Assert.Equal(10f * MathF.Sin(45f * MathUtil.Deg2Rad), p.Y, 3);
        // Forward is +Z, so turning UnitZ by the desired rotation must give the direction from the
        // camera to the target.
        var forward = Vector3.Transform(Vector3.UnitZ, cam.DesiredRotation);
        Assert.Equal(Vector3.Normalize(target.Transform.Position - p), forward, new Vec3Near(1e-4f));
    }

    [Fact]
    public void From_rest_it_accelerates_reaches_the_pose_and_settles()
    {
        var (rt, cam, target) = Setup();
        using var _ = rt;
        var start = cam.Transform.Position;
        rt.Tick(Dt);
        var moved = Vector3.Distance(start, cam.Transform.Position);
        // One frame from rest raises the speed to 10 / 30 ≈ 0.33, and a step at that speed covers
        // at most 0.33 / 30 ≈ 0.011.
        Assert.InRange(moved, 0f, cam.acceleration * Dt * Dt + 1e-5f);
        Assert.Equal(cam.acceleration * Dt, cam.lastSpeed, 3);

        for (var i = 0; i < 30 * 30; i++) rt.Tick(Dt);
        // After 30 s the position equals the pose exactly, without a tolerance, so the camera must
        // land on it and not merely approach it. One more frame with no distance left brings the
        // speed to 0.
        Assert.Equal(cam.DesiredPosition(target.Transform.Position), cam.Transform.Position);
        Assert.True(Angle(cam.DesiredRotation, cam.Transform.Rotation) < 1e-3f);
        rt.Tick(Dt);
        Assert.Equal(0f, cam.lastSpeed);
    }

    [Fact]
    public void Speed_and_turn_rate_are_limited_per_frame()
    {
        var (rt, cam, target) = Setup();
        using var _ = rt;
        cam.SkipAnimation();
        // Starting at full speed takes acceleration out of the test, so the bound is speed × Dt =
        // 60 / 30 = 2 units, less than the 5 that the zoom change asks for.
        cam.lastSpeed = cam.speed;
        cam.zoom += 5;
        var before = cam.Transform.Position;
        rt.Tick(Dt);
        Assert.InRange(Vector3.Distance(before, cam.Transform.Position), 0f, cam.speed * Dt + 1e-4f);

        cam.SkipAnimation();
        var r0 = cam.Transform.Rotation;
        // Far more than one frame can turn: the limit is 120 / 30 = 4 degrees.
        cam.yaw += 90;
        rt.Tick(Dt);
        Assert.Equal(cam.angleSpeed * Dt, Angle(r0, cam.Transform.Rotation), 1);
    }

    [Fact]
    public void SkipAnimation_jumps_to_the_pose_without_touching_the_speed_and_settings_round_trip()
    {
        var (rt, cam, target) = Setup();
        using var _ = rt;
        // A non-zero mark that would show if the jump reset the speed. The frame after the jump
        // must still stay on the pose, although this speed is left over.
        cam.lastSpeed = 7;
        target.Transform.Position = new Vector3(-40, 0, 12);
        cam.SkipAnimation();
        Assert.Equal(cam.DesiredPosition(target.Transform.Position), cam.Transform.Position);
        Assert.Equal(7f, cam.lastSpeed);
        rt.Tick(Dt);
        Assert.Equal(cam.DesiredPosition(target.Transform.Position), cam.Transform.Position);

        // This must be a snapshot: if it changed along with the camera, the SetParamter call below
        // would spoil it and the last assertion would fail.
        var saved = cam.GetParamter();
        cam.SetParamter(new CameraParamter { zoom = 3, yaw = 0, pitch = 80, acceleration = 1, speed = 2, angleSpeed = 3 });
        Assert.Equal((3f, 0f, 80f, 1f, 2f, 3f), (cam.ZoomValue, cam.YawAngle, cam.PitchAngle, cam.Acceleration, cam.Speed, cam.AngleSpeed));
        cam.SetParamter(saved);
        var back = cam.GetParamter();
        Assert.Equal((10f, 150f, 45f, 10f, 60f, 120f), (back.zoom, back.yaw, back.pitch, back.acceleration, back.speed, back.angleSpeed));
    }

    [Fact]
    public void Without_a_target_the_camera_stays_put()
    {
        using var rt = new Runtime();
        var cam = new SceneObject("Main Camera").AddComponent<CameraControl>();
        cam.Transform.Position = new Vector3(1, 2, 3);
        rt.Tick(Dt);
        Assert.Equal(new Vector3(1, 2, 3), cam.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 10f)]     // minX → minY + curve(0)
    [InlineData(100f, 30f)]   // maxX → maxY with a 0..1 curve
    [InlineData(25f, 16f)]    // t = 0.25 hits the middle key: 10 + 0.3 × 20
    [InlineData(-50f, 10f)]   // below the range the curve keeps its first value
    [InlineData(500f, 30f)]   // above it, its last
    public void Coord_maps_through_its_curve(float x, float expected)
    {
        // The middle key lies off the straight line, so x = 25 tells the curve from plain
        // interpolation, which would give 15 instead of 16.
        var coord = new Coord { minX = 0, maxX = 100, minY = 10, maxY = 30, curve = LinearCurve.Through(new(0, 0), new(0.25f, 0.3f), new(1, 1)) };
        Assert.Equal(expected, coord.GetValue(x), 3);
        Assert.Equal(10f, coord.MinY);
    }

    [Theory]
    [InlineData(0.5f, 1f)]    // halfway up the steep first segment
    [InlineData(3f, 2.5f)]    // halfway along the gentle second one (flat tangents would bend it)
    [InlineData(1f, 2f)]      // on the replaced key, not the first value given for that time
    [InlineData(9f, 3f)]      // flat after the last key
    public void Curves_run_straight_between_keys_and_a_repeated_time_replaces_its_key(float time, float expected)
    {
        // The keys end up as (0, 0), (1, 2) and (5, 3). Had the 7 been kept, time 0.5 would give
        // 3.5 instead of 1. Time 3 lies halfway from 1 to 5, so it gives 2 + 0.5 × 1 = 2.5.
        var curve = LinearCurve.Through(new(0, 0), new(1, 7), new(5, 3), new(1, 2));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void A_fresh_Coord_with_an_empty_curve_gives_its_minimum()
    {
        Assert.Equal(0f, new Coord().GetValue(0.7f));
        // Here minX equals maxX, so the range has no width; the result must still be minY, not NaN
        // or infinity.
        Assert.Equal(4f, new Coord { minY = 4, maxY = 9, minX = 2, maxX = 2 }.GetValue(5));
    }

    /// <summary>
    /// Equality within a distance has no matching hash, so GetHashCode returns one constant:
    /// vectors that compare equal must not hash differently.
    /// </summary>
    sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
