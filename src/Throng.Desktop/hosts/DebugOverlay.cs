/*
 * Draws a small statistics panel over the frame from figures the renderer and frame timer already
 * keep; only the object total is worked out here, by walking the scene's trees. WindowHost toggles
 * it and draws it after the other overlays, before the buffers swap.
 */
using Raylib_cs;
using Throng.Engine;

namespace Throng.Desktop;

/// <summary>F3 panel: frames per second, frame time, scene objects, bodies drawn.</summary>
sealed class DebugOverlay
{
    readonly List<SceneObject> roots = [];
    string text = "";
    int refreshFrame = -1;

    public bool Visible { get; set; }

    public void Draw(Runtime runtime, WorldRenderer world, FrameStats stats)
    {
        if (!Visible) return;
        // The text is rebuilt twice a second, so the overlay does not allocate every frame.
        if (runtime.FrameTime.FrameCount >= refreshFrame)
        {
            // Text built at frame 100 stays until frame 115. A hidden panel does not move this on,
            // so one reopened later than that rebuilds at once.
            refreshFrame = runtime.FrameTime.FrameCount + 15;
            text = $"fps {Raylib.GetFPS()}\nframe {stats.LastFrameMs:F2} ms\nobjects {CountObjects(runtime)}\nbodies drawn {world.Stats.Bodies} ({world.Stats.FullBodies}/{world.Stats.SimpleBodies}/{world.Stats.SketchBodies}/{world.Stats.CardBodies} full/simple/sketch/card)\nparts drawn {world.InstancesDrawn}, {world.Stats.DrawCalls} draws, {world.Stats.Triangles} triangles\nparticles {world.ParticlesDrawn}";
        }
        Raylib.DrawRectangle(8, 8, 470, 134, new Raylib_cs.Color(0, 0, 0, 160));
        Raylib.DrawText(text, 16, 16, 18, new Raylib_cs.Color(235, 240, 230, 255));
    }

    int CountObjects(Runtime runtime)
    {
        roots.Clear();
        runtime.Scenes.CollectRoots(roots);
        var count = 0;
        foreach (var root in roots) count += Count(root.Transform);
        return count;
    }

    static int Count(Throng.Engine.Transform t)
    {
        // Starts at one for the object itself, so a root with two childless children gives 3.
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }
}
