/*
 * Runs a headless match on a private copy of the game's resources and rewrites its tuning JSON
 * while the match is being played. The edit travels from the file watcher, which raises Pending,
 * to the next Tick, which applies it, and the results are read from the live objects and from the
 * report in Last. The second half calls Reload directly, with a malformed file and then with
 * values that are already in force.
 */
using System.Text.Json.Nodes;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Match;
using Throng.Game.Tuning;

namespace Throng.Game.Tests.Tuning;

public sealed class LiveTuningTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("throng-tuning-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void An_edited_tuning_file_takes_effect_on_the_next_frame_and_an_invalid_value_keeps_the_old_one()
    {
        // The game reads its resources from a copy, so the test can edit the tuning file the game started with.
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // Disposed when the method returns, which is before Dispose deletes the folder the runtime
        // reads and watches.
        using var rt = new Runtime();
        // Has to be set before Start, or the match would begin with the shipped file and not the
        // copy edited below.
        rt.Resources.TextRoot = root;
        GameBootstrap.Start(rt, new GameOptions { Headless = true, Seed = 2, Autoplay = true, Screens = false });
        var live = rt.GetService<LiveTuning>();
        live.Watch(TuningLoader.DefaultPath);
        for (var i = 0; i < 60; i++) rt.Tick(1 / 30f);
        Assert.Equal(SceneState.Fight, GameScene.Current!.State);
        var config = GameConfig.Instance!;
        // Taken before the edit, so the expectations below are relative to the shipped tuning and
        // survive a change of these values.
        var (relive, pitch, speed) = (config.robotReliveTime, CameraControl.Instance!.pitch, config.playerSpeed);

        var path = Path.Combine(root, "Tuning", "GameTuning.json");
        var json = JsonNode.Parse(File.ReadAllText(path))!;
        json["GameScene"]!["time"]!["value"] = 90;
        json["CameraControl"]!["pitch"]!["value"] = pitch + 7;
        json["GameConfig"]!["playerSpeed"]!["value"] = speed + 1;
        // Text where a number belongs: this entry must be refused without holding back the valid
        // ones around it.
        json["GameConfig"]!["robotReliveTime"]!["value"] = "soon";
        json["City"]!["streetWidth"]!["value"] = 99;
        json["Crowd"]!["builderFrameRequests"]!["value"] = 5;
        File.WriteAllText(path, json.ToJsonString());

        // The change is noticed in real time, not game time, so the wait uses the wall clock and
        // runs no frame.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!live.Pending && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.True(live.Pending, "the file change was not noticed");
        Assert.Equal(120f, GameScene.Current.time); // nothing changes before the next frame starts
        rt.Tick(1 / 30f);

        Assert.Equal(90f, GameScene.Current.time);
        Assert.Equal(pitch + 7, CameraControl.Instance.pitch);
        Assert.Equal(speed + 1, config.playerSpeed);
        Assert.Equal(relive, config.robotReliveTime);
        Assert.Equal(5, Throng.Game.Foundation.RoleBuilder.Instance!.frameRequests);
        var reload = live.Last!;
        Assert.Equal(["CameraControl.pitch", "City.streetWidth", "Crowd.builderFrameRequests", "GameConfig.playerSpeed", "GameScene.time"], reload.Changed.Order(StringComparer.Ordinal));
        Assert.Equal(["GameConfig.robotReliveTime"], reload.Invalid);
        Assert.StartsWith("Tuning: 5 values changed (", reload.Summary());
        // playerSpeed is listed here although the config object already holds the new number.
        Assert.Equal(["City.streetWidth", "GameConfig.playerSpeed"], reload.AtNextMatch.Order(StringComparer.Ordinal));
        Assert.EndsWith("from the next match); invalid, old value kept: robotReliveTime", reload.Summary());

        // A malformed file changes nothing and says so; reloading the same values again changes nothing either.
        File.WriteAllText(path, "{ broken");
        var bad = live.Reload();
        Assert.Contains("is malformed", bad.Failure);
        Assert.Equal(90f, GameScene.Current.time);
        // This text still holds the invalid robotReliveTime, which does not count as a change
        // either.
        File.WriteAllText(path, json.ToJsonString());
        Assert.Empty(live.Reload().Changed);
    }
}
