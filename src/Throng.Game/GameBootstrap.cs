using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Services;
using Throng.Game.UI;

namespace Throng.Game;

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
        Log.Info(options.Match > 1
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Starting match {options.Match} of the session (seed {options.Seed ?? 0}).")
            : $"Starting {GameInfo.Title} (seed {options.Seed?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "random"}).", "game");
        var modes = runtime.GetService<MatchModeSwitch>();
        modes.Current = options.Mode;
        modes.PlayOnStart = options.PlayOnStart;
        // Without a seed the game picks one; the same seed gives the same match, and a replay records it. Each match
        // of a session draws from its own streams, seeded from the session's seed and the match's number.
        var seed = options.Seed ?? System.Random.Shared.Next();
        options = options.WithSeed(seed);
        UniformRandom.InitState(MatchHeader.SeedOf(seed, options.Match));
        // In a session each match has a runtime of its own (what spans the session was carried into it).
        var ledger = runtime.TryGetService<SessionLedger>(out var l) ? l : null;
        if (ledger is not null) runtime.GetService<NextMatch>().Rebuilds = true;
        var seated = options.Seats.Count > 0;
        // A seated match has no retry extras: they are one peer's, not the match's.
        PlayerManager.Instance.AdMemberEx = seated ? 0 : options.AdMembers;
        if (seated)
        {
            runtime.GetService<Net.SeatInputs>().Seat(options.Seats, options.LocalSeat);
            // Nothing of this peer's own moves anyone's people: not its shop's preview, not its clock.
            Crowd.KeepOutSpot.Of(runtime).Held = true;
            var frames = runtime.FrameTime;
            runtime.GetService<Data.ProcessClock>().Clock = new FrameClock(frames);
        }
        if (options.FrameClock)
        {
            // Whole seconds: the stored times are whole seconds, and a fraction would move when a wait ends. The
            // session's later matches go on from where the clock stood.
            var startTime = ledger?.FrameClockStart ?? DateTime.Now;
            startTime = startTime.AddTicks(-(startTime.Ticks % TimeSpan.TicksPerSecond));
            if (ledger is not null) ledger.FrameClockStart = startTime;
            var before = ledger?.UnscaledBefore ?? 0;
            var frames = runtime.FrameTime;
            Data.PlayerData.Instance.Now = () => startTime.AddSeconds(before + frames.UnscaledSeconds);
        }
        // The tuning file is read once; the crowds and the match scene are set up from the same values.
        var tuning = LoadTuning(options);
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
            // A real clock paces the body builder: its readings are part of the recording (a seated match paces it by its frames).
            if (runtime.WallClock is not ManualClock && !seated) recorder.RecordClock(runtime.WallClock);
        }
        // The window's game follows edits of its tuning file; a replay or a headless run keeps the tuning it started with
        // (a replay applies the recorded reloads to it).
        // A seated match keeps it too: one peer's edit would change only its own match.
        if (!options.Headless && options.Record && !seated) live.Watch(options.TuningPath, tuning);
        else live.Baseline(tuning);
        if (options.Screens) InstallScreens(runtime, options);
        else if (options.Autoplay) runtime.GetService<MatchStarter>().Matches = Math.Max(1, options.Matches ?? 1);
        return runtime.Scenes.LoadSceneAsync(MatchScene.Name);
    }

    /// <summary>
    /// The tuning the runtime is set up from: the text a live reload last applied in the session (the file may have
    /// been edited into one the game refuses since), else the file.
    /// </summary>
    static GameTuning LoadTuning(GameOptions options)
    {
        if (options.TuningText is { } text)
        {
            if (TuningLoader.TryParse(text, options.TuningPath, out var problem) is { } carried) return carried;
            Log.Error($"The session's tuning no longer reads ({problem}); the match is set up from the file.", "tuning");
        }
        return GameTuning.Load(options.TuningPath);
    }

    /// <summary>
    /// Puts the session's one instance of each service whose record spans the session into a new runtime: the
    /// report's logs and the bots' counts. The session calls it before the host or the game asks for any of them.
    /// </summary>
    public static void CarryAcrossMatches(SessionLedger ledger, GameOptions options)
    {
        ledger.Carry<MatchRecorder>();
        ledger.Carry<MatchStateLog>();
        ledger.Carry<ScreenLog>();
        ledger.Carry<ScreenPilot>();
        // The starter plays on its own as soon as it exists: only where the game runs without its screens.
        if (!options.Screens && options.Autoplay) ledger.Carry<MatchStarter>();
    }

    /// <summary>Game time of the frames as a clock: a seated match's process clock, the same on every peer.</summary>
    sealed class FrameClock(FrameTime frames) : IClock
    {
        public double Seconds => frames.UnscaledSeconds;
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
            // The session's first runtime loads behind the loading screen; a later match's opens home at once.
            // A match played with others starts by itself: its runtime opens the match's own screen.
            new SceneObject("MainMono").AddComponent<MainMono>().openPanel =
                options.Seats.Count > 0 ? PanelName.GamePanel : options.ShowLoading ? PanelName.LoadingPanel : PanelName.HomePanel;
        };
        if (!options.Autoplay) return;
        // The bot presses the screens' buttons as a player would.
        var pilot = runtime.GetService<ScreenPilot>();
        pilot.Enabled = true;
        pilot.Matches = options.Matches;
    }
}
