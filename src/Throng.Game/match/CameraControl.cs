using System.Numerics;
using Throng.Engine.Rendering;
using Throng.Game.Foundation;

namespace Throng.Game.Match;

/// <summary>
/// Follow camera: orbits its target at a distance, yaw and pitch, moving with a speed that builds up under a
/// limited acceleration and turning at a limited rate, so cuts and sudden moves of the target are smoothed.
/// </summary>
public sealed class CameraControl : MonoSingleton<CameraControl>, ILateUpdatable
{
    public Transform? target;
    public float zoom = 10;
    static readonly CameraTuning Initial = new();
    public float yaw = Initial.yaw;
    public float pitch = Initial.pitch;
    public float acceleration = Initial.acceleration;
    public float speed = Initial.speed;
    public float angleSpeed = Initial.angleSpeed;
    public float lastSpeed;
    /// <summary>
    /// The window shape the view is framed for. A narrower window widens the lens up to maxFieldOfView and then
    /// backs the camera off, so it shows as much of the city across as this shape does.
    /// </summary>
    public float referenceAspect = 16f / 9f;
    public float maxFieldOfView = 75f;
    float? baseFieldOfView;
    float distanceFactor = 1f;
    Camera? main;

    public Transform? Target { get => target; set => target = value; }
    /// <summary>The camera on this object, found on first use.</summary>
    public Camera? Main => main ??= GetComponent<Camera>();
    public float YawAngle { get => yaw; set => yaw = value; }
    public float PitchAngle { get => pitch; set => pitch = value; }
    public float ZoomValue { get => zoom; set => zoom = value; }
    public float Acceleration { get => acceleration; set => acceleration = value; }
    public float Speed { get => speed; set => speed = value; }
    public float AngleSpeed { get => angleSpeed; set => angleSpeed = value; }

    /// <summary>Starts from the tuning file's values; the camera may change them while it runs.</summary>
    public void Use(CameraTuning values)
    {
        yaw = values.yaw;
        pitch = values.pitch;
        acceleration = values.acceleration;
        speed = values.speed;
        angleSpeed = values.angleSpeed;
    }

    public CameraParamter GetParamter() => new()
    {
        zoom = zoom,
        yaw = yaw,
        pitch = pitch,
        acceleration = acceleration,
        speed = speed,
        angleSpeed = angleSpeed,
    };

    public void SetParamter(CameraParamter p)
    {
        zoom = p.zoom;
        yaw = p.yaw;
        pitch = p.pitch;
        acceleration = p.acceleration;
        speed = p.speed;
        angleSpeed = p.angleSpeed;
    }

    /// <summary>
    /// Rotation of the desired view. The pitch is an elevation: the camera sits that many degrees above the
    /// target's horizon and looks down at it.
    /// </summary>
    public Quaternion DesiredRotation => MathUtil.FromEuler(pitch, yaw, 0f);

    /// <summary>Where the camera wants to be: behind the target along the view direction, at the zoom distance.</summary>
    public Vector3 DesiredPosition(Vector3 targetPosition) =>
        targetPosition + Vector3.Transform(-Vector3.UnitZ, DesiredRotation) * zoom * distanceFactor;

    /// <summary>
    /// Field of view and distance factor that show, across a window of the given aspect, what a window of the
    /// reference aspect shows with the base field of view: the lens widens up to the cap, the rest is distance.
    /// </summary>
    public static (float FieldOfView, float Distance) Frame(float baseFieldOfView, float aspect, float referenceAspect, float maxFieldOfView)
    {
        if (aspect <= 0f || aspect >= referenceAspect) return (baseFieldOfView, 1f);
        var need = MathF.Tan(baseFieldOfView * MathUtil.Deg2Rad / 2f) * referenceAspect / aspect;
        var cap = MathF.Tan(MathF.Max(baseFieldOfView, maxFieldOfView) * MathUtil.Deg2Rad / 2f);
        if (need <= cap) return (2f * MathF.Atan(need) * MathUtil.Rad2Deg, 1f);
        return (MathF.Max(baseFieldOfView, maxFieldOfView), need / cap);
    }

    void FitToWindow()
    {
        if (Main is not { } camera) return;
        baseFieldOfView ??= camera.FieldOfView;
        var (fov, distance) = Frame(baseFieldOfView.Value, camera.Aspect, referenceAspect, maxFieldOfView);
        if (camera.FieldOfView != fov) camera.FieldOfView = fov;
        distanceFactor = distance;
    }

    /// <summary>Jumps to the desired pose without smoothing.</summary>
    public void SkipAnimation()
    {
        if (target is null) return;
        FitToWindow();
        Transform.SetPositionAndRotation(DesiredPosition(target.Position), DesiredRotation);
    }

    protected override void OnEnable() => lastSpeed = 0;

    public void LateUpdate()
    {
        if (target is null || target.SceneObject.IsDestroyed) return;
        FitToWindow();
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var s = Math.Clamp(lastSpeed + acceleration * dt, 0f, speed);
        var from = Transform.Position;
        var to = MathUtil.MoveTowards(from, DesiredPosition(target.Position), s * dt);
        Transform.Position = to;
        lastSpeed = Vector3.Distance(from, to) / dt;
        Transform.Rotation = RotateTowards(Transform.Rotation, DesiredRotation, angleSpeed * dt);
    }

    /// <summary>Turns along the shortest arc by at most maxDegrees, stopping exactly at the goal.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        var angle = 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Normalize(Quaternion.Slerp(from, to, maxDegrees / angle));
    }
}
