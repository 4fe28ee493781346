/*
 * Drives role spawners through simulated frames and checks who is born, where, and when they are
 * replaced. Each test makes its own CrowdWorld, since the helper and the managers it touches need
 * one running, then builds a spawner, advances time with Tick and reads the spawner's role list.
 * The timings here treat 30 ticks as one second, so a 3 second interval takes about 90 ticks. The
 * last test uses a CollectSpawner instead, which is driven by match messages rather than by an
 * interval.
 */
using System.Numerics;
using Throng.Engine.Navigation;
using Throng.Game.Crowd;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Match;

namespace Throng.Game.Tests.Crowd;

public class SpawnerTests
{
    /// <summary>A spawner at (5, 0, 5) wandering in a box of that side (10 × 10 unless told); the box type is whatever the spawner's range is.</summary>
    static RoleSpawner Spawner(CrowdWorld w, int maxNum, float side = 10)
    {
        // The host stays inactive while it is put together, so the spawner first runs with its
        // spawn point, range and limits in place. One that runs without its spawn point ends up
        // disabled, as a later test shows.
        var host = new SceneObject("Spawner") { Layer = 20 };
        host.SetActive(false);
        var born = new SceneObject("BornPos", host.Transform);
        born.Transform.SetPositionAndRotation(new Vector3(5, 2, 5), MathUtil.FromEuler(0, 90, 0));
        var rangeObj = new SceneObject("Range", host.Transform);
        rangeObj.Transform.Position = new Vector3(5, 0, 5);
        // Reflection finds the box type from the field, so the helper needs only a parameterless
        // constructor and a Size property from it.
        var boxType = typeof(RoleSpawner).GetField(nameof(RoleSpawner.range))!.FieldType;
        var box = rangeObj.AddComponent((Component)Activator.CreateInstance(boxType)!);
        // Size is the full side, not half of it: 10 round a centre of (5, 5) gives a box from 0 to
        // 10 on X and Z.
        boxType.GetProperty("Size")!.SetValue(box, new Vector3(side, 1, side));
        var spawner = host.AddComponent<RoleSpawner>();
        spawner.bornPosProxy = born.Transform;
        typeof(RoleSpawner).GetField(nameof(RoleSpawner.range))!.SetValue(spawner, box);
        spawner.maxNum = maxNum;
        spawner.bornInterval = 3;
        host.SetActive(true);
        return spawner;
    }

    [Fact]
    public void People_are_born_one_per_interval_up_to_the_maximum_walk_without_physics_and_wander_in_the_box()
    {
        using var w = new CrowdWorld();
        var spawner = Spawner(w, maxNum: 2);
        Assert.Equal(CrowdWorld.NeutralBody, spawner.resID);
        w.Tick(88); // under 3 s: not yet past the interval
        Assert.Equal(0, spawner.Count);
        // 88 + 4 = 92 ticks passes the 90-tick mark once, so exactly one person may exist.
        w.Tick(4);
        var first = Assert.Single(spawner.roles);
        Assert.Equal(20, first.Layer);
        w.Tick(2);
        var body = first.Proxy!;
        Assert.Equal(20, body.SceneObject.Layer);
        Assert.True(body.rigidbody!.IsSleeping());
        Assert.False(first.agent!.physic);
        Assert.Equal("walk", body.animation!.State);
        w.Tick(); // stopped without a path of its own: it gets a destination in the box
        Assert.InRange(first.targetPos.X, 0, 10);
        Assert.InRange(first.targetPos.Z, 0, 10);
        Assert.Equal(0, first.targetPos.Y);

        // Ten more seconds have room for three births, so a count of 2 shows that maxNum stops
        // them.
        w.Tick(300);
        Assert.Equal(2, spawner.Count);
        Assert.All(spawner.roles, m => Assert.Equal(20, m.Layer));

        var converted = spawner.roles.First!.Value;
        // Leaving the spawner's list is what frees the place; Destory then ends the role itself.
        // The 95 ticks that follow are just over one interval, enough for a single replacement.
        spawner.RemoveRole(converted);
        converted.Destory();
        w.Tick(95);
        Assert.Equal(2, spawner.Count);
    }

