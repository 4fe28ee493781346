/*
 * Plays whole seeded matches without a window and checks them from outside. Each test creates a
 * Runtime, hands it to GameContent.Start with autoplay options and advances it by a set number of
 * ticks or fed frames, so a match's length is counted in steps rather than in wall-clock time.
 * Results are then read from the runtime's services and from statics such as GameScene.Current and
 * CameraControl.Instance.
 */
using Throng.Game.Content;
using Throng.Game.Foundation;
using Throng.Game.Match;

namespace Throng.Game.Tests.Content;

public class WholeMatchTests
{
    [Fact]
    public void Autoplay_runs_one_whole_match_in_the_city_and_logs_its_states()
    {
        using var rt = new Runtime();
        var options = new GameOptions { Headless = true, Seed = 1, Autoplay = true };
        Assert.NotNull(GameContent.Start(rt, options));
        // 4200 ticks make 140 s, which leaves 20 s around the 120 s fight. The state list below
        // must match exactly, so a second match starting within this time would fail the test.
        for (var i = 0; i < 140 * 30; i++) rt.Tick(1 / 30f);

        var log = rt.GetService<MatchStateLog>().States;
        Assert.Equal([SceneState.Preparing, SceneState.Prepared, SceneState.Fight, SceneState.Complate], log.Select(s => s.State));
        var fight = log[2].Time;
        Assert.True(log[1].Time > log[0].Time, "the city loads over frames");
        // The end of the fight can only be noticed on a tick, so it may come up to one tick late;
        // 1e-3 absorbs rounding.
        Assert.InRange(log[3].Time - fight, 120.0, 120.0 + 1 / 30.0 + 1e-3);

        var roster = (FigureRoster)GameScene.Current!.roster;
        Assert.Equal("loaclPlayer", roster.Body!.Name);
        Assert.Equal(21, roster.Body.Layer);
        Assert.NotEqual(System.Numerics.Vector3.Zero, roster.Body.Transform.Position); // it walked
        Assert.Same(roster.Body.Transform, CameraControl.Instance!.target);

        var report = System.Text.Json.JsonSerializer.Serialize(options.Report.Sections.Single(s => s.Name == "match").Provider());
        Assert.Contains("\"state\":\"Complate\"", report);
    }

    [Fact]
    public void Several_matches_restart_through_the_bus()
    {
        using var rt = new Runtime();
        GameContent.Start(rt, new GameOptions { Headless = true, Seed = 1, Autoplay = true, Matches = 2 });
        // 250 s hold two fights of 120 s and leave 10 s for everything around them.
        for (var i = 0; i < 250 * 30; i++) rt.Tick(1 / 30f);
        var states = rt.GetService<MatchStateLog>().States.Select(s => s.State).ToList();
        Assert.Equal(2, states.Count(s => s == SceneState.Complate));
        Assert.Equal(2, rt.GetService<AutoPlay>().Played);
        // Fails if a restart leaves a second city loaded beside the first.
        Assert.Equal(1, rt.Scenes.Scenes.Count(s => s.Name == CityScene.Name));
    }
}

public class CrowdSizeDebugTests
{
    [Fact]
    public void The_debug_keys_change_the_crowd_size_and_the_fight_camera_zooms_with_it()
    {
        using var rt = new Runtime();
        GameContent.Start(rt, new GameOptions { Headless = true, Seed = 1, Autoplay = true });
        var feeder = new Throng.Engine.Input.InputFeeder(rt);
        feeder.Frame(30);
        Assert.Equal(SceneState.Fight, GameScene.Current!.State);
        var cam = CameraControl.Instance!;
        var start = cam.zoom;
        Assert.Equal(Throng.Game.Crowd.GameConfig.Instance!.cameraParamter.MinY, start);

        for (var i = 0; i < 5; i++) feeder.TapKey(Throng.Engine.Input.Key.Equal);
        var roster = (FigureRoster)GameScene.Current.roster;
        Assert.Equal(50, roster.LocalMemberCount);
        // The member count is already 50 here, but the zoom is compared only after one more frame,
        // which gives the camera an update in which to follow.
        feeder.Frame();
        Assert.True(cam.zoom > start);
        var wide = cam.zoom;

        feeder.TapKey(Throng.Engine.Input.Key.Minus);
        feeder.Frame();
        Assert.Equal(40, roster.LocalMemberCount);
        Assert.True(cam.zoom < wide);
    }
}
