/*
 * Culls meshes by reducing a camera to slopes and clip distances once, so the sphere test needs
 * only a view-space centre and radius, which `Visible` derives from a mesh's bounds.
 */
using System.Numerics;
using Throng.Engine;
using Throng.Engine.Rendering;
using EngineMesh = Throng.Engine.Rendering.Mesh;

namespace Throng.Desktop;

/// <summary>View-space sphere test against the camera's six planes.</summary>
readonly struct Frustum
{
    readonly float near, far, tanX, tanY, secX, secY;

    public Frustum(Camera camera)
    {
        near = camera.NearClipPlane;
        far = camera.FarClipPlane;
        tanY = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f);
        tanX = tanY * camera.Aspect;
        secX = MathF.Sqrt(1 + tanX * tanX);
        secY = MathF.Sqrt(1 + tanY * tanY);
    }

    public bool SphereVisible(Vector3 p, float radius)
    {
        if (p.Z + radius < near || p.Z - radius > far) return false;
        // The slope excess is the true distance to the side plane times secX, so the radius is
        // scaled instead of dividing. With tanX 1, z 10 and radius 1, x = 11 gives 1 against 1.41
        // and stays; x = 12 gives 2 and is culled.
        if (MathF.Abs(p.X) - tanX * p.Z > radius * secX) return false;
        if (MathF.Abs(p.Y) - tanY * p.Z > radius * secY) return false;
        return true;
    }

    public bool Visible(EngineMesh mesh, in Matrix4x4 world, in Matrix4x4 view, out float depth)
    {
        var centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        var extent = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
        // The longest transformed axis scales the radius, so uneven scaling enlarges the sphere
        // rather than cutting the mesh short.
        var scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        var p = Vector3.Transform(Vector3.Transform(centre, world), view);
        depth = p.Z;
        return SphereVisible(p, extent.Length() * scale);
    }
}