    [Fact]
    public void People_walk_round_a_kept_out_spot_and_may_cross_it_again_once_it_is_cleared()
    {
        using var w = new CrowdWorld();
        var spawner = Spawner(w, maxNum: 6);
        var spot = KeepOutSpot.Of(w.Rt);
        // The middle of their box, where their born point and many of their wander targets lie.
        spot.Set(new Vector3(5, 0, 5), 3f);
        // Counts one for each body in each frame, so a single step into the spot by anyone fails
        // the test.
        var inside = 0;
        for (var frame = 0; frame < 900; frame++)
        {
            w.Tick();
            foreach (var m in spawner.roles)
                if (m.Proxy is { } body && m.Enabled && spot.Contains(body.Transform.Position)) inside++;
        }
        // 30 seconds at one birth per 3 seconds fills the spawner. Without this check an empty box
        // would also give a count of 0.
        Assert.True(spawner.Count >= 5);
        Assert.Equal(0, inside);
        Assert.All(spawner.roles, m => Assert.False(spot.Contains(m.targetPos)));

        spot.Clear();
        var crossed = false;
        // Stops at the first crossing; 1800 ticks, a minute, is only the upper limit. Height is
        // dropped from the distance because the spot is centred at Y 0.
        for (var frame = 0; frame < 1800 && !crossed; frame++)
        {
            w.Tick();
            foreach (var m in spawner.roles)
                crossed |= m.Proxy is { } body && (body.Transform.Position with { Y = 0 } - new Vector3(5, 0, 5)).Length() < 3f;
        }
        Assert.True(crossed);
    }

    [Fact]
    public void Spawners_skip_births_while_the_match_holds_its_most_bodies_and_refill_when_one_goes()
    {
        using var w = new CrowdWorld();
        var a = Spawner(w, maxNum: 10);
        var b = Spawner(w, maxNum: 10);
        // The ceiling covers both spawners together: each could hold 10, yet they share 4 bodies,
        // the same number the match's contagion list holds.
        a.maxBodies = b.maxBodies = 4;
        w.Tick(400); // more than 13 s: three births each without the ceiling
        Assert.Equal(4, a.Count + b.Count);
        Assert.Equal(4, w.Contagion.roles.Count);

        // How the four are split between the spawners is not fixed, so the member is taken from
        // one that has any.
        var gone = a.Count > 0 ? a : b;
        var member = gone.roles.First!.Value;
        gone.RemoveRole(member);
        member.Destory();
        w.Tick(100);
        Assert.Equal(4, a.Count + b.Count);

        // Zero switches the ceiling off, and one more interval is enough to pass 4.
        a.maxBodies = b.maxBodies = 0; // no ceiling
        w.Tick(100);
        Assert.True(a.Count + b.Count > 4, $"{a.Count + b.Count} people");
    }

    [Fact]
    public void Street_people_are_born_on_walkable_ground_in_a_ring_just_beyond_the_players_view_and_wander_the_whole_box()
    {
        using var w = new CrowdWorld();
        // A camera zoom of 20: the view reaches some 40 units round the leader.
        w.Config.Use(w.Config.Values with { cameraParamter = new Coord { minY = 20, maxY = 20 } });
        var block = (Min: new Vector2(20, 20), Max: new Vector2(60, 60));
        // The walkable area equals the spawner's box: side 200 round (5, 5) runs from -95 to 105.
        // The block is a hole inside it where nobody may be born.
        PathService.Current.Area = new WalkableArea(new Vector2(-95, -95), new Vector2(105, 105), [block]);
        var leader = w.Leader<PlayerMovementControl>(21, CrowdWorld.PlayerBody, new Vector3(-40, 0, 0));
        // The birth ring is measured from the local player's leader, so it must be set before the
        // first tick.
        PlayerManager.Instance.LocalPlayer.control = leader;

        var streets = Spawner(w, maxNum: 60, side: 200);
        streets.bornOutOfSight = true;
        // 0.05 s is one and a half ticks, so a birth needs at most two ticks and 60 births fit in
        // 120 of the 150 ticks.
        streets.bornInterval = 0.05f;
        w.Tick(150);
        Assert.Equal(60, streets.Count);
        foreach (var m in streets.roles)
        {
            var p = m.bornPos;
            Assert.True(PathService.Current.Area!.IsWalkable(new Vector2(p.X, p.Z)), $"born inside the block at {p}");
            Assert.InRange(p.X, -95, 105);
            // The ring from 44 to 66 units starts outside the view of some 40. Height is dropped
            // so that only the distance over the ground counts.
            Assert.InRange(Vector3.Distance(p with { Y = 0 }, new Vector3(-40, 0, 0)), 44, 66);
        }
        // Then they wander the whole box, not only round their birth places.
        w.Tick(600);
        // Births lie at most 66 units from the leader, so a target more than 100 away must come
        // from the wider box.
        Assert.Contains(streets.roles, m => Vector3.Distance(m.targetPos, new Vector3(-40, 0, 0)) > 100);

        // A spawner of the same box without the flag keeps to its spawn point.
        var park = Spawner(w, maxNum: 3, side: 200);
        park.bornInterval = 0.05f;
        w.Tick(30);
        // The spawn point itself stands at height 2, but the birth position is recorded at height
        // 0.
        Assert.All(park.roles, m => Assert.Equal(new Vector3(5, 0, 5), m.bornPos));
    }

