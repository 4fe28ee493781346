using System.Globalization;
using System.Numerics;
using Throng.Game.Crowd;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Net;

namespace Throng.Game.Replay;

/// <summary>
/// Plays a recorded session in a fresh game: hands the host each frame's length, steers the player's leader as
/// recorded, sends the menus' messages in the frames they were sent in, and when the recorded match ends checks
/// its ranking and final positions against the recording.
/// </summary>
public sealed class ReplayPlayer : IRuntimeService, ISteeringFeed
{
    ReplayFile replay = new();
    string name = "";
    ReplayFrames.Cursor cursor;
    ReplayFrame current;
    Runtime? runtime;
    int frame = -1;
    int nextEvent;
    int ended;
    int level = 1;
    int skin;
    bool fighting;
    PlaybackClock? clock;
    // A seated match: each seat's recorded steering, handed to the seats before every frame.
    ReplayFrames.Cursor[] seatCursors = [];
    ReplayFrame[] seatCurrent = [];
    readonly Func<int> levelOf, skinOf;
    readonly Func<string> nameOf;

    public ReplayPlayer()
    {
        levelOf = () => level;
        skinOf = () => skin;
        nameOf = () => replay.PlayerName;
    }

    public ReplayFile Replay => replay;
    /// <summary>Index of the frame being played (0 is the game's first).</summary>
    public int Frame => frame;
    /// <summary>The check made when the recorded match ended; null until then.</summary>
    public ReplayVerdict? Verdict { get; private set; }
    public bool Finished => Verdict is not null;
    public bool InRecordedMatch => ended == replay.RuntimeMatch - 1 && frame >= replay.FightFrame;

    bool ISteeringFeed.Inputting => current.Inputting;
    bool ISteeringFeed.Steered => current.Steered;
    Vector3 ISteeringFeed.Direction => current.Direction;

    /// <summary>First frame whose checkpoint differs from the recording; -1 while all agree.</summary>
    public int DepartedAt { get; private set; } = -1;

    public void Attach(Runtime runtime)
    {
        this.runtime = runtime;
        var rt = runtime;
        rt.AddSystem(FramePhase.EarlyUpdate, FrameBegins);
        rt.AddSystem(FramePhase.PostLateUpdate, FrameEnds);
        var bus = MsgCenter.Instance;
        bus.RegisterObserver(MsgType.GameEnd, (_, _) => MatchEnded());
        bus.RegisterObserver(MsgType.GameFight, (_, _) => fighting = true);
        // A match restarted while being fought was left early: it counts as one of the session's matches.
        bus.RegisterObserver(MsgType.GameRestart, (_, _) =>
        {
            if (!fighting) return;
            fighting = false;
            ended++;
        });
    }

    /// <summary>Sets the recording to play; call before the game's first frame.</summary>
    public void Load(ReplayFile file, string fileName)
    {
        replay = file;
        name = fileName;
        cursor = new ReplayFrames.Cursor(file.Frames);
        seatCursors = [.. file.SeatFrames.Select(f => new ReplayFrames.Cursor(f))];
        seatCurrent = new ReplayFrame[seatCursors.Length];
        level = file.Level;
        // The skin the player wore before the first recorded change.
        skin = file.Events.FirstOrDefault(e => e.Kind == ReplayEventKind.UpdateSkin) is { Kind: ReplayEventKind.UpdateSkin } first ? first.Number : file.Skin;
        if (file.RealClock)
        {
            clock = new PlaybackClock(file.ClockReads);
            runtime!.GetService<ProcessClock>().Clock = clock;
        }
    }

    /// <summary>The length of the next frame to tick; false once the recorded match has been checked or the frames run out.</summary>
    public bool NextFrame(out float deltaTime)
    {
        deltaTime = 0;
        if (Finished) return false;
        if (!cursor.Next(out current))
        {
            Verdict = new ReplayVerdict(false, $"Replay '{name}' did not reproduce the match: its frames ran out before the match ended.");
            return false;
        }
        for (var i = 0; i < seatCursors.Length; i++) seatCursors[i].Next(out seatCurrent[i]);
        frame++;
        deltaTime = current.DeltaTime;
        return true;
    }

