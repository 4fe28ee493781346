/*
 * Checks that a replay reproduces its match when the match was left early or was played with a
 * shorter tuning. The first test drives a Runtime frame by frame on a ManualClock, through Tick
 * and TickUntil, then forces an elimination and leaves the match. The second plays a whole match
 * through Launcher.Run and replays it the same way, before and after the tuning file is changed.
 * Both look up the one recorded file and check its frame counts first. Their files live in a
 * temporary folder made for each test and removed by Dispose.
 */
using Throng.Engine.Settings;
using Throng.Game;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Replay;
using Throng.Game.UI;

namespace Throng.Desktop.Tests.Replay;

/// <summary>Matches that end other than by their time running out, and matches of a tuning with another length.</summary>
public sealed class ReplayEarlyEndTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("throng-early-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Advances the clock by the same step that the tick is given, and before it, so code reading
    /// the clock and code using the frame length see the same time pass.
    /// </summary>
    static void Tick(Runtime rt, ManualClock clock, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(HeadlessHost.Step);
            rt.Tick(HeadlessHost.Step);
        }
    }

    /// <summary>
    /// The limit is counted in ticks, 30 to the second, not in wall time: 60 seconds allows at most
    /// 1800. The condition is tested before each tick, so one that already holds costs none.
    /// </summary>
    static void TickUntil(Runtime rt, ManualClock clock, Func<bool> done, double seconds)
    {
        for (var i = 0; i < seconds * 30 && !done(); i++) Tick(rt, clock);
        Assert.True(done(), "the game did not get there in time");
    }

    [Fact]
    public void A_match_left_by_continue_after_elimination_is_saved_and_replays_to_where_it_was_left()
    {
        var clock = new ManualClock();
        using (var rt = new Runtime(clock, headless: true))
        {
            rt.GetService<Throng.Engine.UI.CanvasSystem>().ScreenSize = new System.Numerics.Vector2(WindowHost.DefaultWidth, WindowHost.DefaultHeight);
            PlayerPrefs.Use(SettingsStore.Open(dir));
            GameBootstrap.Start(rt, new GameOptions
            {
                // No ad is ever ready, so Continue leaves at once rather than after an interstitial.
                Headless = true,
                Seed = 9,
                DataDirectory = dir,
                Autoplay = true,
                Matches = 1,
                FrameClock = true,
                Ads = Throng.Engine.Sdk.AdNetworkMode.Never,
            });
            TickUntil(rt, clock, () => GameScene.Current is { State: SceneState.Fight }, 60);
            // 600 frames, or 20 s of fight; the range of 570 to 660 frames checked on the
            // recording rests on this number.
            Tick(rt, clock, 20 * 30);

            // The player's leader is taken between two frames; the elimination screen opens and Continue leaves the match.
            var pm = PlayerManager.Instance;
            // Any other role that still has a control will do as the killer. The message carries
            // the local player's control first and the killer's second.
            var killer = pm.Roles.First(r => !r.isSelf && r.control is not null);
            MsgCenter.Instance.SendMsg(MsgType.RoleDie, [pm.LocalPlayer.control!, killer.control!]);
            var kill = Assert.IsType<KillPanel>(UIPanelManager.Instance!.GetPanel(PanelName.KillPanel));
            Assert.True(UIPanelManager.Instance.PanelIsOpen(PanelName.KillPanel));
            kill.btn_continue!.OnClick.Invoke();
            // Leaving takes effect in the ticks that follow the click, so the scene state and the
            // saved file are checked only after these.
            Tick(rt, clock, 30);
            Assert.NotEqual(SceneState.Fight, GameScene.Current!.State);
            Assert.Single(ReplayRecorder.List(dir));
        }

        var file = Assert.Single(ReplayRecorder.List(dir));
        var replay = ReplayCodec.Read(file);
        Assert.True(replay.EndedEarly);
        // About 20 s of the 120 s match were fought.
        Assert.InRange(replay.EndFrame - replay.FightFrame, 19 * 30, 22 * 30);
        // The match was played with the shipped tuning, so the default path is the right one to
        // replay it with.
        var verdict = ReplaySession.RunHeadless(file, Throng.Game.Content.TuningLoader.DefaultPath);
        Assert.True(verdict.Reproduced, verdict.Message);
    }

    [Fact]
    public void A_match_of_a_thirty_second_tuning_replays_with_that_tuning_found_again_or_given()
    {
        // The replay is later started without --tuning and must find this file by its recorded
        // path, so it has to stay in place until the last steps change and delete it.
        var tuning = Path.Combine(dir, "short.json");
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Tuning", "GameTuning.json"));
        var node = System.Text.Json.Nodes.JsonNode.Parse(text)!;
        node["GameScene"]!["time"]!["value"] = 30;
        File.WriteAllText(tuning, node.ToJsonString());
        var data = Path.Combine(dir, "data");
        Assert.Equal(Cli.ExitOk, Launcher.Run(["--headless", "--autoplay", "--matches", "1", "--seed", "6", "--tuning", tuning, "--data-dir", data],
            TextWriter.Null, TextWriter.Null, _ => null));
        var file = Assert.Single(ReplayRecorder.List(data));
        var replay = ReplayCodec.Read(file);
        Assert.False(replay.EndedEarly);
        // 30 s at 30 frames a second is 900 frames, inside 870 to 930. Had the tuning been
        // ignored, the 120 s match would give about 3600.
        Assert.InRange(replay.EndFrame - replay.FightFrame, 29 * 30, 31 * 30);

        // Found again from the recording, and given with --tuning: both reproduce.
        foreach (var args in new[] { new[] { "--replay", file, "--headless" }, ["--replay", file, "--headless", "--tuning", tuning] })
        {
            var output = new StringWriter();
            var error = new StringWriter();
            var code = Launcher.Run(args, output, error, _ => null);
            Assert.True(code == Cli.ExitOk, $"{string.Join(' ', args)}: {output}{error}");
            Assert.Contains("reproduced the match", output.ToString());
        }

        // Once the file is changed (or another tuning is given) the replay is refused, naming the recorded file.
        File.WriteAllText(tuning, text);
        // Giving --tuning does not help here, because it names the same changed file; both forms
        // must end in the same refusal.
        foreach (var args in new[] { new[] { "--replay", file, "--headless" }, ["--replay", file, "--headless", "--tuning", tuning] })
        {
            var error = new StringWriter();
            Assert.Equal(Cli.ExitUsage, Launcher.Run(args, TextWriter.Null, error, _ => null));
            Assert.Contains($"from '{tuning}', which has changed since", error.ToString());
            Assert.Contains("--tuning FILE", error.ToString());
        }
        // A deleted file has a message of its own, apart from the one for a changed file.
        File.Delete(tuning);
        var missing = new StringWriter();
        Assert.Equal(Cli.ExitUsage, Launcher.Run(["--replay", file, "--headless"], TextWriter.Null, missing, _ => null));
        Assert.Contains("which is missing now", missing.ToString());
    }
}
