/*
 * Drives the match controller through preparation, fight, completion, restart and disabling, and
 * checks its state, its messages and its calls to the competitors. Each test builds a Match, which
 * loads a small scene into a Runtime and gives the controller a FakeRoster that records calls. The
 * test then advances fixed frames and sends messages through MsgCenter, while observers on the
 * same hub fill Messages and Args. A fight is requested only once the state is Prepared, so
 * ToFight waits for one state, posts StartFight and waits for the next. Disposing the Match
 * disposes its runtime.
 */
using System.Numerics;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Foundation;
using Throng.Game.Match;

namespace Throng.Game.Tests.Match;

public class GameSceneTests
{
    /// <summary>
    /// The fixed step turns frame counts into seconds: 30 frames are 1 s and 300 frames are 10 s.
    /// </summary>
    const float Dt = 1 / 30f;

    /// <summary>Records what the controller asks of the competitors; roles are plain objects.</summary>
    sealed class FakeRoster : IMatchRoster
    {
        /// <summary>
        /// Roles and controls are separate objects because RoleDie carries controls while the
        /// roster's other methods take roles; GetRole maps one to the other by reference.
        /// </summary>
        public readonly object Player = new();
        public readonly object Robot = new();
        public readonly object PlayerControl = new();
        public readonly object RobotControl = new();
        // Another peer's seat in a seated match: human, not local.
        public readonly object OtherSeat = new();
        public readonly object OtherSeatControl = new();
        /// <summary>
        /// Both flags are read when the roster method runs, so a test can clear them after building
        /// the Match, as long as that step has not been reached.
        /// </summary>
        public bool InitOk = true;
        public bool RobotsOk = true;
        public int Members;
        public readonly List<string> Calls = [];
        /// <summary>
        /// Keyed by identity, so a kill counts for exactly the role object that was passed in.
        /// </summary>
        public readonly Dictionary<object, int> Kills = new(ReferenceEqualityComparer.Instance);
        public readonly List<double> Relived = [];

        public bool Init() { Calls.Add("Init"); return InitOk; }
        /// <summary>
        /// An iterator body runs only when enumerated, so "InitRobot" is logged at the first step
        /// and not at the call; RobotsOk is read at that moment too.
        /// </summary>
        public IEnumerable<bool> InitRobot() { Calls.Add("InitRobot"); yield return RobotsOk; }
        public void Fight() => Calls.Add("Fight");
        public void Complate() => Calls.Add("Complate");
        public void RecountRank() => Calls.Add("Rank");
        public void Destroy() => Calls.Add("Destroy");
        public int LocalMemberCount => Members;
        /// <summary>
        /// A control that is none of the three known ones, null included, gives a null role.
        /// </summary>
        public object? GetRole(object? control) =>
            ReferenceEquals(control, PlayerControl) ? Player : ReferenceEquals(control, RobotControl) ? Robot : ReferenceEquals(control, OtherSeatControl) ? OtherSeat : null;
        public bool IsLocalPlayer(object role) => ReferenceEquals(role, Player);
        public bool IsHuman(object role) => ReferenceEquals(role, Player) || ReferenceEquals(role, OtherSeat);
        /// <summary>
        /// The fixed pose makes the reward position predictable: X 3 and Z 4 become "Reward@3,4" in
        /// KillReward.
        /// </summary>
        public (Vector3, Quaternion) GetPose(object role) => (new Vector3(3, 0, 4), Quaternion.Identity);
        /// <summary>
        /// Everyone except the local player is logged as "RobotDead", the other seat included.
        /// </summary>
        public void RoleDead(object role) => Calls.Add(IsLocalPlayer(role) ? "PlayerDead" : "RobotDead");
        /// <summary>
        /// Stores the game time instead of a call name, so a test can measure the delay since the
        /// death.
        /// </summary>
        public void ReliveRole(object role) => Relived.Add(Time.SecondsAsDouble);
        public void KillReward(object killer, Vector3 position, Quaternion rotation) => Calls.Add($"Reward@{position.X},{position.Z}");
        public void AddKill(object killer) => Kills[killer] = Kills.GetValueOrDefault(killer) + 1;
    }

    sealed class Match : IDisposable
    {
        public readonly Runtime Rt = new();
        public readonly FakeRoster Roster = new();
        public readonly List<MsgType> Messages = [];
        /// <summary>
        /// Parallel to Messages: the observer appends to both, so index i in each list belongs to
        /// the same message.
        /// </summary>
        public readonly List<object[]> Args = [];
        /// <summary>
        /// These three are filled by the "First" scene builder, which has run by the time the
        /// constructor returns.
        /// </summary>
        public GameScene Scene = null!;
        public GameConfig Config = null!;
        public CameraControl Camera = null!;

