/*
 * Exercises the match roster of one player and two robots: skins and layers, easing by level,
 * ranking with ties and deaths, revival and skin changes. Most tests build a Fixture, which drives
 * a CrowdWorld from scene preparation into the fight. They then call the manager or send messages
 * through MsgCenter, and read the roles and the messages the world recorded. The manager and the
 * message centre are reached through static instances, so a test disposes its Fixture, and the
 * world with it, when it ends. SetMembers puts a crowd at a known size first, because ranking
 * follows crowd size.
 */
using System.Numerics;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Tests.Crowd;

namespace Throng.Game.Tests.Match;

public class PlayerManagerTests
{
    /// <summary>The crowd world with a match controller over an empty city, two robots, driven to the fight.</summary>
    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Stands before Manager because field initialisers run in textual order: the world must
        /// exist when PlayerManager.Instance is read.
        /// </summary>
        public readonly CrowdWorld W = new();
        public readonly GameScene Scene;
        public readonly PlayerManager Manager = PlayerManager.Instance;
        /// <summary>The player's people while the match waited to start (the home screen's and the shop's figure).</summary>
        public readonly int MembersBeforeFight;

        /// <param name="bought">People bought for the match on the home screen before it starts.</param>
        public Fixture(LevelEase[]? curve = null, int level = 1, int bought = 0)
        {
            var config = W.Config;
            // The level and the tuning are set before the scene object is activated, so
            // preparation already works with them. robotNum matches the two birth positions and
            // the two angles.
            Manager.PlayerLevel = () => level;
            config.Use(config.Values with
            {
                levelCurve = curve ?? [],
                playerResID = CrowdWorld.PlayerBody,
                robotNum = 2,
                robotBornPos = [new Vector3(30, 0, 0), new Vector3(-30, 0, 0)],
                robotBornAngle = [new Vector3(0, 90, 0), new Vector3(0, -90, 0)],
                robotMoveRang = new TuningBox(Vector3.Zero, Vector3.One),
            });
            W.Rt.Scenes.Register("TestCity", _ => { });
            var host = new SceneObject("GameScene");
            // The host stays inactive while the component is added, and is activated only once
            // tuning and roster are assigned, so the scene starts with both in place.
            host.SetActive(false);
            Scene = host.AddComponent<GameScene>();
            Scene.tuning = new GameSceneTuning { sceneName = "TestCity" };
            Scene.roster = Manager;
            host.SetActive(true);
            W.Tick(3);
            Assert.Equal(SceneState.Prepared, Scene.State);
            // Bought people are sent while the scene is Prepared, and the count is read before
            // StartFight. That keeps them apart from the people the level adds: with 10 bought,
            // MembersBeforeFight is 10 and the level 1 case ends at 12.
            if (bought > 0) MsgCenter.Instance.SendMsg(MsgType.UpdateMember, [bought]);
            W.Tick(1);
            MembersBeforeFight = Manager.LocalPlayer.MemberCount;
            MsgCenter.Instance.SendMsg(MsgType.StartFight);
            W.Tick(2);
            Assert.Equal(SceneState.Fight, Scene.State);
        }

        public Role Player => Manager.LocalPlayer;
        /// <summary>
        /// The player holds index 0 of Roles, so Robot(0) is Roles[1] and Robot(1) is Roles[2].
        /// </summary>
        public Role Robot(int i) => Manager.Roles[i + 1];

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// Empties the crowd, then adds count people at the leader's position. The control must stay
    /// usable after its Destroy call, since the adds go through it. The leader is not counted, so a
    /// living role given 3 members scores 4.
    /// </summary>
    static void SetMembers(Role role, int count)
    {
        var control = role.control!;
        control.Destroy();
        for (var i = 0; i < count; i++) control.AddMemberAtPos(control.Transform.Position, Quaternion.Identity);
    }

    [Fact]
    public void Robots_wear_distinct_skins_never_the_players_and_live_on_their_own_layers_with_distinct_names()
    {
        using var f = new Fixture();
        Assert.Equal(3, f.Manager.Roles.Count);
        Assert.Same(f.Player, f.Manager.Roles[0]);
        Assert.Equal("loaclPlayer", f.Player.control!.Name);
        Assert.Equal(21, f.Player.control.SceneObject.Layer);
        Assert.Equal([22, 23], new[] { f.Robot(0), f.Robot(1) }.Select(r => r.control!.SceneObject.Layer));
        Assert.Equal(["Player2", "Player3"], new[] { f.Robot(0), f.Robot(1) }.Select(r => r.control!.Name));
        // Sorting makes the check independent of which robot drew which skin. The two expected ids
        // leave out the player's own body.
        Assert.Equal([CrowdWorld.RobotBody, CrowdWorld.OtherBody], new[] { f.Robot(0), f.Robot(1) }.Select(r => r.resID).Order());
        Assert.NotEqual(f.Robot(0).name, f.Robot(1).name);
        Assert.All(f.Manager.Roles, r => Assert.Equal(RoleState.Fight, r.state));
        Assert.All([f.Robot(0), f.Robot(1)], r => Assert.InRange(r.MemberCount, 1, 2)); // level 1: L or L + 1
        Assert.Contains(f.W.Messages, m => m.Type == MsgType.MemberCreateComplate);
    }

