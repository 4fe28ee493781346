/*
 * Cameras join when enabled and leave when disabled; Add places them by their depth at that
 * moment, and Main searches in that order.
 */
namespace Throng.Engine.Rendering;

/// <summary>Enabled cameras of a runtime, kept in depth order.</summary>
public sealed class CameraRegistry
{
    readonly List<Camera> cameras = [];

    public IReadOnlyList<Camera> Cameras => cameras;

    public Camera? Main
    {
        get
        {
            foreach (var c in cameras)
                if (c.SceneObject.Tag == Camera.MainCameraTag) return c;
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    internal void Add(Camera camera)
    {
        if (cameras.Contains(camera)) return;
        // Equal depths are passed too, so ties keep arrival order: depth 1 into 0, 1, 2 lands at
        // index 2.
        var i = 0;
        while (i < cameras.Count && cameras[i].Depth <= camera.Depth) i++;
        cameras.Insert(i, camera);
    }

    internal void Remove(Camera camera) => cameras.Remove(camera);
}