        public Match(Func<GameConfigTuning, GameConfigTuning>? configure = null, int cityFrames = 3)
        {
            // The city is only registered here; it gets built when the controller loads the scene
            // named in its tuning.
            Rt.Scenes.Register("TestCity", scene => CityBuild(cityFrames));
            Rt.Scenes.Register("First", _ =>
            {
                Config = new SceneObject("GameConfig").AddComponent<GameConfig>();
                var values = new GameConfigTuning
                {
                    robotNum = 1,
                    robotBornPos = [Vector3.Zero],
                    robotBornAngle = [Vector3.Zero],
                    resCfg = [new ResInfo { id = 1, path = "Charactor/X" }],
                    robotMoveRang = new TuningBox(Vector3.Zero, new Vector3(10, 1, 10)),
                    cameraParamter = new Coord { minX = 0, maxX = 100, minY = 10, maxY = 30, curve = LinearCurve.Through(new(0, 0), new(1, 1)) },
                };
                // The values must be in place before the controller is added below, since it
                // checks them while the scene loads. Without a configure function, or if it
                // returns null, the defaults apply.
                Config.Use(configure?.Invoke(values) ?? values);
                Camera = new SceneObject("Main Camera").AddComponent<CameraControl>();
                var go = new SceneObject("GameScene");
                // Tuning and roster are set before AddComponent, so the controller already has
                // them when it starts.
                Scene = new GameScene { tuning = new GameSceneTuning { sceneName = "TestCity" }, roster = Roster };
                go.AddComponent(Scene);
            });
            // Observers are registered before the scene loads, so messages sent during loading are
            // recorded as well.
            foreach (var t in Enum.GetValues<MsgType>())
                MsgCenter.Instance.RegisterObserver(t, (type, args) => { Messages.Add(type); Args.Add(args); });
            Rt.Scenes.LoadScene("First");
        }

        static IEnumerable<float> CityBuild(int frames)
        {
            // The street object appears at the first step of the build, as the iterator does
            // nothing until it is enumerated.
            new SceneObject("Street");
            // With 3 frames this yields 1/3 and 2/3, then the final 1, so the load takes three
            // steps; the cast prevents integer division, which would give 0.
            for (var i = 1; i < frames; i++) yield return i / (float)frames;
            yield return 1f;
        }

        public void Tick(int frames = 1)
        {
            for (var i = 0; i < frames; i++) Rt.Tick(Dt);
        }

        public void TickUntil(Func<bool> done, int limit = 10000)
        {
            // The condition is tested before each tick, so nothing advances if it already holds.
            // The default limit of 10000 frames is about 333 s, well beyond a 120 s match, and the
            // assertion turns a timeout into a failure.
            for (var i = 0; i < limit && !done(); i++) Rt.Tick(Dt);
            Assert.True(done());
        }

        /// <summary>Prepared, StartFight posted, fight begun.</summary>
        public void ToFight()
        {
            TickUntil(() => Scene.State == SceneState.Prepared);
            MsgCenter.Instance.SendMsg(MsgType.StartFight);
            TickUntil(() => Scene.State == SceneState.Fight);
        }

        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void A_match_runs_prepare_fight_and_complete_on_its_120_second_clock()
    {
        using var m = new Match();
        Assert.Equal(SceneState.Preparing, m.Scene.State);
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.True(Application.KeepScreenAwake);
        m.TickUntil(() => m.Scene.State == SceneState.Prepared);
        Assert.Equal("TestCity", m.Rt.Scenes.ActiveScene.Name);
        Assert.Equal(MsgType.GameLoaded, m.Messages[^1]);
        Assert.Equal(["Init"], m.Roster.Calls);

        MsgCenter.Instance.SendMsg(MsgType.StartFight);
        // Sending the message does not start the fight by itself; the state changes during the
        // next tick, once the robots have been built.
        Assert.Equal(SceneState.Prepared, m.Scene.State);
        m.Tick();
        Assert.Equal(SceneState.Fight, m.Scene.State);
        // Only the first three calls are compared, because ranking calls may follow in the same
        // list.
        Assert.Equal(["Init", "InitRobot", "Fight"], m.Roster.Calls.Take(3));
        Assert.Contains(MsgType.GameFight, m.Messages);

        var frames = 0;
        while (m.Scene.State == SceneState.Fight)
        {
            m.Tick();
            frames++;
        }
        Assert.Equal(SceneState.Complate, m.Scene.State);
        // Ends in the first frame whose summed frame times exceed 120 s.
        Assert.InRange(m.Scene.beginTime, 120f, 120f + Dt);
        Assert.InRange(m.Scene.RemainTime, -Dt, 0f);
        // 120 s at 30 frames a second is 3600 frames; rounding in the summed float can leave the
        // total just short of the limit, which costs one more.
        Assert.InRange(frames, 3600, 3601);
        // Ranking messages are skipped, so the check holds whether or not one comes after GameEnd.
        Assert.Equal(MsgType.GameEnd, m.Messages.Last(t => t != MsgType.UpdateRank));
        Assert.Contains("Complate", m.Roster.Calls);
        // Ranking at most twice a second (strictly after each half second): 15 or 16 frames apart at 30 fps.
        Assert.InRange(m.Roster.Calls.Count(c => c == "Rank"), 225, 241);

        // The clock must stand still once the match is complete, even though frames go on.
        var clock = m.Scene.beginTime;
        m.Tick(30);
        Assert.Equal(clock, m.Scene.beginTime);
    }

