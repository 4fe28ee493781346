using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Net;

namespace Throng.Game.Replay;

/// <summary>
/// Records the running game so each finished match can be played again: every frame's length and the player's
/// steering, the menus' messages that change the match, and (in the window) the process clock's readings. When a
/// match ends it makes a <see cref="ReplayFile"/> of its runtime so far (in a session, the match alone) and keeps it
/// under "replays/": at its time's end, or earlier when the player leaves it (goes on after being eliminated, or quits
/// the game).
/// </summary>
public sealed class ReplayRecorder : IRuntimeService
{
    /// <summary>Replays kept in the folder; older ones are removed.</summary>
    public const int Keep = 20;
    public const string Folder = "replays";
    public const string Extension = ".thrreplay";

    // The whole session's frames: the first block at its full size, as a session soon fills it.
    readonly ReplayFrames frames = new(2048);
    readonly List<ReplayEvent> events = [];
    readonly List<ulong> checkpoints = new(1 << 10);
    RecordingClock? clock;
    Runtime? runtime;
    int completed;
    int matches;
    int fightFrame;
    int endFrame = -1;
    int skinAtFight;
    List<ReplayRank>? ranking;
    ulong checksum;
    bool fighting;
    bool endedEarly;
    // The outcome after the last whole frame of the fight: where a match left early is checked.
    ulong frameChecksum;
    int[] frameScores = new int[16];
    // A seated match: every seat's steering per frame; the local pointer's is not recorded (it differs between peers).
    SeatInputs? seating;
    ReplayFrames[] seatFrames = [];

    public int Seed { get; set; }
    /// <summary>The header's values this runtime was started with (see <see cref="MatchHeader"/>).</summary>
    public int Match { get; set; } = 1;
    public MatchMode Mode { get; set; }
    public bool ShowLoading { get; set; } = true;
    public bool PlayOnStart { get; set; }
    public int AdMembers { get; set; }
    public string TuningPath { get; set; } = TuningLoader.DefaultPath;
    /// <summary>Hash of the tuning text the session started with; empty takes the text when a replay is made.</summary>
    public string TuningHash { get; set; } = "";
    /// <summary>Data folder whose "replays" folder receives the files; null keeps them in memory only.</summary>
    public string? SaveFolder { get; set; }
    /// <summary>The last finished match's replay.</summary>
    public ReplayFile? Last { get; private set; }
    /// <summary>What a seated match's replay names as its recording time (the header's, the same on every peer); null takes the clock's.</summary>
    public DateTime? StartedUtc { get; set; }
    /// <summary>The per-second checkpoints taken so far: the position checksum after frames 0, 30, 60, ...</summary>
    public int CheckpointCount => checkpoints.Count;
    /// <summary>The newest checkpoint; 0 before the first.</summary>
    public ulong LastCheckpoint => checkpoints.Count > 0 ? checkpoints[^1] : 0;
    public string? LastPath { get; private set; }

    public void Attach(Runtime runtime)
    {
        this.runtime = runtime;
        var rt = runtime;
        seating = SeatInputs.Of(runtime);
        if (seating is { } seats)
        {
            seatFrames = new ReplayFrames[seats.Seats.Count];
            for (var i = 0; i < seatFrames.Length; i++) seatFrames[i] = new ReplayFrames(256);
            seats.HandedToRobot += seat => Add(ReplayEventKind.SeatRobot, seat, "");
        }
        rt.AddSystem(FramePhase.PostLateUpdate, FrameEnds);
        var bus = MsgCenter.Instance;
        // The skin whose piece the city offers is worked out from the stored progress: the fight's start keeps it.
        // A seated match has no piece (it is one peer's progress) and ignores one peer's skin, people and boost messages.
        bus.RegisterObserver(MsgType.StartFight, (_, a) =>
        {
            if (SeatInputs.IsMatchStart(runtime!, a)) Add(ReplayEventKind.StartFight, seating is null ? PlayerData.Instance.CurrentColloectResID : -1, "");
        });
        bus.RegisterObserver(MsgType.GameRestart, (_, _) =>
        {
            // Restarting a match still being fought leaves it: it ended with the frame before.
            if (fighting) EndEarly();
            Add(ReplayEventKind.GameRestart, 0, "");
        });
        bus.RegisterObserver(MsgType.UpdateSkin, (_, a) => AddOwn(ReplayEventKind.UpdateSkin, a.Length > 0 && a[0] is int id ? id : PlayerManager.Instance.SelectedSkin(), ""));
        bus.RegisterObserver(MsgType.UpdateMember, (_, a) => { if (a.Length > 0 && a[0] is int n) AddOwn(ReplayEventKind.UpdateMember, n, ""); });
        bus.RegisterObserver(MsgType.UseBuff, (_, a) => { if (a.Length > 0 && a[0] is string key) AddOwn(ReplayEventKind.UseBuff, 0, key); });
        bus.RegisterObserver(MsgType.GameFight, (_, _) =>
        {
            fightFrame = completed;
            var pm = PlayerManager.Instance;
            skinAtFight = seating is null ? pm.LocalPlayer.resID : pm.SeatRole(0).resID;
            fighting = true;
        });
        bus.RegisterObserver(MsgType.GameEnd, (_, _) => MatchEnded());
        // A live reload changes the match from outside: the text read is applied again at its frame.
        runtime.GetService<Tuning.LiveTuning>().TextRead += text => Add(ReplayEventKind.TuningReload, 0, text);
        Crowd.KeepOutSpot.Of(runtime).Changed += spot => Add(ReplayEventKind.KeepOut, 0, spot.Describe());
    }

