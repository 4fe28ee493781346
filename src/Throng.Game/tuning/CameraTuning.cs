using Throng.Game.Content;

namespace Throng.Game.Match;

/// <summary>The follow camera's starting values (the tuning file's "CameraControl" section); the camera may change them while it runs.</summary>
public sealed record CameraTuning
{
    [Desc("Camera rotation about the vertical axis, degrees."), Range(-360, 360)] public float yaw { get; init; } = 150;
    [Desc("Camera elevation above the target's horizon, degrees."), Range(1, 89)] public float pitch { get; init; } = 45;
    [Desc("How fast the follow speed may grow, units/s²."), Range(0.1, 10000)] public float acceleration { get; init; } = 10;
    [Desc("Highest follow speed, units/s."), Range(0.1, 10000)] public float speed { get; init; } = 60;
    [Desc("Highest camera turn rate, degrees/s."), Range(1, 3600)] public float angleSpeed { get; init; } = 120;
}