    [Fact]
    public void Restart_tears_down_and_is_prepared_again_within_the_same_call()
    {
        using var m = new Match();
        m.ToFight();
        // Moves the zoom off its starting value, so the 10 checked below (minY at the curve's
        // start) proves that the restart reset it.
        m.Camera.zoom = 25;
        MsgCenter.Instance.SendMsg(MsgType.GameRestart);
        Assert.Equal(SceneState.Prepared, m.Scene.State);
        Assert.Equal(10f, m.Camera.zoom);
        // Looks from the first Destroy onward. If there were none, IndexOf would give -1, nothing
        // would be skipped and the comparison would fail on the earlier Init.
        Assert.Equal(["Destroy", "Init"], m.Roster.Calls.Skip(m.Roster.Calls.IndexOf("Destroy")).Take(2));
        Assert.Equal(MsgType.GameLoaded, m.Messages[^1]);
        // Restarting must not leave a second copy of the city loaded.
        Assert.Equal(1, m.Rt.Scenes.Scenes.Count(s => s.Name == "TestCity"));
    }

    [Fact]
    public void Invalid_configuration_logs_and_prepares_nothing()
    {
        // Capturing starts before the Match is built, because the error is logged inside its
        // constructor.
        using var log = new LogCapture();
        // Two robots against one birth position and one angle make the configuration inconsistent.
        using var m = new Match(c => c with { robotNum = 2 });
        Assert.True(log.Contains("配置错误！", LogLevel.Error));
        m.Tick(10);
        Assert.Equal(SceneState.Non, m.Scene.State);
        Assert.Null(m.Rt.Scenes.GetSceneByName("TestCity"));
        Assert.Empty(m.Roster.Calls);
        Assert.DoesNotContain(MsgType.GameLoaded, m.Messages);
    }

    [Fact]
    public void A_leader_that_cannot_be_built_leaves_the_match_preparing()
    {
        using var log = new LogCapture();
        using var m = new Match();
        // Still in time: the city is loading and Init has not been called yet.
        m.Roster.InitOk = false;
        m.Tick(10);
        Assert.True(log.Contains("角色创建失败！", LogLevel.Error));
        Assert.Equal(SceneState.Preparing, m.Scene.State);
        Assert.DoesNotContain(MsgType.GameLoaded, m.Messages);
    }

    [Fact]
    public void A_robot_that_cannot_be_built_keeps_the_fight_from_starting()
    {
        using var m = new Match();
        m.TickUntil(() => m.Scene.State == SceneState.Prepared);
        // Set after Prepared and before StartFight, because the robots are built only when the
        // fight is requested.
        m.Roster.RobotsOk = false;
        MsgCenter.Instance.SendMsg(MsgType.StartFight);
        m.Tick(5);
        Assert.Equal(SceneState.Prepared, m.Scene.State);
        Assert.DoesNotContain(MsgType.GameFight, m.Messages);
    }

    [Fact]
    public void A_dead_robot_comes_back_after_the_relive_time_and_its_killer_is_rewarded()
    {
        using var m = new Match();
        m.ToFight();
        var diedAt = Time.SecondsAsDouble;
        // The arguments are the control that died, then its killer's control.
        MsgCenter.Instance.SendMsg(MsgType.RoleDie, [m.Roster.RobotControl, m.Roster.PlayerControl]);
        Assert.Contains("RobotDead", m.Roster.Calls);
        Assert.Contains("Reward@3,4", m.Roster.Calls);
        Assert.Equal(1, m.Roster.Kills[m.Roster.Player]);
        Assert.Equal(MsgType.UpdateKillNum, m.Messages[^1]);

        m.TickUntil(() => m.Roster.Relived.Count > 0, 400);
        // The relive is due 6 s after the death but is noticed on a frame, so it may come up to
        // one frame late; 1e-4 absorbs rounding.
        Assert.InRange(m.Roster.Relived[0] - diedAt, 6 - 1e-4, 6 + Dt + 1e-4);
        Assert.Empty(m.Scene.Relives);
        // Ten more seconds exceed another relive delay, so a repeated relive would show up here.
        m.Tick(300);
        Assert.Single(m.Roster.Relived);
    }