    /// <summary>Records the readings of the process clock (a real clock makes the body builder's pace depend on them).</summary>
    public void RecordClock(IClock real)
    {
        clock = new RecordingClock(real);
        runtime!.GetService<ProcessClock>().Clock = clock;
    }

    void Add(ReplayEventKind kind, int number, string text)
    {
        var pm = PlayerManager.Instance;
        // A seated match's events carry the match's values, not this peer's progress.
        events.Add(seating is { } seats
            ? new ReplayEvent(completed, kind, number, text, seats.Seats[0].Level, 0)
            : new ReplayEvent(completed, kind, number, text, pm.PlayerLevel(), pm.AdMemberEx));
    }

    /// <summary>A message from this peer's screens: part of a match against robots, nothing in a seated one.</summary>
    void AddOwn(ReplayEventKind kind, int number, string text)
    {
        if (seating is null) Add(kind, number, text);
    }

    void FrameEnds()
    {
        var input = InputControl.Existing;
        var dt = runtime!.FrameTime.UnscaledDeltaTime;
        if (seating is { } seats)
        {
            frames.Add(new ReplayFrame(dt, false, false, default));
            var current = seats.Current;
            for (var i = 0; i < seatFrames.Length; i++) seatFrames[i].Add(new ReplayFrame(0, current[i].Inputting, current[i].Steered, current[i].Direction));
        }
        else frames.Add(input is null ? new ReplayFrame(dt, false, false, default) : new ReplayFrame(dt, input.Inputting, input.SteeredThisFrame, input.SteeredDirection));
        var checkpoint = completed % ReplayFile.CheckpointFrames == 0;
        if (checkpoint || fighting)
        {
            // One reading serves the second's checkpoint and the frame's own.
            var sum = ReplayOutcome.PositionChecksum();
            if (checkpoint) checkpoints.Add(sum);
            if (fighting)
            {
                frameChecksum = sum;
                frameScores = ReplayOutcome.Scores(frameScores);
            }
        }
        if (endFrame == completed) Finish();
        completed++;
    }

    void MatchEnded()
    {
        fighting = false;
        matches++;
        endFrame = completed;
        endedEarly = false;
        ranking = ReplayOutcome.Ranking();
        checksum = ReplayOutcome.PositionChecksum();
    }

    /// <summary>
    /// Keeps the match being fought, if any, as left early: it ends with the last whole frame played. The hosts call
    /// this when the game closes mid-match; a restart during the fight calls it itself.
    /// </summary>
    public void EndEarly()
    {
        if (!fighting) return;
        fighting = false;
        matches++;
        // Nothing of the fight was played yet: there is nothing to watch again.
        if (completed - 1 < fightFrame) return;
        endFrame = completed - 1;
        endedEarly = true;
        ranking = ReplayOutcome.Ranking(frameScores);
        checksum = frameChecksum;
        Finish();
    }