    /// <summary>
    /// The speed, search and pursuit columns are factors on the tuned values. The curve has entries
    /// for levels 1 and 2 only, so level 3 runs past it. The expected player sizes fit bought +
    /// (level - 1) + the entry's extra people: 0+0+2=2, 0+1+0=1, 0+2+0=2 and 10+0+2=12.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, 2f, 0.25f, 2, 0)]  // level 1: its entry, and two extra people for the player
    [InlineData(2, 1f, 1f, 1f, 1, 0)]       // an entry of factors 1 plays the values as they are
    [InlineData(3, 1f, 1f, 1f, 2, 0)]       // past the curve: the values as they are
    [InlineData(1, 0.5f, 2f, 0.25f, 12, 10)] // ten people bought for the match stand by the leader before it
    public void The_level_curve_eases_the_robots_and_starts_the_player_bigger_in_its_levels_only(int level, float speed, float search, float pursuit, int playerMembers, int bought)
    {
        using var f = new Fixture([new LevelEase { robotSpeed = 0.5f, robotSearchRadius = 2f, robotPursuitRadius = 0.25f, playerExtraMembers = 2 }, new LevelEase()], level, bought);
        var values = f.W.Config.Values;
        // Before the fight the leader stands alone but for the people bought: the level's own join as it starts.
        Assert.Equal(bought, f.MembersBeforeFight);
        Assert.Equal(playerMembers, f.Player.MemberCount);
        foreach (var robot in new[] { f.Robot(0), f.Robot(1) })
        {
            var control = Assert.IsType<RobotMovementControl>(robot.control);
            // The tuple compares floats exactly, so the expected side repeats the multiplication
            // of base value by factor instead of using rounded numbers.
            Assert.Equal((values.robotSpeed * speed, values.robotSearchRadius * search, values.robotPursuitRadius * pursuit),
                (control.speed, control.searchRadius, control.pursuitRadius));
        }
    }