    [Fact]
    public void A_spawner_without_its_spawn_point_reports_and_stays_disabled()
    {
        using var w = new CrowdWorld();
        using var log = new LogCapture();
        // The object is active from the start and nothing is assigned to the spawner.
        var spawner = new SceneObject("Broken").AddComponent<RoleSpawner>();
        w.Tick(200);
        Assert.True(log.Contains("RoleSpawner 参数错误！", LogLevel.Error));
        Assert.False(spawner.Enabled);
        Assert.Equal(0, spawner.Count);
    }

    [Fact]
    public void Pieces_of_the_skin_being_collected_come_with_the_fight_each_under_a_marker_and_go_when_collected_or_at_the_end()
    {
        using var w = new CrowdWorld();
        var marker = new SceneObject("Marker");
        marker.SetActive(false);
        var host = new SceneObject("Pieces") { Layer = 20 };
        host.SetActive(false);
        var pieces = host.AddComponent<CollectSpawner>();
        pieces.effect = marker;
        host.SetActive(true);
        var player = w.Leader<PlayerMovementControl>(21, CrowdWorld.PlayerBody, new Vector3(30, 0, 30));
        var bus = MsgCenter.Instance;

        // -1 means no skin is being collected, and a fight started in that state brings no pieces.
        PlayerData.Instance.CurrentColloectResID = -1; // nothing being collected
        bus.SendMsg(MsgType.StartFight);
        w.Tick(3);
        Assert.Equal(0, pieces.Count);

        PlayerData.Instance.CurrentColloectResID = CrowdWorld.OtherBody;
        bus.SendMsg(MsgType.StartFight);
        w.Tick(3);
        Assert.Equal(4, pieces.Count);
        Assert.Equal(4, pieces.effects.Count);
        foreach (var piece in pieces.roles)
        {
            var body = piece.Proxy!;
            Assert.Equal(CrowdWorld.OtherBody, pieces.resID);
            Assert.Equal(20, piece.Layer);
            Assert.Equal(new Vector3(2), body.Transform.LocalScale);
            // A piece is a body that does not act: the body, its agent and its collider are all
            // switched off. The pick-up goes through its infectious part, which carries flag 1.
            Assert.False(body.Enabled);
            Assert.False(body.agent!.Enabled);
            Assert.False(body.collider!.Enabled);
            Assert.Equal(1, body.infectious!.flag);
            var m = pieces.effects[piece];
            Assert.True(m.ActiveInHierarchy);
            Assert.Equal(body.Transform.Position, m.Transform.Position);
            Assert.Equal(new Vector3(2), m.Transform.LocalScale);
        }

        // The player's leader takes one: exactly its marker goes, and the store counts it.
        var taken = pieces.roles.First!.Value;
        var takenMarker = pieces.effects[taken];
        // The contact handler is called directly with the leader's infectious part, so no walking
        // or collision is needed.
        taken.Proxy!.infectious!.OnControllerColliderHit(player.infectious!);
        Assert.Equal(3, pieces.Count);
        Assert.False(pieces.effects.ContainsKey(taken));
        Assert.False(takenMarker.ActiveInHierarchy);
        // The marker's scale goes back from 2 to 1 on release, so its next use does not start from
        // the enlarged size.
        Assert.Equal(Vector3.One, takenMarker.Transform.LocalScale);
        Assert.All(pieces.effects.Values, m => Assert.True(m.ActiveInHierarchy));
        Assert.Equal(1, PlayerData.Instance.GetSkinColloectNum());

        // The message is handled before SendMsg returns, so the checks need no tick. Three pieces
        // go here and one went at the pick-up, which makes the four free entries in the pool.
        bus.SendMsg(MsgType.GameEnd);
        Assert.Equal(0, pieces.Count);
        Assert.Empty(pieces.effects);
        Assert.Equal(4, pieces.pool.FreeCount);
    }
}
