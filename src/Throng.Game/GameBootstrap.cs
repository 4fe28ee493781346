using Throng.Engine;
using Throng.Engine.Sdk;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Services;
using Throng.Game.UI;

namespace Throng.Game;

/// <summary>How the game was started, as the command line gave it.</summary>
public sealed record GameOptions
{
    public bool Headless { get; init; }
    /// <summary>Seed of the game's random generators; null lets the game choose.</summary>
    public int? Seed { get; init; }
    /// <summary>Writable folder for settings and other player files (already resolved and created).</summary>
    public string DataDirectory { get; init; } = "";
    /// <summary>Game seconds to run before the host exits; null runs until the window closes.</summary>
    public double? Seconds { get; init; }
    /// <summary>Robots play the player's side too.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Number of matches to play in a row (autoplay runs).</summary>
    public int? Matches { get; init; }
    /// <summary>
    /// The local clock (day changes, cooldowns) runs with the fixed-step frame time from the start instead of the
    /// wall clock, so a replay repeats; only for runs that save nothing, as their times run ahead of the wall clock.
    /// </summary>
    public bool FrameClock { get; init; }
    /// <summary>How the simulated ad network serves ads.</summary>
    public AdNetworkMode Ads { get; init; } = AdNetworkMode.Normal;
    /// <summary>The mode the game starts in.</summary>
    public MatchMode Mode { get; init; }
    /// <summary>Resource path, or rooted file path, of the tuning values the match is set up from.</summary>
    public string TuningPath { get; init; } = TuningLoader.DefaultPath;
    /// <summary>
    /// Install the screens (loading, home, HUD, end of match). Without them the match runs on its own: with
    /// autoplay each fight starts once the match is prepared; otherwise the caller starts it.
    /// </summary>
    public bool Screens { get; init; } = true;
    /// <summary>Record every match for replay (kept under "replays/" in the data folder).</summary>
    public bool Record { get; init; } = true;
    /// <summary>Contacts of the player's crowd vibrate (gamepad rumble, else a camera shake).</summary>
    public bool Vibration { get; init; } = true;
    /// <summary>Open the widget gallery instead of the game.</summary>
    public bool Gallery { get; init; }
    /// <summary>The home screen presses Play as soon as it opens (the game was rebuilt from a mode's tile).</summary>
    public bool PlayOnStart { get; init; }
    /// <summary>Sections the game adds to the run report written at exit.</summary>
    public RunReport Report { get; private init; } = new();

    /// <summary>The same start in another mode, with that mode's packaged tuning (and a fresh report); play goes straight into a match.</summary>
    public GameOptions WithMode(MatchMode mode, bool play = false) =>
        this with { Mode = mode, PlayOnStart = play, TuningPath = MatchModes.TuningPathOf(mode), Report = new() };

    /// <summary>The same options with the seed fixed (the report is shared).</summary>
    public GameOptions WithSeed(int seed) => this with { Seed = seed };
}

/// <summary>
/// Named sections of the JSON run summary. Systems register a provider once; the host calls every provider
/// when it writes the report at exit and stores what it returns under the section name.
/// </summary>
public sealed class RunReport
{
    readonly List<(string Name, Func<object?> Provider)> sections = [];

    public IReadOnlyList<(string Name, Func<object?> Provider)> Sections => sections;

    public void AddSection(string name, Func<object?> provider)
    {
        sections.RemoveAll(s => s.Name == name);
        sections.Add((name, provider));
    }
}

/// <summary>
/// The composition root: installs the whole game into a runtime and starts loading the first scene. Both hosts,
/// the tests and the benches start the game through it, so they run the game that ships; the options say what
/// to include.
/// </summary>
public static class GameBootstrap
{
    public const string FirstScene = MatchScene.Name;

    public static AsyncOperation? Start(Runtime runtime, GameOptions options)
    {
        Log.Info($"Starting {GameInfo.Title} (seed {options.Seed?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "random"}).", "game");
        var modes = runtime.GetService<MatchModeSwitch>();
        modes.Current = options.Mode;
        modes.PlayOnStart = options.PlayOnStart;
        // Without a seed the game picks one; the same seed gives the same match, and a replay records it.
        var seed = options.Seed ?? System.Random.Shared.Next();
        options = options.WithSeed(seed);
        UniformRandom.InitState(seed);
        if (options.FrameClock)
        {
            // Whole seconds: the stored times are whole seconds, and a fraction would move when a wait ends.
            var startTime = DateTime.Now;
            startTime = startTime.AddTicks(-(startTime.Ticks % TimeSpan.TicksPerSecond));
            var frames = runtime.FrameTime;
            Data.PlayerData.Instance.Now = () => startTime.AddSeconds(frames.UnscaledSeconds);
        }
        // The tuning file is read once; the crowds and the match scene are set up from the same values.
        var tuning = GameTuning.Load(options.TuningPath);
        CrowdMatch.Install(runtime, options, tuning);
        MatchScene.Register(runtime, tuning);
        AnalyticsSetup.Install(runtime, options);
        GameAudio.Install(runtime);
        VibrationSetup.Install(runtime, options.Vibration);
        options.Report.AddSection("match", runtime.GetService<MatchStateLog>().Report);
        // Made before the recorder, which listens to its reloads; a replay has it at the same place in its frame.
        var live = runtime.GetService<Tuning.LiveTuning>();
        if (options.Record)
        {
            var recorder = Replay.ReplaySession.Record(runtime, options, seed, tuning.TextHash);
            // A real clock paces the body builder: its readings are part of the recording.
            if (runtime.WallClock is not ManualClock) recorder.RecordClock(runtime.WallClock);
        }
        // The window's game follows edits of its tuning file; a replay or a headless run keeps the tuning it started with
        // (a replay applies the recorded reloads to it).
        if (!options.Headless && options.Record) live.Watch(options.TuningPath, tuning);
        else live.Baseline(tuning);
        if (options.Screens) InstallScreens(runtime, options);
        else if (options.Autoplay) runtime.GetService<MatchStarter>().Matches = Math.Max(1, options.Matches ?? 1);
        return runtime.Scenes.LoadSceneAsync(MatchScene.Name);
    }

    /// <summary>The panels over the match; the start-up component opens the loading screen, which opens home.</summary>
    static void InstallScreens(Runtime runtime, GameOptions options)
    {
        var screens = runtime.GetService<ScreenLog>();
        options.Report.AddSection("screens", screens.Report);
        runtime.Scenes.SceneLoaded += (scene, mode) =>
        {
            if (scene.Name != MatchScene.Name) return;
            var manager = UiScreens.Install(runtime, options.Ads);
            manager.PanelOpened += screens.Visited;
            new SceneObject("MainMono").AddComponent<MainMono>().openPanel = PanelName.LoadingPanel;
        };
        if (!options.Autoplay) return;
        // The bot presses the screens' buttons as a player would.
        var pilot = runtime.GetService<ScreenPilot>();
        pilot.Enabled = true;
        pilot.Matches = options.Matches;
    }
}
