using Throng.Game.Content;

namespace Throng.Game.Replay;

/// <summary>Sets a runtime up to record its matches, or to play one recording again.</summary>
public static class ReplaySession
{
    /// <summary>Records the game's matches; with a data folder each finished match is kept under "replays/".</summary>
    public static ReplayRecorder Record(Runtime runtime, GameOptions options, int seed, string tuningHash)
    {
        var recorder = runtime.GetService<ReplayRecorder>();
        recorder.Seed = seed;
        recorder.Match = options.Match;
        recorder.Mode = options.Mode;
        recorder.ShowLoading = options.ShowLoading;
        recorder.PlayOnStart = options.PlayOnStart;
        recorder.AdMembers = options.AdMembers;
        recorder.TuningPath = options.TuningPath;
        recorder.StartedUtc = options.StartedUtc;
        // The text the game was set up from: an edit of the file later in the session does not change what was played.
        recorder.TuningHash = tuningHash;
        recorder.SaveFolder = options.DataDirectory.Length > 0 ? options.DataDirectory : null;
        if (recorder.SaveFolder is { } folder) ReplayRecorder.RemoveLeftovers(folder);
        return recorder;
    }

    /// <summary>
    /// Rejects a replay this game cannot play faithfully: another game version or another tuning. The message names
    /// what differs.
    /// </summary>
    public static void Check(ReplayFile replay, string name, string tuningPath)
    {
        if (replay.GameVersion != GameInfo.Version)
            throw new ReplayRejectedException($"Replay '{name}' was recorded by game version {replay.GameVersion}; this is version {GameInfo.Version}.");
        var text = TuningText(tuningPath);
        var hash = ReplayFile.HashText(text);
        if (text is not null && hash == replay.TuningHash)
        {
            // The recorded tuning, unchanged, but one this game refuses to play.
            if (TuningLoader.TryParse(text, tuningPath, out var problem) is null) throw new ReplayRejectedException($"Replay '{name}' cannot be played: {problem}.");
            return;
        }
        // Say what became of the recorded tuning, so the player knows which file to give.
        var fate = "";
        if (replay.TuningPath.Length > 0)
        {
            var recorded = replay.TuningPath == tuningPath ? text : TuningText(replay.TuningPath);
            if (recorded is null) fate = ", which is missing now";
            else if (ReplayFile.HashText(recorded) != replay.TuningHash) fate = ", which has changed since";
        }
        throw new ReplayRejectedException(
            $"Replay '{name}' was recorded with another tuning (hash {Short(replay.TuningHash)} from '{replay.TuningPath}'{fate}); the current tuning '{tuningPath}' {(text is null ? "is missing" : $"hashes to {Short(hash)}")}. Give the tuning it was recorded with: --tuning FILE.");
    }

    /// <summary>
    /// The tuning to replay with: the one given (--tuning), else the one the replay was recorded with when it is still
    /// there unchanged, else the fallback (the game's own); <see cref="Check"/> then names a mismatch.
    /// </summary>
    public static string TuningFor(ReplayFile replay, string? given, string fallback)
    {
        if (given is not null) return given;
        if (replay.TuningPath.Length > 0 && replay.TuningPath != fallback && ReplayFile.HashText(TuningText(replay.TuningPath)) == replay.TuningHash)
            return replay.TuningPath;
        return fallback;
    }

    /// <summary>The tuning text as the game would load it (a resource path or a file), on any thread.</summary>
    public static string? TuningText(string path)
    {
        if (Runtime.CurrentOrNull is not null) return TuningLoader.ReadText(path);
        using var scratch = new Runtime();
        return TuningLoader.ReadText(path);
    }

    static string Short(string hash) => hash.Length > 12 ? hash[..12] : hash;

    /// <summary>
    /// Installs the game as it ships, screens included (they are set up as in the recording but nobody presses them),
    /// and a player that drives it from the recording.
    /// </summary>
    public static ReplayPlayer Install(Runtime runtime, ReplayFile replay, string name, string tuningPath)
    {
        var options = Options(replay, runtime.Headless, tuningPath);
        var player = runtime.GetService<ReplayPlayer>();
        GameBootstrap.Start(runtime, options);
        player.Load(replay, name);
        return player;
    }

    /// <summary>The options a replay's runtime is built with: the recorded match's header; nothing is recorded again.</summary>
    public static GameOptions Options(ReplayFile replay, bool headless, string tuningPath)
    {
        var header = replay.Header;
        return new GameOptions
        {
            Headless = headless,
            Seed = header.SessionSeed,
            Match = header.Match,
            Mode = header.Mode,
            ShowLoading = header.ShowLoading,
            // The recording holds the press's messages (the fight's start, the boosts): nobody presses Play again.
            PlayOnStart = false,
            AdMembers = header.AdMembers,
            TuningPath = tuningPath,
            Record = false,
            Ads = Throng.Engine.Sdk.AdNetworkMode.Instant,
            // A seated match plays again from its first seat's view; every seat is steered as recorded.
            Seats = header.Seats,
            LocalSeat = 0,
            StartedUtc = header.Seats.Count > 0 ? header.StartedUtc : null,
        };
    }

    /// <summary>Plays a replay file without a window and checks it; throws <see cref="ReplayRejectedException"/> for a file it cannot play.</summary>
    public static ReplayVerdict RunHeadless(string path, string tuningPath)
    {
        var replay = ReplayCodec.Read(path);
        return RunHeadless(replay, path, tuningPath);
    }

    public static ReplayVerdict RunHeadless(ReplayFile replay, string name, string tuningPath)
    {
        Check(replay, name, tuningPath);
        var host = new HeadlessReplay(replay, name, tuningPath);
        new GameSession(host, Options(replay, headless: true, tuningPath)).Run();
        return host.Player!.Verdict!;
    }

    /// <summary>Plays a recording through without a window, frame by frame as it was recorded.</summary>
    sealed class HeadlessReplay(ReplayFile replay, string name, string tuningPath) : SessionHost
    {
        readonly ManualClock clock = new();

        public ReplayPlayer? Player { get; private set; }

        public override IClock Clock => clock;
        public override System.Numerics.Vector2? CanvasSize => new(1280, 720);

        public override void Start(Runtime runtime, GameOptions game) => Player = Install(runtime, replay, name, tuningPath);

        public override float? Input(Runtime runtime)
        {
            if (!Player!.NextFrame(out var dt)) return null;
            clock.Advance(dt);
            return dt;
        }

        public override bool Done(Runtime runtime) => Player!.Finished;
    }
}
