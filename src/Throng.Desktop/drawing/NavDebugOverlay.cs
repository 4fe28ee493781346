using System.Numerics;
using Raylib_cs;
using Throng.Engine;
using Throng.Engine.Navigation;
using Throng.Engine.Rendering;
using Throng.Game.Crowd;
using RColor = Raylib_cs.Color;

namespace Throng.Desktop;

/// <summary>
/// F4: what the bodies walk on, over the world and under the screens: the edge of the walkable ground, the
/// blocked footprints of the buildings (grown by the walkers' radius), the corners routes go over, and the
/// path every agent follows from where it stands.
/// </summary>
sealed class NavDebugOverlay : IOverlayRenderer
{
    static readonly RColor Edge = new(60, 220, 255, 220);
    static readonly RColor Blocked = new(255, 120, 60, 220);
    static readonly RColor Corner = new(255, 230, 90, 230);
    static readonly RColor MemberPath = new(120, 255, 140, 170);
    static readonly RColor LeaderPath = new(255, 80, 200, 230);
    const float Lift = 0.05f;
    Camera? camera;
    int height;

    bool f4Held;

    public bool Visible { get; private set; }
    public int Order => -10;

    public void Load(Runtime runtime) { }

    public void Draw(Runtime runtime, int width, int height)
    {
        // The key's state, not the window's pressed edge: the window host reads the input several times a frame,
        // and an edge seen by one of those reads is gone by the time the overlays draw.
        var f4 = Raylib.IsKeyDown(KeyboardKey.F4);
        if (f4 && !f4Held) Visible = !Visible;
        f4Held = f4;
        if (!Visible || Camera.Main is not { } cam) return;
        if (!runtime.TryGetService<PathService>(out var paths) || paths.Area is not { } area)
        {
            Raylib.DrawText("F4: no walkable ground in this scene", 12, height - 28, 16, RColor.RayWhite);
            return;
        }
        camera = cam;
        this.height = height;
        Rectangle(area.Min, area.Max, Edge);
        foreach (var (min, max) in area.Holes) Rectangle(min, max, Blocked);
        foreach (var c in paths.Corners)
            if (Project(new Vector3(c.X, Lift, c.Y), out var p)) Raylib.DrawCircleV(p, 2.5f, Corner);

        var live = 0;
        if (runtime.TryGetService<NavAgentDriver>(out var driver))
            for (var i = 0; i < driver.Count; i++)
                if (DrawPath(driver[i])) live++;
        Raylib.DrawText($"F4 walkable ground: {area.Holes.Count} blocked footprints, {paths.Corners.Length} corners, {live} live paths",
            12, height - 28, 16, RColor.RayWhite);
        camera = null;
    }

    /// <summary>The rest of an agent's path, from the body through the points still ahead of it.</summary>
    bool DrawPath(NavAgent agent)
    {
        if (agent.curPath is not { } path) return false;
        var points = path.VectorPath;
        // Rigid-body agents leave point segment and head for segment + 1; transform-mode agents head for segment.
        var next = agent.physic ? agent.segment + 1 : agent.segment;
        if (next >= points.Count) return false;
        var color = agent.physic ? MemberPath : LeaderPath;
        var from = agent.Transform.Position with { Y = Lift };
        for (var k = next; k < points.Count; k++)
        {
            var to = points[k] with { Y = Lift };
            Line(from, to, color);
            from = to;
        }
        return true;
    }

    void Rectangle(Vector2 min, Vector2 max, RColor color)
    {
        var a = new Vector3(min.X, Lift, min.Y);
        var b = new Vector3(max.X, Lift, min.Y);
        var c = new Vector3(max.X, Lift, max.Y);
        var d = new Vector3(min.X, Lift, max.Y);
        Line(a, b, color);
        Line(b, c, color);
        Line(c, d, color);
        Line(d, a, color);
    }

    void Line(Vector3 a, Vector3 b, RColor color)
    {
        if (Project(a, out var p) && Project(b, out var q)) Raylib.DrawLineV(p, q, color);
    }

    /// <summary>Screen point of a world point in front of the camera; engine screen space has y up, Raylib's has y down.</summary>
    bool Project(Vector3 world, out Vector2 screen)
    {
        var p = camera!.WorldToScreenPoint(world);
        screen = new Vector2(p.X, height - p.Y);
        return p.Z > 0.1f;
    }

    public void Dispose() { }
}