    [Fact]
    public void Setting_up_a_match_over_a_leftover_player_body_leaves_one_leader()
    {
        using var f = new Fixture();
        f.Manager.Destroy();
        // A skin change between matches builds a body before the next match is set up.
        f.Manager.ChangeLocalPlayerSkin(CrowdWorld.OtherBody);
        // Taken before Init, because afterwards the player's control may be a different body.
        var leftover = f.Player.control!.SceneObject;
        Assert.True(f.Manager.Init());
        f.W.Tick(1);
        Assert.True(leftover.IsDestroyed || !leftover.ActiveInHierarchy);
        // The search covers the whole scene rather than the roster, so a leftover body that is
        // still alive and active would make two and fail.
        Assert.Single(SceneObject.FindObjectsOfType<PlayerMovementControl>(), c => c.IsAlive && c.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Ranking_orders_by_score_and_keeps_tied_competitors_in_their_previous_order()
    {
        using var f = new Fixture();
        // Copied, so that a later reordering of Ranking cannot change the expected order along
        // with it.
        var previous = f.Manager.Ranking.ToList();
        foreach (var r in f.Manager.Roles) SetMembers(r, 0);
        f.Manager.RecountRank(); // all tied: the order stays
        Assert.Equal(previous, f.Manager.Ranking);
        Assert.Equal([1, 2, 3], f.Manager.Ranking.Select(r => r.Rank));
        Assert.Contains(f.W.Messages, m => m.Type == MsgType.UpdateRank);

        // Scores become 4 for Robot(1), 2 for Robot(0) and 1 for the player, which gives a full
        // order without ties.
        SetMembers(f.Robot(1), 3);
        SetMembers(f.Robot(0), 1);
        f.Manager.RecountRank();
        Assert.Equal([f.Robot(1), f.Robot(0), f.Player], f.Manager.Ranking);
        Assert.Equal(4, f.Robot(1).Score);

        // Scores are now 6 for Robot(0) and 4 each for Robot(1) and the player. The player ranked
        // below Robot(1) in the last count, so the tie leaves it there.
        SetMembers(f.Player, 3); // tied with the leader: stays behind it
        SetMembers(f.Robot(0), 5);
        f.Manager.RecountRank();
        Assert.Equal([f.Robot(0), f.Robot(1), f.Player], f.Manager.Ranking);
        Assert.Equal([1, 2, 3], f.Manager.Ranking.Select(r => r.Rank));

        // Robot(0) drops from score 6 to 1 and falls below the pair tied at 4, whose order stays.
        f.Manager.RoleDead(f.Robot(0)); // the dead keep being ranked, with score 1
        f.Manager.RecountRank();
        Assert.Equal([f.Robot(1), f.Player, f.Robot(0)], f.Manager.Ranking);
        Assert.Equal(1, f.Robot(0).Score);
        Assert.Equal(3, f.Robot(0).Rank);
    }

    [Fact]
    public void A_killed_robot_comes_back_after_the_relive_time_at_its_birth_point_and_its_killer_gets_ten_people()
    {
        using var f = new Fixture();
        var robot = f.Robot(0);
        // Moved well away from its birth point at (30, 0, 0), so the distance check at the end
        // shows that the revival put it back.
        robot.control!.Transform.Position = new Vector3(8, 0, 8);
        SetMembers(robot, 0);
        var before = f.Player.MemberCount;
        var diedAt = Time.Seconds;
        // The victim's control comes first and the killer's second. No tick follows before the
        // checks, so the handlers must have run within SendMsg.
        MsgCenter.Instance.SendMsg(MsgType.RoleDie, [robot.control, f.Player.control!]);
        Assert.Equal(RoleState.Dead, robot.state);
        Assert.False(robot.control.SceneObject.ActiveSelf);
        Assert.Equal(before + 10, f.Player.MemberCount);
        Assert.Equal(1, f.Player.KillCount);
        Assert.Contains(f.W.Messages, m => m.Type == MsgType.UpdateKillNum);

        // Stops 0.05 s short of the relive time, so the robot is checked as dead on each tick up
        // to there; the three ticks after the loop carry it past the moment.
        while (Time.Seconds < diedAt + f.W.Config.robotReliveTime - 0.05f)
        {
            f.W.Tick();
            Assert.Equal(RoleState.Dead, robot.state);
        }
        f.W.Tick(3);
        Assert.Equal(RoleState.Fight, robot.state);
        Assert.True(robot.control.SceneObject.ActiveSelf);
        // Allows one unit of drift, as the robot may already have moved in the ticks since it came
        // back.
        Assert.True(Vector3.Distance(new Vector3(30, 0, 0), robot.control.Transform.Position) < 1f);
        Assert.InRange(robot.MemberCount, 0, 2);
    }

    [Fact]
    public void The_players_elimination_posts_LocalPlayerDie_and_the_killer_gets_no_people()
    {
        using var f = new Fixture();
        var killer = f.Robot(1);
        SetMembers(f.Player, 0);
        var before = killer.MemberCount;
        MsgCenter.Instance.SendMsg(MsgType.RoleDie, [f.Player.control!, killer.control!]);
        // Single also fails if the message is posted twice. Its arguments are the dead role, the
        // killer's role and a float.
        var die = Assert.Single(f.W.Messages, m => m.Type == MsgType.LocalPlayerDie);
        Assert.Same(f.Player, die.Args[0]);
        Assert.Same(killer, die.Args[1]);
        Assert.IsType<float>(die.Args[2]);
        Assert.Equal(RoleState.Dead, f.Player.state);
        Assert.Equal(before, killer.MemberCount);
        Assert.Equal(1, killer.KillCount);
        f.W.Tick(30 * 8);
        Assert.Equal(RoleState.Dead, f.Player.state); // the player is not revived
    }

    [Fact]
    public void A_skin_without_a_body_is_reported_and_the_player_keeps_its_leader_in_the_old_skin()
    {
        using var f = new Fixture();
        using var log = new LogCapture();
        // A valid change comes first, so the old skin differs from the one the player started with
        // and a fall back to the starting skin would be noticed.
        f.Manager.ChangeLocalPlayerSkin(CrowdWorld.OtherBody);
        Assert.Equal(CrowdWorld.OtherBody, f.Player.control!.resID);

        f.Manager.ChangeLocalPlayerSkin(4242); // no such body
        Assert.True(log.Contains("Skin 4242 has no body", LogLevel.Error));
        Assert.Equal(CrowdWorld.OtherBody, f.Player.resID);
        // Read again after the failed change: the role must still point at a living body, not
        // merely keep its old id.
        var control = f.Player.control!;
        Assert.False(control.SceneObject.IsDestroyed);
        Assert.Equal(CrowdWorld.OtherBody, control.resID);
    }

    [Fact]
    public void Names_of_one_draw_are_distinct_even_where_the_table_repeats_them()
    {
        using var rt = new Runtime();
        // A name drawn twice would make the distinct count fall below 98.
        var names = RandomName.instance.GetRandomName(98);
        Assert.Equal(98, names.Distinct().Count());
    }
}
