using System.Numerics;
using System.Text.Json.Nodes;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Net;
using Throng.Game.Replay;

namespace Throng.Game.Tests.Net;

/// <summary>
/// Peers of one seated match, each a runtime of its own on a thread of its own, stepped frame by frame in lockstep
/// with the same steering for every seat, as a network host would step them.
/// </summary>
public sealed class SeatedMatchTests : IDisposable
{
    const int Frames = 60 * 30;
    static readonly SeatInfo[] Seats = [new("Ana", 4, 1), new("Bo", 12, 2), new("Cy", 1, 3)];
    readonly string dir = Directory.CreateTempSubdirectory("throng-seats-").FullName;
    readonly string tuning;

    public SeatedMatchTests()
    {
        // A 30-second match, so a whole one plays in a few seconds.
        using (new Runtime())
        {
            var json = JsonNode.Parse(TuningLoader.ReadText(TuningLoader.DefaultPath)!)!;
            json["GameScene"]!["time"]!["value"] = 30;
            tuning = Path.Combine(dir, "short.json");
            File.WriteAllText(tuning, json.ToJsonString());
        }
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    MatchHeader Header => new() { SessionSeed = 11, Seats = Seats, StartedUtc = new DateTime(2027, 1, 4, 5, 0, 0, DateTimeKind.Utc) };

    /// <summary>Every seat's scripted steering: held directions that change every 1.5 s, with pauses.</summary>
    static SeatSteering Script(int seat, int frame)
    {
        var leg = frame / 45;
        if ((leg + seat) % 4 == 3) return default;
        var a = seat * 2.1f + leg * 0.9f;
        return new SeatSteering(true, true, Vector3.Normalize(new Vector3(MathF.Cos(a), 0, MathF.Sin(a))));
    }

    sealed record Peer(int LocalSeat)
    {
        public readonly List<ulong> Checkpoints = [];
        public List<ReplayRank> Ranking = [];
        public ReplayFile? Replay;
        public bool LocalIsOwnSeat;
        public bool CameraOnOwnSeat;
        public string[] Layers = [];
        public bool HandedSeatIsRobot;
        public bool SeatsMoved;
        public bool LocalPointerSteered;
    }

    /// <summary>Plays the match on one peer per local seat given, in lockstep; <paramref name="handAt"/> hands seat 1 to the robot at that frame.</summary>
    List<Peer> Play(int[] localSeats, int handAt = -1, Func<int, int, int, SeatSteering>? steer = null)
    {
        var peers = localSeats.Select(s => new Peer(s)).ToList();
        using var barrier = new Barrier(peers.Count);
        var errors = new List<Exception>();
        var threads = peers.Select(peer => new Thread(() =>
        {
            try { PlayOne(peer, barrier, handAt, steer); }
            catch (Exception e)
            {
                lock (errors) errors.Add(e);
                barrier.RemoveParticipant();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(errors);
        return peers;
    }

    void PlayOne(Peer peer, Barrier barrier, int handAt, Func<int, int, int, SeatSteering>? steer)
    {
        using var rt = new Runtime();
        // The screens run too (home, the in-match display): whatever they do on one peer must not reach the match.
        Throng.Engine.Settings.PlayerPrefs.Use(Throng.Engine.Settings.SettingsStore.OpenScratch());
        rt.GetService<Throng.Engine.UI.CanvasSystem>().ScreenSize = new Vector2(1280, 720);
        var options = new GameOptions { Headless = true, TuningPath = tuning, Ads = Throng.Engine.Sdk.AdNetworkMode.Instant }.ForSeatedMatch(Header, peer.LocalSeat);
        GameBootstrap.Start(rt, options);
        var seats = rt.GetService<SeatInputs>();
        var recorder = rt.GetService<ReplayRecorder>();
        var born = new Vector3[Seats.Length];
        for (var frame = 0; frame < Frames && recorder.Last is null; frame++)
        {
            for (var s = 0; s < Seats.Length; s++) seats.Current[s] = steer?.Invoke(peer.LocalSeat, s, frame) ?? Script(s, frame);
            if (frame == handAt) seats.Robot(1);
            // This peer's own pointer is held to one side all match: it is only read, never steers the leader.
            InputControl.Existing?.SetBotDrag(new Vector2(100, 0));
            // One peer's screens press Play, a boost, a video's extra people and a skin: none of it is the match's.
            if (peer.LocalSeat == 2 && frame is 40 or 400)
            {
                var bus = MsgCenter.Instance;
                bus.SendMsg(MsgType.StartFight);
                bus.SendMsg(MsgType.UseBuff, ["speed"]);
                bus.SendMsg(MsgType.UpdateMember, [10]);
                bus.SendMsg(MsgType.UpdateSkin, [4]);
            }
            var before = seats.Checkpoints;
            rt.Tick(SeatInputs.FrameSeconds);
            if (seats.Checkpoints > before) peer.Checkpoints.Add(seats.LastCheckpoint);
            peer.LocalPointerSteered |= SeatInputs.Local.Steered;
            var pm = PlayerManager.Instance;
            if (GameScene.Current?.State == SceneState.Fight)
            {
                if (born[0] == default) for (var s = 0; s < Seats.Length; s++) born[s] = pm.SeatRole(s).control!.Transform.Position;
                else if (frame % 300 == 0) peer.SeatsMoved = Enumerable.Range(0, Seats.Length).All(s => pm.SeatRole(s).control?.Transform.Position != born[s]);
            }
            barrier.SignalAndWait();
        }
        barrier.RemoveParticipant();
        var manager = PlayerManager.Instance;
        peer.Replay = recorder.Last;
        peer.Ranking = peer.Replay?.Ranking.ToList() ?? [];
        peer.LocalIsOwnSeat = ReferenceEquals(manager.LocalPlayer, manager.SeatRole(peer.LocalSeat)) && manager.LocalPlayer.isSelf;
        peer.CameraOnOwnSeat = ReferenceEquals(CameraControl.Instance?.target, manager.LocalPlayer.control?.Transform);
        peer.Layers = [.. manager.Roles.Select(r => $"{r.name}:{r.control?.SceneObject.Layer}:{(r.control is PlayerMovementControl ? "human" : "robot")}")];
        peer.HandedSeatIsRobot = manager.SeatRole(1).control is RobotMovementControl;
    }

    [Theory]
    [InlineData(-1)]
    // Seat 1's peer drops in the middle of the fight.
    [InlineData(20 * 30)]
    public void Peers_on_every_seat_play_the_same_match_and_keep_the_same_replay(int handAt)
    {
        var peers = Play([0, 1, 2], handAt);

        var first = peers[0];
        Assert.NotNull(first.Replay);
        Assert.True(first.Checkpoints.Count >= 30, $"{first.Checkpoints.Count} checkpoints");
        Assert.True(first.SeatsMoved, "every seat's leader moved from where it was born");
        foreach (var peer in peers)
        {
            Assert.Equal(first.Checkpoints, peer.Checkpoints);
            Assert.Equal(first.Ranking, peer.Ranking);
            Assert.Equal(first.Layers, peer.Layers);
            Assert.True(peer.LocalIsOwnSeat, $"peer {peer.LocalSeat}: its local player is its own seat");
            Assert.True(peer.CameraOnOwnSeat, $"peer {peer.LocalSeat}: the camera follows its own seat");
            Assert.True(peer.LocalPointerSteered, "the local pointer was read for the host to send");
            Assert.Equal(handAt >= 0, peer.HandedSeatIsRobot);
            // The same file on every peer: no local clock, name or pointer in it.
            Assert.Equal(ReplayCodec.Encode(first.Replay!), ReplayCodec.Encode(peer.Replay!));
        }
        // Seat 0 where the player stands, seat s on robot s-1's layer, robots after them; nine crowds in all.
        Assert.Equal(9, first.Layers.Length);
        Assert.Equal(["Ana:21:human", $"Bo:22:{(handAt >= 0 ? "robot" : "human")}", "Cy:23:human"], first.Layers[..3]);
        Assert.All(first.Layers[3..], l => Assert.EndsWith(":robot", l));

        var verdict = ReplaySession.RunHeadless(ReplayCodec.Decode(ReplayCodec.Encode(first.Replay!), "seated"), "seated", tuning);
        Assert.True(verdict.Reproduced, verdict.Message);
        Assert.Equal(first.Ranking, verdict.Ranking);

        // Seats need format 5 and a frame list each; a file whose seat has fewer frames than the match is refused.
        var r = first.Replay!;
        Assert.Throws<ArgumentException>(() => ReplayCodec.Encode(r, 4));
        ReplayFile With(IReadOnlyList<ReplayFrames> seatFrames) => new()
        {
            TuningHash = r.TuningHash,
            Seed = r.Seed,
            FightFrame = r.FightFrame,
            EndFrame = r.EndFrame,
            Frames = r.Frames,
            Events = r.Events,
            Ranking = r.Ranking,
            Seats = r.Seats,
            SeatFrames = seatFrames,
        };
        Assert.Throws<ArgumentException>(() => ReplayCodec.Encode(With(r.SeatFrames.Take(2).ToArray())));
        var cut = ReplayCodec.Encode(With([r.SeatFrames[0], r.SeatFrames[1].Take(r.EndFrame), r.SeatFrames[2]]));
        var refused = Assert.Throws<ReplayRejectedException>(() => ReplayCodec.Decode(cut, "cut"));
        Assert.Contains($"a seat's {r.EndFrame} frames for a match ending in frame {r.EndFrame}", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_peer_given_other_steering_for_one_seat_departs_from_that_second_on()
    {
        const int from = 12 * 30;
        // The peer on seat 2 hears seat 1 steer another way from frame 360 on.
        var peers = Play([0, 2], steer: (local, seat, frame) =>
            local == 2 && seat == 1 && frame >= from ? new SeatSteering(true, true, Vector3.UnitX) : Script(seat, frame));

        var a = peers[0].Checkpoints;
        var b = peers[1].Checkpoints;
        var departed = a.Zip(b).TakeWhile(p => p.First == p.Second).Count();
        Assert.InRange(departed * 30, from - 30, from + 30);
        Assert.NotEqual(a[^1], b[^1]);
    }

    [Fact]
    public void Seats_beyond_the_robots_places_are_refused_with_a_line_and_no_fight()
    {
        using var log = new LogCapture();
        using var rt = new Runtime();
        var json = JsonNode.Parse(File.ReadAllText(tuning))!;
        json["GameConfig"]!["robotNum"]!["value"] = 1;
        var few = Path.Combine(dir, "one-robot.json");
        File.WriteAllText(few, json.ToJsonString());
        GameBootstrap.Start(rt, new GameOptions { Headless = true, Screens = false, TuningPath = few }.ForSeatedMatch(Header, 0));
        for (var i = 0; i < 120; i++) rt.Tick(SeatInputs.FrameSeconds);

        Assert.True(log.Contains("3 seats do not fit: the tuning has places for 1 robots", LogLevel.Error));
        Assert.Equal(SceneState.Preparing, GameScene.Current!.State);
    }
}