    [Fact]
    public void The_local_player_dying_is_announced_without_a_relive_or_a_reward()
    {
        using var m = new Match();
        m.ToFight();
        // Lets the clock reach about 1 s, so the time carried by the message is not trivially
        // zero.
        m.Tick(30);
        MsgCenter.Instance.SendMsg(MsgType.RoleDie, [m.Roster.PlayerControl, m.Roster.RobotControl]);
        var i = m.Messages.LastIndexOf(MsgType.LocalPlayerDie);
        Assert.True(i >= 0);
        Assert.Same(m.Roster.Player, m.Args[i][0]);
        Assert.Same(m.Roster.Robot, m.Args[i][1]);
        // The third argument is the match clock at death; unboxing with this cast works only if it
        // was sent as a float.
        Assert.Equal(m.Scene.beginTime, (float)m.Args[i][2]);
        Assert.Equal(1, m.Roster.Kills[m.Roster.Robot]);
        Assert.DoesNotContain(m.Roster.Calls, c => c.StartsWith("Reward"));
        Assert.Empty(m.Scene.Relives);
        Assert.Equal(SceneState.Fight, m.Scene.State);
    }

    [Fact]
    public void Another_peers_seat_eliminated_stays_out_as_the_player_does_but_only_the_local_one_is_announced()
    {
        using var m = new Match();
        m.ToFight();
        MsgCenter.Instance.SendMsg(MsgType.RoleDie, [m.Roster.OtherSeatControl, m.Roster.PlayerControl]);
        Assert.DoesNotContain(MsgType.LocalPlayerDie, m.Messages);
        Assert.DoesNotContain(m.Roster.Calls, c => c.StartsWith("Reward"));
        Assert.Equal(1, m.Roster.Kills[m.Roster.Player]);
        Assert.Empty(m.Scene.Relives);
        // 10 s, longer than the 6 s a robot waits, so a delayed relive would have happened.
        m.Tick(300);
        Assert.Empty(m.Roster.Relived);
    }

    [Fact]
    public void Deaths_outside_the_fight_and_just_before_the_end_change_nothing_later()
    {
        using var m = new Match();
        m.TickUntil(() => m.Scene.State == SceneState.Prepared);
        MsgCenter.Instance.SendMsg(MsgType.RoleDie, [m.Roster.RobotControl, m.Roster.PlayerControl]);
        Assert.Empty(m.Roster.Kills);

        MsgCenter.Instance.SendMsg(MsgType.StartFight);
        m.TickUntil(() => m.Scene.State == SceneState.Fight);
        // With under 1 s left, the 6 s relive would fall about 5 s after the end, inside the 300
        // frames ticked below.
        m.TickUntil(() => m.Scene.RemainTime < 1f);
        MsgCenter.Instance.SendMsg(MsgType.RoleDie, [m.Roster.RobotControl, m.Roster.PlayerControl]);
        m.TickUntil(() => m.Scene.State == SceneState.Complate);
        m.Tick(300);
        Assert.Empty(m.Roster.Relived);
        MsgCenter.Instance.SendMsg(MsgType.RoleDie, [m.Roster.RobotControl, m.Roster.PlayerControl]);
        // Of the three deaths sent, only the one during the fight counts as a kill.
        Assert.Equal(1, m.Roster.Kills[m.Roster.Player]);
    }

    [Fact]
    public void The_zoom_follows_the_crowd_size_through_the_curve_during_the_fight()
    {
        using var m = new Match();
        m.ToFight();
        m.Roster.Members = 50;
        m.Tick();
        // 50 members lie halfway through the range 0 to 100, the linear curve gives 0.5, and 10 +
        // 0.5 * (30 - 10) = 20.
        Assert.Equal(20f, m.Camera.zoom, 3);
        m.Roster.Members = 0;
        m.Tick();
        Assert.Equal(10f, m.Camera.zoom, 3);
    }

    [Fact]
    public void Disabling_the_controller_stops_listening_and_unloads_the_city()
    {
        using var m = new Match();
        m.TickUntil(() => m.Scene.State == SceneState.Prepared);
        // Disabling takes effect at once: the city is gone before any tick, while State keeps its
        // last value.
        m.Scene.Enabled = false;
        Assert.Null(m.Rt.Scenes.GetSceneByName("TestCity"));
        MsgCenter.Instance.SendMsg(MsgType.StartFight);
        m.Tick(3);
        Assert.Equal(SceneState.Prepared, m.Scene.State);
    }
}
