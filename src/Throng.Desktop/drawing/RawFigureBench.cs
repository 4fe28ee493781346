/*
 * Runs one timed drawing loop over a fixed crowd and returns an exit code. Setup needs the window
 * first, then a runtime holding the camera, ground and bodies, then the renderer. Each pass
 * advances the limb phases, poses the camera from elapsed time, draws the world and hands its
 * timings to the frame and render statistics. After the loop the profile, screenshot and report
 * are written while the window is still open.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Raylib_cs;
using Throng.Engine;
using Throng.Engine.Rendering;
using Throng.Game.Content;
using EngineColor = Throng.Engine.Color;

namespace Throng.Desktop;

/// <summary>
/// Developer aid for the render benchmark: what the renderer can do with the game's body meshes and nothing
/// else. Opens the same window, scatters that many bodies of the skins over the city's ground, and draws them
/// through the world renderer from the benchmark's camera path with their limbs swinging: no simulation, no
/// city, no screens. Writes the frame times and what was drawn as JSON.
/// </summary>
static class RawFigureBench
{
    /// <summary>
    /// Shared by the renderer's steady point, the frame statistics and the profile, so they all
    /// leave out the same opening frames.
    /// </summary>
    public const int WarmupFrames = 60;

    /// <summary>
    /// A failed screenshot or report sets the failure code without stopping the steps after it; a
    /// window that does not open returns at once.
    /// </summary>
    public static int Run(int bodies, double seconds, string? reportPath, string? screenshotPath)
    {
        RaylibLog.Install();
        Raylib.InitWindow(WindowHost.DefaultWidth, WindowHost.DefaultHeight, "throng raw figures");
        if (!Raylib.IsWindowReady()) return Cli.ExitFailed;
        // A cap this high means the limiter adds no wait to a frame longer than 1 ms.
        Raylib.SetTargetFPS(1000);
        var code = Cli.ExitOk;
        try
        {
            using var runtime = new Runtime(new RealClock(), headless: false);
            var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.ClearColor = new EngineColor(0.62f, 0.78f, 0.92f);
            camera.FieldOfView = 50f;
            camera.FarClipPlane = 600f;
            var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
            ground.MeshId = "plane";
            ground.Transform.LocalScale = new Vector3(20f, 1f, 20f);
            ground.SharedMaterial = new Throng.Engine.Rendering.Material { Color = new EngineColor(0.45f, 0.62f, 0.42f) };

            BodyMeshes.Register(runtime.GetService<MeshLibrary>());
            // The fixed seed repeats shirts, places, headings and phases between runs with the
            // same body count. Adding or reordering a draw from it shifts all later values.
            var random = new Random(7);
            var templates = new List<SceneObject>();
            foreach (var id in BodyLooks.SkinIds)
            {
                var shirt = new EngineColor(random.NextSingle(), random.NextSingle(), random.NextSingle());
                var template = BodyTemplates.Build("Raw" + id, BodyLooks.For(id), shirt);
                // Templates stay inactive so that only their copies, switched on below, belong to
                // the measured crowd.
                template.SetActive(false);
                templates.Add(template);
            }
            var figures = new FigureRenderer[bodies];
            for (var i = 0; i < bodies; i++)
            {
                // Skins are dealt in turn: with three templates, bodies 0 to 3 take templates 0,
                // 1, 2 and 0.
                var body = SceneObject.Instantiate(templates[i % templates.Count]);
                body.Transform.SetPositionAndRotation(new Vector3(random.NextSingle() * 190f - 95f, 0f, random.NextSingle() * 190f - 95f),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.Tau));
                body.SetActive(true);
                figures[i] = body.GetComponent<FigureRenderer>()!;
                figures[i].Phase = random.NextSingle();
                figures[i].Amplitude = 32f;
            }

            // Made while the window is open, and disposed in the inner finally, before the outer
            // one closes the window.
            var world = new WorldRenderer(steadyAfter: WarmupFrames);
            var profile = Environment.GetEnvironmentVariable("THRONG_RENDER_PROFILE") == "1" ? new FrameProfile() : null;
            var frames = new FrameStats(WarmupFrames);
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                while (!Raylib.WindowShouldClose())
                {
                    var t = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
                    // Checked only between frames, so the last frame may end past the limit, and
                    // zero seconds draws nothing.
                    if (t >= seconds) break;
                    frames.BeginFrame();
                    // Stays null through warm-up, which makes the Lap calls below do nothing.
                    world.Profile = frames.Frames > WarmupFrames ? profile : null;
                    var mark = FrameProfile.Mark();
                    var frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
                    var dt = Raylib.GetFrameTime();
                    // Phase counts whole swings, 1.6 a second, and wraps below 1: 0.95 after a 0.1
                    // s frame becomes 1.11, then 0.11.
                    foreach (var f in figures) f.Phase = (f.Phase + dt * 1.6f) % 1f;
                    BenchCamera.Pose(camera, t);
                    Raylib.BeginDrawing();
                    world.Stats.BeginFrame();
                    // Brackets the world draw alone, so allocations by the bench's own loop are
                    // not charged to the renderer.
                    var drawBytes = GC.GetAllocatedBytesForCurrentThread();
                    world.Draw(runtime);
                    drawBytes = GC.GetAllocatedBytesForCurrentThread() - drawBytes;
                    // Submits what Raylib still has batched before the clock is read; otherwise
                    // that work would count towards EndDrawing instead of drawMs.
                    Rlgl.DrawRenderBatchActive();
                    var drawMs = (float)System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                    world.Profile?.Lap("frame: world draw calls", ref mark);
                    Raylib.EndDrawing();
                    world.Profile?.Lap("frame: end drawing (raster, swap)", ref mark);
                    if (world.Profile is not null) profile!.EndFrame();
                    frames.EndFrame();
                    // Must follow frames.EndFrame, since it passes on that frame's LastFrameMs.
                    world.Stats.EndFrame(frames.Frames > WarmupFrames, frames.LastFrameMs, drawMs, drawBytes);
                }
                if (profile is not null)
                    foreach (var (name, ms, calls, bytes) in profile.Report())
                        Console.WriteLine($"  {ms,8:F3} ms/frame {bytes,9:F0} B/frame  {name}");
                if (screenshotPath is not null && !Screenshot.Write(screenshotPath)) code = Cli.ExitFailed;
                var report = new JsonObject
                {
                    ["mode"] = "raw-figures",
                    ["bodies"] = bodies,
                    ["frames"] = frames.Frames,
                    ["allocatedBytesPerFrame"] = frames.AllocatedBytesPerFrame is { } a ? Math.Round(a, 1) : null,
                    ["render"] = System.Text.Json.JsonSerializer.SerializeToNode(world.Stats.Report()),
                };
                if (reportPath is not null && !ReportWriter.Write(reportPath, report)) code = Cli.ExitFailed;
            }
            finally { world.Dispose(); }
        }
        finally { Raylib.CloseWindow(); }
        return code;
    }
}
