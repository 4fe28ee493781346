/*
 * Plays matches from start to end in a headless Runtime, with fixed seeds and ticks of a thirtieth
 * of a second. GameBootstrap.Start sets up the game from the options, and each test then only
 * ticks and reads what the services recorded. With screens, ScreenPilot plays one match through
 * the panels; without them, MatchStarter starts match after match. The last test also shortens the
 * matches and watches the body pools between them.
 */
using Throng.Engine.Settings;
using Throng.Engine.UI;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Services;

namespace Throng.Game.Tests.Content;

public class WholeMatchTests
{
    [Fact]
    public void Autoplay_plays_one_whole_match_of_nine_crowds_through_the_screens_and_logs_its_states()
    {
        using var rt = new Runtime();
        // A scratch store keeps settings saved on this machine out of the match, and the match's
        // own out of them.
        PlayerPrefs.Use(SettingsStore.OpenScratch());
        rt.GetService<CanvasSystem>().ScreenSize = new System.Numerics.Vector2(1280, 720);
        var options = new GameOptions { Headless = true, Seed = 1, Autoplay = true, Matches = 1, Ads = Throng.Engine.Sdk.AdNetworkMode.Instant };
        Assert.NotNull(GameBootstrap.Start(rt, options));
        var pilot = rt.GetService<ScreenPilot>();
        var walked = false;
        // The limit of 200 simulated seconds turns a match that never finishes into a failed
        // assertion instead of an endless loop.
        for (var i = 0; i < 200 * 30 && !pilot.Done; i++)
        {
            rt.Tick(1 / 30f);
            if (GameScene.Current?.State == SceneState.Fight && PlayerManager.Instance.LocalPlayer.control is { } leader)
            {
                // The flag stays set once the leader has been seen away from the origin, wherever
                // it stands later.
                walked |= leader.Transform.Position != System.Numerics.Vector3.Zero;
                Assert.Same(leader.Transform, CameraControl.Instance!.target);
            }
        }
        Assert.True(pilot.Done, "the screens' bot played its match");
        Assert.True(walked, "the player's leader moved");

        var log = rt.GetService<MatchStateLog>().States;
        Assert.Equal([SceneState.Preparing, SceneState.Prepared, SceneState.Fight, SceneState.Complate], log.Select(s => s.State).Take(4));
        Assert.True(log[1].Time > log[0].Time, "the city loads over frames");
        // The fight lasts 120 seconds and can end only on a tick, so it may overrun by one tick of
        // 1/30 s; the last term absorbs rounding.
        Assert.InRange(log[3].Time - log[2].Time, 120.0, 120.0 + 1 / 30.0 + 1e-3);

        var match = Assert.Single(rt.GetService<MatchRecorder>().Matches);
        Assert.Equal(9, match.ranking.Count);
        var player = PlayerManager.Instance.LocalPlayer;
        Assert.Equal(21, player.control!.SceneObject.Layer);

        var report = System.Text.Json.JsonSerializer.Serialize(options.Report.Sections.Single(s => s.Name == "match").Provider());
        Assert.Contains("\"state\":\"Complate\"", report);
    }

    [Fact]
    public void Without_screens_autoplay_restarts_matches_through_the_bus_in_one_city()
    {
        using var rt = new Runtime();
        GameBootstrap.Start(rt, new GameOptions { Headless = true, Seed = 1, Autoplay = true, Matches = 2, Screens = false });
        // 255 seconds hold two fights of 120 and leave 15 for loading and the change between
        // matches.
        for (var i = 0; i < 255 * 30; i++) rt.Tick(1 / 30f);
        var states = rt.GetService<MatchStateLog>().States.Select(s => s.State).ToList();
        Assert.Equal(2, states.Count(s => s == SceneState.Complate));
        Assert.Equal(2, rt.GetService<MatchStarter>().Played);
        // The second match reuses the loaded city; a second copy would show up here.
        Assert.Equal(1, rt.Scenes.Scenes.Count(s => s.Name == CityScene.Name));
    }

    [Fact]
    public void Over_several_matches_a_skin_pool_idle_through_a_match_gives_its_surplus_bodies_up()
    {
        using var rt = new Runtime();
        const int matches = 5, keep = 4;
        GameBootstrap.Start(rt, new GameOptions { Headless = true, Seed = 2, Autoplay = true, Matches = matches, Screens = false });
        var starter = rt.GetService<MatchStarter>();
        var handedOut = new HashSet<int>();
        var atStart = new Dictionary<int, int>();
        var shrunk = 0;
        var played = 0;
        // Allows 40 simulated seconds for each match, whose fight is cut to 20 below.
        for (var i = 0; i < matches * 40 * 30 && starter.Played < matches; i++)
        {
            // Applied on every frame, so that a GameScene or RoleBuilder appearing later gets the
            // short time and the small pool limit too.
            if (GameScene.Current is { } scene && scene.tuning.time > 20) scene.tuning = scene.tuning with { time = 20 };
            if (RoleBuilder.Instance is { } b) b.poolKeep = keep;
            rt.Tick(1 / 30f);
            if (RoleBuilder.Instance is not { } builder || GameConfig.Instance is not { } config) continue;
            var pools = config.resCfg.Where(r => builder.GetPool(r.id) is not null).ToDictionary(r => r.id, r => builder.GetPool(r.id)!);
            // While the count of played matches stands still, note which skins have bodies in use
            // and how large each pool was when first seen. TryAdd keeps that first size.
            if (starter.Played == played)
            {
                foreach (var (id, pool) in pools)
                {
                    atStart.TryAdd(id, pool.FreeCount + pool.UsedCount);
                    if (pool.UsedCount > 0) handedOut.Add(id);
                }
                continue;
            }
            played = starter.Played;
            rt.Tick(1 / 30f); // the trimmed bodies go at the end of a frame
            // A skin used during the match may keep its bodies, so the limit is checked only for
            // skins nobody wore.
            foreach (var (id, pool) in pools.Where(p => !handedOut.Contains(p.Key)))
            {
                Assert.True(pool.FreeCount + pool.UsedCount <= keep, $"match {played}: skin {id}, worn by nobody, still holds {pool.FreeCount + pool.UsedCount} bodies");
                // Counts pools that held more than the limit before. A pool that was always small
                // would meet the limit without any trimming.
                if (atStart.GetValueOrDefault(id) > keep) shrunk++;
            }
            // The notes describe one match, so they start afresh for the next.
            handedOut.Clear();
            atStart.Clear();
        }
        Assert.Equal(matches, starter.Played);
        Assert.True(shrunk > 0, "some skin worn by a large crowd sat a match out");
    }
}
