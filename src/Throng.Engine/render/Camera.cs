using System.Numerics;

namespace Throng.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's +z with +y up and +x to the right. All projection maths
/// lives here so screen/world conversion works the same with and without a window. Screen points are pixels
/// from the bottom-left corner; their z is the distance in front of the camera along its forward axis.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>Background colour the window clears to before this camera draws.</summary>
    public Color ClearColor { get; set; } = new(0.19f, 0.30f, 0.47f);
    /// <summary>Layers this camera draws.</summary>
    public LayerMask CullingMask { get; set; } = LayerMask.Everything;
    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; }
    /// <summary>Part of the screen this camera covers, in 0–1 viewport units.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);
    /// <summary>Width over height; 0 (the default) means the aspect of the pixel rectangle.</summary>
    public float AspectOverride { get; set; }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera? Main => Runtime.CurrentOrNull?.GetService<CameraRegistry>().Main;

    public static IReadOnlyList<Camera> AllCameras => Runtime.Current.GetService<CameraRegistry>().Cameras;

    public Rect PixelRect
    {
        get
        {
            var display = Runtime.Current.GetService<Display>();
            return new Rect(Viewport.X * display.Width, Viewport.Y * display.Height, Viewport.Width * display.Width, Viewport.Height * display.Height);
        }
    }

    public float Aspect
    {
        get
        {
            if (AspectOverride > 0) return AspectOverride;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to camera space: x right, y up, z forward (distance in front of the camera).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space; depth maps near→0 and far→1, w is the camera-space z.</summary>
    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad, Aspect, NearClipPlane, FarClipPlane);

    public Matrix4x4 WorldToClipMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>Viewport point (0–1 across the camera's rectangle, z = distance in front) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1f), ProjectionMatrix);
        // Behind the camera the projection flips; keep the sign of w so callers can test z < 0.
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, cam.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>World point at the viewport point, z units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (x, y) = ViewportToCameraPlane(viewport.X, viewport.Y);
        var cam = new Vector3(x * viewport.Z, y * viewport.Z, viewport.Z);
        return Transform.Position + Vector3.Transform(cam, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>Ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var (x, y) = ViewportToCameraPlane(viewport.X, viewport.Y);
        var direction = Vector3.Normalize(Vector3.Transform(new Vector3(x, y, 1f), Transform.Rotation));
        var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        return new Ray(origin, direction);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>Camera-space x and y at depth 1 for a viewport point.</summary>
    (float X, float Y) ViewportToCameraPlane(float u, float v)
    {
        var tanHalf = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f);
        return ((u * 2f - 1f) * tanHalf * Aspect, (v * 2f - 1f) * tanHalf);
    }

    protected internal override void OnEnable() => Runtime.Current.GetService<CameraRegistry>().Add(this);
    protected internal override void OnDisable() => Runtime.Current.GetService<CameraRegistry>().Remove(this);
}
