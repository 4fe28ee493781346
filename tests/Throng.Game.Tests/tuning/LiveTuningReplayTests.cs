using System.Text.Json.Nodes;
using Throng.Game.Content;
using Throng.Game.Match;
using Throng.Game.Replay;
using Throng.Game.Tuning;

namespace Throng.Game.Tests.Tuning;

[Collection(SerialCollection.Name)]
public sealed class LiveTuningReplayTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("throng-tuning-replay-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_match_with_a_live_reload_in_its_middle_replays_and_the_reload_is_what_makes_it()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        ReplayFile recorded;
        using (var rt = new Runtime())
        {
            rt.Resources.TextRoot = root;
            GameBootstrap.Start(rt, new GameOptions { Headless = true, Seed = 6, Autoplay = true, Screens = false });
            var live = rt.GetService<LiveTuning>();
            live.Watch(TuningLoader.DefaultPath, GameTuning.Load(TuningLoader.DefaultPath));
            for (var i = 0; i < 30 * 20; i++) rt.Tick(1 / 30f);
            Assert.Equal(SceneState.Fight, GameScene.Current!.State);

            // Mid-match: a shorter match and a wider contagion, both taking effect at once.
            var path = Path.Combine(root, "Tuning", "GameTuning.json");
            var json = JsonNode.Parse(File.ReadAllText(path))!;
            json["GameScene"]!["time"]!["value"] = 60;
            json["Crowd"]!["infectiousRange"]!["value"] = json["Crowd"]!["infectiousRange"]!["value"]!.GetValue<float>() * 1.5f;
            File.WriteAllText(path, json.ToJsonString());
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!live.Pending && DateTime.UtcNow < deadline) Thread.Sleep(10);
            Assert.True(live.Pending, "the file change was not noticed");

            var recorder = rt.GetService<ReplayRecorder>();
            for (var i = 0; i < 30 * 130 && recorder.Last is null; i++) rt.Tick(1 / 30f);
            recorded = recorder.Last!;
            Assert.NotNull(recorded);
            Assert.Equal(60f, GameScene.Current!.time);
        }
        var reload = Assert.Single(recorded.Events, e => e.Kind == ReplayEventKind.TuningReload);
        Assert.InRange(reload.Frame, recorded.FightFrame, recorded.EndFrame);

        // Through the file, as a replay is kept and played.
        var verdict = ReplaySession.RunHeadless(ReplayCodec.Decode(ReplayCodec.Encode(recorded), "reloaded"), "reloaded", TuningLoader.DefaultPath);
        Assert.True(verdict.Reproduced, verdict.Message);

        var without = ReplaySession.RunHeadless(new ReplayFile
        {
            TuningHash = recorded.TuningHash,
            Seed = recorded.Seed,
            PlayerName = recorded.PlayerName,
            Level = recorded.Level,
            Skin = recorded.Skin,
            Boosts = recorded.Boosts,
            SessionMatch = recorded.SessionMatch,
            FightFrame = recorded.FightFrame,
            EndFrame = recorded.EndFrame,
            Frames = recorded.Frames,
            Events = recorded.Events.Where(e => e.Kind != ReplayEventKind.TuningReload).ToArray(),
            Checkpoints = recorded.Checkpoints,
            Ranking = recorded.Ranking,
            PositionChecksum = recorded.PositionChecksum,
        }, "unreloaded", TuningLoader.DefaultPath);
        Assert.False(without.Reproduced);
    }
}