    void FrameBegins()
    {
        if (InputControl.Existing is { } input) input.feed = this;
        var seats = SeatInputs.Of(runtime!);
        if (seats is not null)
            for (var i = 0; i < seatCurrent.Length && i < seats.Current.Length; i++)
                seats.Current[i] = new SeatSteering(seatCurrent[i].Inputting, seatCurrent[i].Steered, seatCurrent[i].Direction);
        var events = replay.Events;
        var pm = PlayerManager.Instance;
        // The screens wire the player's values to the store when the match scene loads: the recording's win.
        pm.PlayerLevel = levelOf;
        pm.PlayerName = nameOf;
        pm.SelectedSkin = skinOf;
        while (nextEvent < events.Count && events[nextEvent].Frame <= frame)
        {
            var e = events[nextEvent++];
            level = e.Level;
            pm.AdMemberEx = e.AdMembers;
            var bus = MsgCenter.Instance;
            switch (e.Kind)
            {
                // A seated match starts its fight by itself, on the frame it did when recorded.
                case ReplayEventKind.StartFight when seats is not null: break;
                case ReplayEventKind.StartFight:
                    // Older files leave the piece's skin to the replay's own (fresh) progress.
                    if (replay.Format >= 4) PlayerData.Instance.CurrentColloectResID = e.Number;
                    bus.SendMsg(MsgType.StartFight);
                    break;
                case ReplayEventKind.GameRestart: bus.SendMsg(MsgType.GameRestart); break;
                case ReplayEventKind.UpdateSkin:
                    skin = e.Number;
                    bus.SendMsg(MsgType.UpdateSkin, [e.Number]);
                    break;
                case ReplayEventKind.UpdateMember: bus.SendMsg(MsgType.UpdateMember, [e.Number]); break;
                case ReplayEventKind.UseBuff: bus.SendMsg(MsgType.UseBuff, [e.Text]); break;
                case ReplayEventKind.TuningReload: runtime!.GetService<Tuning.LiveTuning>().ReloadAtFrameStart(e.Text); break;
                case ReplayEventKind.KeepOut: Crowd.KeepOutSpot.Of(runtime!).Restore(e.Text); break;
                case ReplayEventKind.SeatRobot: seats?.Robot(e.Number); break;
            }
        }
    }

    void FrameEnds()
    {
        // A match left early is checked after its last frame, where the recording took its outcome.
        if (replay.EndedEarly && frame == replay.EndFrame && ended == replay.RuntimeMatch - 1 && !Finished)
            Verdict = Check(ReplayOutcome.Ranking(), ReplayOutcome.PositionChecksum());
        if (DepartedAt >= 0 || frame % ReplayFile.CheckpointFrames != 0) return;
        var i = frame / ReplayFile.CheckpointFrames;
        if (i < replay.Checkpoints.Count && replay.Checkpoints[i] != ReplayOutcome.PositionChecksum()) DepartedAt = frame;
    }

    void MatchEnded()
    {
        fighting = false;
        ended++;
        if (ended != replay.RuntimeMatch || Finished) return;
        Verdict = Check(ReplayOutcome.Ranking(), ReplayOutcome.PositionChecksum());
    }

    ReplayVerdict Check(List<ReplayRank> ranking, ulong checksum)
    {
        var v = CheckOutcome(ranking, checksum) with { Ranking = ranking, DepartedAt = DepartedAt };
        if (v.Reproduced || DepartedAt < 0) return v;
        var fight = (DepartedAt - replay.FightFrame) * (double)current.DeltaTime;
        return v with
        {
            Message = v.Message + string.Format(CultureInfo.InvariantCulture, " Positions first differed by frame {0}{1}.", DepartedAt,
            DepartedAt >= replay.FightFrame ? string.Format(CultureInfo.InvariantCulture, " (about {0:0.0} s into the match)", fight) : "")
        };
    }

    ReplayVerdict CheckOutcome(List<ReplayRank> ranking, ulong checksum)
    {
        if (frame != replay.EndFrame)
            return new(false, $"Replay '{name}' did not reproduce the match: it ended in frame {frame}, the recording in frame {replay.EndFrame}.");
        if (!ranking.SequenceEqual(replay.Ranking))
            return new(false, $"Replay '{name}' did not reproduce the match: the ranking differs (recorded {Describe(replay.Ranking)}; replayed {Describe(ranking)}).");
        if (checksum != replay.PositionChecksum)
            return new(false, string.Format(CultureInfo.InvariantCulture, "Replay '{0}' did not reproduce the match: the final positions differ (checksum recorded {1:x16}, replayed {2:x16}).", name, replay.PositionChecksum, checksum));
        if (clock is { Overrun: true })
            return new(false, $"Replay '{name}' did not reproduce the match: the game read its clock more often than recorded.");
        return new(true, string.Format(CultureInfo.InvariantCulture, "Replay '{0}' reproduced the match: ranking ({1}) and final positions (checksum {2:x16}) equal the recorded ones.", name, Describe(ranking), checksum));
    }

    /// <summary>Each crowd by its people, its leader not counted, as the run report counts them.</summary>
    static string Describe(IReadOnlyList<ReplayRank> ranking) =>
        string.Join(", ", ranking.Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Name} {r.People}")));

    /// <summary>Gives back the recorded readings in order; past the end it repeats the last and notes it.</summary>
    sealed class PlaybackClock(IReadOnlyList<double> reads) : IClock
    {
        int next;
        public bool Overrun { get; private set; }

        public double Seconds
        {
            get
            {
                if (next < reads.Count) return reads[next++];
                Overrun = true;
                return reads.Count > 0 ? reads[^1] : 0;
            }
        }
    }
}
