/*
 * Rewrites the tuning file on disk under a running headless match and checks which values move on
 * the next tick, which wait for the next match, and how a refused file leaves the old ones in
 * place. The test edits a copy of the resources in a temporary folder, which Dispose deletes.
 * Edits made while the match ticks go one way: write the file, wait until LiveTuning reports
 * Pending, then tick. The later steps build on the same runtime and the same JSON tree, so their
 * order matters.
 */
using System.Text.Json.Nodes;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Tuning;

namespace Throng.Game.Tests.Tuning;

public sealed class LiveTuningTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("throng-tuning-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void An_edited_tuning_file_takes_effect_on_the_next_frame_and_a_refused_one_keeps_every_old_value_while_the_match_runs_on()
    {
        // The game reads its resources from a copy, so the test can edit the tuning file the game started with.
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, so the file edited below lies at
            // Tuning/GameTuning.json under the copy too.
            var to = Path.Combine(root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        using var rt = new Runtime();
        // Set before the game starts, so that both the start and the Load below read the copy.
        rt.Resources.TextRoot = root;
        GameBootstrap.Start(rt, new GameOptions { Headless = true, Seed = 2, Autoplay = true, Screens = false });
        var live = rt.GetService<LiveTuning>();
        live.Watch(TuningLoader.DefaultPath, GameTuning.Load(TuningLoader.DefaultPath));
        // Sixty ticks of 1/30 s make two seconds, enough to reach the fight with the screens off.
        for (var i = 0; i < 60; i++) rt.Tick(1 / 30f);
        Assert.Equal(SceneState.Fight, GameScene.Current!.State);
        var config = GameConfig.Instance!;
        // Read from the running game, so the edits of +7 and +1 differ from the shipped values
        // whatever those are.
        var (pitch, speed) = (CameraControl.Instance!.pitch, config.playerSpeed);

        var path = Path.Combine(root, "Tuning", "GameTuning.json");
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        json["GameScene"]!["time"]!["value"] = 90;
        json["CameraControl"]!["pitch"]!["value"] = pitch + 7;
        json["GameConfig"]!["playerSpeed"]!["value"] = speed + 1;
        json["GameConfig"]!["robotNum"]!["value"] = 5;
        json["City"]!["streetWidth"]!["value"] = 12;
        json["Crowd"]!["builderFrameRequests"]!["value"] = 5;
        File.WriteAllText(path, json.ToJsonString());
        // The notice of a file change comes in real time, not with the ticks, so this polls every
        // 10 ms and gives up after ten seconds.
        void AwaitChange()
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!live.Pending && DateTime.UtcNow < deadline) Thread.Sleep(10);
            Assert.True(live.Pending, "the file change was not noticed");
        }
        AwaitChange();
        Assert.Equal(120f, GameScene.Current.time); // nothing changes before the next frame starts
        rt.Tick(1 / 30f);

        Assert.Equal(90f, GameScene.Current.time);
        Assert.Equal(pitch + 7, CameraControl.Instance.pitch);
        Assert.Equal(speed + 1, config.playerSpeed);
        Assert.Equal(8, config.robotNum); // the running match keeps its robots
        Assert.Equal(5, Throng.Game.Foundation.RoleBuilder.Instance!.frameRequests);
        var reload = live.Last!;
        Assert.Null(reload.Failure);
        // Sorted by ordinal, so the test does not depend on the order in which the reload lists
        // the changes.
        Assert.Equal(["CameraControl.pitch", "City.streetWidth", "Crowd.builderFrameRequests", "GameConfig.playerSpeed", "GameConfig.robotNum", "GameScene.time"], reload.Changed.Order(StringComparer.Ordinal));
        // playerSpeed is listed here although the config already holds its new number; robotNum
        // still reads 8.
        Assert.Equal(["City.streetWidth", "GameConfig.playerSpeed", "GameConfig.robotNum"], reload.AtNextMatch.Order(StringComparer.Ordinal));
        Assert.StartsWith("Tuning: 6 values changed (", reload.Summary());

        // A value out of its range refuses the whole file: every value stays, and the match clock keeps running.
        var good = json.ToJsonString();
        // One value breaks its range while the time of 60 is valid; the clock's length must still
        // read 90 afterwards, which shows that nothing is taken in part.
        json["GameConfig"]!["robotNum"]!["value"] = 100;
        json["GameScene"]!["time"]!["value"] = 60;
        using (var log = new LogCapture())
        {
            File.WriteAllText(path, json.ToJsonString());
            AwaitChange();
            var left = GameScene.Current.RemainTime;
            for (var i = 0; i < 30; i++) rt.Tick(1 / 30f);
            // Thirty ticks are one second of match time; the tolerance absorbs the rounding of the
            // summed steps.
            Assert.Equal(left - 1, GameScene.Current.RemainTime, 0.01);
            var line = $"Tuning not reloaded, every value kept: tuning file '{path}': GameConfig.robotNum is 100; allowed 0 to 9";
            Assert.Equal(line, live.Last!.Summary());
            Assert.Equal("Tuning not reloaded (GameTuning.json): robotNum is 100; allowed 0 to 9", live.Last.Toast());
            Assert.True(log.Contains(line, LogLevel.Error));
        }
        Assert.Equal(SceneState.Fight, GameScene.Current.State);
        Assert.Equal((90f, 8), (GameScene.Current.time, config.robotNum));

        // Restoring the file changes nothing, as nothing was taken from the refused one; a malformed file is refused too.
        File.WriteAllText(path, good);
        // The tuple is evaluated from left to right, so Last is read after Reload has run. Reload
        // is called directly here, with no wait for the file notice.
        Assert.Equal((0, null), (live.Reload().Changed.Count, live.Last!.Failure));
        File.WriteAllText(path, "{ broken");
        Assert.Contains("is not valid JSON", live.Reload().Failure);
        Assert.Equal(90f, GameScene.Current.time);

        // The next match is set up with the robots' count of the last file taken.
        MsgCenter.Instance.SendMsg(MsgType.GameRestart);
        // No tick lies between the message and this check, so the restart must set the count while
        // the message is being sent.
        Assert.Equal(5, config.robotNum);
    }
}
