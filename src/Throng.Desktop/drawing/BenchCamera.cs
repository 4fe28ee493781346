namespace Throng.Desktop;

/// <summary>Developer aid for the render benchmark: once the fight starts, the main camera flies a fixed path over the city.</summary>
sealed class BenchCamera
{
    /// <summary>Distance from the orbit centre and elevation of the view, in units and degrees; orbit radius and period.</summary>
    public const float Distance = 110f, Pitch = 52f, Radius = 25f, Period = 40f;
    double started = -1;

    public void AfterTick(Throng.Engine.Runtime runtime)
    {
        if (Throng.Game.Match.GameScene.Current is not { State: Throng.Game.Match.SceneState.Fight }) return;
        if (Throng.Engine.Rendering.Camera.Main is not { } camera) return;
        var now = runtime.FrameTime.UnscaledSeconds;
        if (started < 0) started = now;
        Pose(camera, now - started);
    }

    /// <summary>The camera's pose this many seconds along the path.</summary>
    public static void Pose(Throng.Engine.Rendering.Camera camera, double seconds)
    {
        var turn = (float)(seconds / Period * 2 * Math.PI);
        var centre = new System.Numerics.Vector3(MathF.Cos(turn) * Radius, 0, MathF.Sin(turn) * Radius);
        var rotation = Throng.Engine.MathUtil.FromEuler(Pitch, 150f + turn * 180f / MathF.PI, 0f);
        camera.Transform.SetPositionAndRotation(centre + System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitZ, rotation) * Distance, rotation);
    }
}