    void Finish()
    {
        var pm = PlayerManager.Instance;
        var since = events.FindLastIndex(e => e.Kind == ReplayEventKind.GameRestart && e.Frame <= fightFrame);
        var boosts = new List<string>();
        for (var i = since + 1; i < events.Count; i++)
            if (events[i].Kind == ReplayEventKind.UseBuff) boosts.Add(events[i].Text);
        Last = new ReplayFile
        {
            TuningHash = TuningHash.Length > 0 ? TuningHash : ReplayFile.HashText(TuningLoader.ReadText(TuningPath)),
            TuningPath = TuningPath,
            Seed = Seed,
            // A seated match's file is the same on every peer: its time is the header's, its player the first seat.
            RecordedUtc = seating is not null && StartedUtc is { } started ? started : DateTime.UtcNow,
            PlayerName = seating is { } seats ? seats.Seats[0].Name : pm.PlayerName(),
            Level = seating is { } host ? host.Seats[0].Level : events.Count > 0 ? events[0].Level : pm.PlayerLevel(),
            Skin = skinAtFight,
            Boosts = boosts,
            SessionMatch = Match + matches - 1,
            RuntimeMatch = matches,
            Mode = Mode,
            ShowLoading = ShowLoading,
            PlayOnStart = PlayOnStart,
            AdMembers = AdMembers,
            FightFrame = fightFrame,
            EndFrame = endFrame,
            EndedEarly = endedEarly,
            RealClock = clock is not null,
            Frames = frames.Count == endFrame + 1 ? frames.Snapshot() : frames.Take(endFrame + 1),
            ClockReads = clock?.Reads.ToArray() ?? [],
            Seats = seating?.Seats ?? [],
            SeatFrames = [.. seatFrames.Select(f => f.Count == endFrame + 1 ? f.Snapshot() : f.Take(endFrame + 1))],
            Events = events.Where(e => e.Frame <= endFrame).ToArray(),
            Checkpoints = checkpoints.ToArray(),
            Ranking = ranking!,
            PositionChecksum = checksum,
        };
        if (SaveFolder is { } folder) LastPath = Save(Last, folder);
    }

    /// <summary>Writes the replay into the folder's "replays" folder and removes all but the newest <see cref="Keep"/>.</summary>
    public static string? Save(ReplayFile replay, string dataFolder)
    {
        try
        {
            var dir = Path.Combine(dataFolder, Folder);
            Directory.CreateDirectory(dir);
            var name = $"match-{replay.RecordedUtc:yyyyMMdd-HHmmss-fff}-s{replay.Seed}-m{replay.SessionMatch}{Extension}";
            var path = Path.Combine(dir, name);
            AtomicFile.WriteAllBytes(path, ReplayCodec.Encode(replay));
            var all = List(dataFolder);
            for (var i = Keep; i < all.Count; i++) File.Delete(all[i]);
            Log.Info($"Replay saved to '{path}'.", "replay");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Replay could not be saved: {e.Message}", "replay");
            return null;
        }
    }

    /// <summary>
    /// Removes the temporary files of replay writes a killed game left behind in the data folder's "replays" folder
    /// (a write in progress by a live process is left alone); returns how many went.
    /// </summary>
    public static int RemoveLeftovers(string dataFolder)
    {
        var dir = Path.Combine(dataFolder, Folder);
        if (!Directory.Exists(dir)) return 0;
        var removed = 0;
        try
        {
            foreach (var file in Directory.GetFiles(dir, "*" + Extension + ".*.tmp"))
            {
                if (WriterAlive(file)) continue;
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Could not remove the unfinished replay '{file}': {e.Message}", "replay");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not look for unfinished replays in '{dir}': {e.Message}", "replay");
        }
        if (removed > 0) Log.Info($"Removed {removed} unfinished replay file(s) left by a game that stopped while writing.", "replay");
        return removed;
    }

    /// <summary>The temporary file's writer (its process id sits before ".tmp") is this or another running process.</summary>
    static bool WriterAlive(string temp)
    {
        var name = Path.GetFileNameWithoutExtension(temp);
        var dot = name.LastIndexOf('.');
        if (dot < 0 || !int.TryParse(name.AsSpan(dot + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)) return false;
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The replay files of a data folder, newest first.</summary>
    public static List<string> List(string dataFolder)
    {
        var dir = Path.Combine(dataFolder, Folder);
        if (!Directory.Exists(dir)) return [];
        var files = Directory.GetFiles(dir, "*" + Extension).ToList();
        files.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(b), Path.GetFileName(a)));
        return files;
    }

    /// <summary>Logs every reading of the clock it wraps.</summary>
    sealed class RecordingClock(IClock inner) : IClock
    {
        public readonly List<double> Reads = new(1 << 14);

        public double Seconds
        {
            get
            {
                var s = inner.Seconds;
                Reads.Add(s);
                return s;
            }
        }
    }
}
