using System.Globalization;
using Raylib_cs;
using Throng.Engine;
using Throng.Engine.Rendering;
using Throng.Game;
using Throng.Game.Match;
using Throng.Game.Replay;

namespace Throng.Desktop.Replay;

/// <summary>
/// Watches a replay in the window: the recorded match drawn as it was played, with pause (Space), speed from ×¼ to
/// ×8 (- and +), the camera on any crowd (Tab) and Escape to leave. The frames before the recorded match (menus,
/// earlier matches of its session) are played through at once. At the end the check's outcome is shown.
/// </summary>
public static class ReplayWindow
{
    static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f, 8f];
    static readonly string[] SpeedNames = ["x1/4", "x1/2", "x1", "x2", "x4", "x8"];

    /// <summary>Opens a window and plays the replay in it; null when the window was closed before the check.</summary>
    public static ReplayVerdict? Run(ReplayFile replay, string name, string tuningPath, LaunchOptions options)
    {
        RaylibLog.Install();
        // Edges are smoothed by a pass after the world, as in the game's window (EdgeSmoothing).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var (width, height) = options.WindowSize ?? (WindowHost.DefaultWidth, WindowHost.DefaultHeight);
        Raylib.InitWindow(width, height, $"{Throng.Game.GameInfo.Title} replay");
        if (!Raylib.IsWindowReady()) return new ReplayVerdict(false, "the window could not be opened; run with --headless.");
        Raylib.SetExitKey(KeyboardKey.Null);
        try { return Watch(replay, name, tuningPath, options.Seconds, options.ScreenshotPath); }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>Plays a replay file in the open window from inside the game; the outcome goes to the log.</summary>
    public static void WatchFile(string path, string tuningPath)
    {
        try
        {
            var replay = ReplayCodec.Read(path);
            tuningPath = ReplaySession.TuningFor(replay, null, tuningPath);
            ReplaySession.Check(replay, path, tuningPath);
            var verdict = Watch(replay, path, tuningPath);
            if (verdict is null) Log.Info($"Replay '{path}' was left before its end.", "replay");
            else if (verdict.Reproduced) Log.Info(verdict.Message, "replay");
            else Log.Error(verdict.Message, "replay");
        }
        catch (ReplayRejectedException e) { Log.Error(e.Message, "replay"); }
    }

    /// <summary>
    /// Plays the replay in the open window in a runtime of its own (the caller's runtime is left as it was).
    /// With a time limit it stops that many seconds into the recorded match and writes the screenshot, if asked.
    /// </summary>
    public static ReplayVerdict? Watch(ReplayFile replay, string name, string tuningPath, double? seconds = null, string? screenshot = null, float startSpeed = 1f)
    {
        using var host = new Host(replay, name, tuningPath, seconds, screenshot, startSpeed);
        new GameSession(host, ReplaySession.Options(replay, headless: false, tuningPath)).Run();
        return host.Outcome;
    }

    /// <summary>The replay window's hooks: the recording's frame lengths on a manual clock, its keys, its drawing.</summary>
    sealed class Host(ReplayFile replay, string name, string tuningPath, double? seconds, string? screenshot, float startSpeed) : SessionHost, IDisposable
    {
        readonly ManualClock clock = new();
        ReplayPlayer? player;
        Display? display;
        WorldRenderer? world;
        EdgeSmoothing? smoothing;
        ReplayHud? hud;
        bool prepared, paused, over;
        int speed;
        float budget;
        int follow = -1; // -1 follows the player
        double? doneAt;

        /// <summary>The check's outcome; null when the window was left before it.</summary>
        public ReplayVerdict? Outcome { get; private set; }

        public override IClock Clock => clock;
        public override bool Headless => false;

        public override void Start(Runtime runtime, GameOptions game)
        {
            display = runtime.GetService<Display>();
            player = ReplaySession.Install(runtime, replay, name, tuningPath);
            world = new WorldRenderer();
            var mode = MatchModes.ModeOfTuning(tuningPath);
            smoothing = EdgeSmoothing.For(null, mode);
            hud = new ReplayHud();
            Raylib.SetTargetFPS(30);
            speed = Math.Max(0, Array.IndexOf(Speeds, startSpeed));
            if (Speeds[speed] != startSpeed) speed = 2;
        }

        public override float? Input(Runtime runtime)
        {
            if (!player!.NextFrame(out var dt)) return null;
            clock.Advance(dt);
            return dt;
        }

        public override bool Done(Runtime runtime) => over;

        public override void Frame(Runtime runtime, Func<bool>? step)
        {
            var player = this.player!;
            if (!prepared)
            {
                prepared = true;
                hud!.DrawPreparing(replay);
                // Everything before the recorded match is played through without drawing.
                while (!player.InRecordedMatch && step!()) { }
            }
            if (Raylib.WindowShouldClose() || Raylib.IsKeyPressed(KeyboardKey.Escape))
            {
                End(player.Verdict);
                return;
            }
            if (Raylib.IsKeyPressed(KeyboardKey.Space)) paused = !paused;
            if (Raylib.IsKeyPressed(KeyboardKey.Minus) || Raylib.IsKeyPressed(KeyboardKey.KpSubtract)) speed = Math.Max(0, speed - 1);
            if (Raylib.IsKeyPressed(KeyboardKey.Equal) || Raylib.IsKeyPressed(KeyboardKey.KpAdd)) speed = Math.Min(Speeds.Length - 1, speed + 1);
            if (Raylib.IsKeyPressed(KeyboardKey.Tab)) follow = NextCrowd(follow, Raylib.IsKeyDown(KeyboardKey.LeftShift) ? -1 : 1);

            if (!paused && !player.Finished)
            {
                budget += Speeds[speed];
                while (budget >= 1f && !player.Finished)
                {
                    budget -= 1f;
                    if (!step!()) break;
                }
            }
            Aim(follow);
            display!.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            Raylib.BeginDrawing();
            smoothing!.Begin(display.Width, display.Height);
            world!.Draw(runtime);
            Rlgl.DrawRenderBatchActive();
            smoothing.End();
            // The match's own clock: a recording from the window has frames of any length.
            var fightSeconds = GameScene.Current is { State: SceneState.Fight or SceneState.Complate } scene
                ? scene.time - scene.RemainTime
                : (player.Frame - replay.FightFrame) / 30.0;
            hud!.Draw(replay, player, fightSeconds, paused, SpeedNames[speed], follow, display.Width, display.Height);
            Raylib.EndDrawing();

            if (player.Finished) doneAt ??= Raylib.GetTime();
            var limitReached = seconds is { } s && fightSeconds >= s;
            var endShown = doneAt is { } t && Raylib.GetTime() - t > 1.5 && (seconds is not null || screenshot is not null);
            if (limitReached || endShown)
            {
                if (screenshot is not null) Screenshot.Write(screenshot);
                End(player.Verdict ?? (limitReached ? new ReplayVerdict(true, string.Format(CultureInfo.InvariantCulture, "Replay '{0}' watched for {1:0.#} s of its match; stopped before its end, so not checked.", name, fightSeconds)) : null));
            }
        }

        void End(ReplayVerdict? outcome)
        {
            Outcome = outcome;
            over = true;
        }

        public override void Release(Runtime runtime) => Dispose();

        public void Dispose()
        {
            hud?.Dispose();
            smoothing?.Dispose();
            world?.Dispose();
            hud = null;
            smoothing = null;
            world = null;
        }
    }

    /// <summary>The next competitor still in the match after the followed one (-1 is the player).</summary>
    static int NextCrowd(int current, int direction)
    {
        var roles = PlayerManager.Instance.Roles;
        if (roles.Count == 0) return -1;
        var start = current < 0 ? 0 : current;
        for (var step = 1; step <= roles.Count; step++)
        {
            var i = ((start + direction * step) % roles.Count + roles.Count) % roles.Count;
            if (roles[i].control is { IsAlive: true } c && c.SceneObject.ActiveSelf && roles[i].state == RoleState.Fight)
                return roles[i].isSelf ? -1 : i;
        }
        return -1;
    }

    /// <summary>Points the follow camera at the chosen crowd's leader; a leader out of the match hands it back to the player.</summary>
    static void Aim(int follow)
    {
        if (CameraControl.Instance is not { } cam) return;
        var roles = PlayerManager.Instance.Roles;
        Role? role = follow >= 0 && follow < roles.Count ? roles[follow] : PlayerManager.Instance.LocalPlayer;
        if (role.control is not { IsAlive: true } c || role.state == RoleState.Dead) role = PlayerManager.Instance.LocalPlayer;
        if (role.control is { } target && cam.target != target.Transform) cam.target = target.Transform;
    }
}
