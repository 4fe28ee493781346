using System.Numerics;
using System.Text.Json;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Match;

namespace Throng.Game.Tests.Content;

public class TuningTests
{
    [Fact]
    public void The_shipped_tuning_file_gives_a_valid_configuration_without_complaints()
    {
        using var rt = new Runtime();
        using var log = new LogCapture();
        using var doc = TuningLoader.Read();
        Assert.NotNull(doc);
        foreach (var e in doc!.RootElement.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.Object))
            foreach (var v in e.Value.EnumerateObject())
                Assert.False(string.IsNullOrWhiteSpace(v.Value.GetProperty("description").GetString()), $"{e.Name}.{v.Name} has no description");

        var config = new SceneObject("GameConfig").AddComponent<GameConfig>();
        Assert.True(TuningLoader.Apply(doc, "GameConfig", config) > 20);
        config.Init();
        Assert.True(config.Check());
        // Every skin of the skin table wears a body of the body table, and so do neutral people and pieces.
        var skinTable = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Config", "Json", "SkinConfig.json")));
        var skinIds = skinTable.RootElement.GetProperty("dataMaps").EnumerateArray().Select(s => s.GetProperty("resid").GetInt32()).ToList();
        Assert.NotEmpty(skinIds);
        Assert.All(skinIds, id => Assert.Contains(id, config.ResCfg.Keys));
        Assert.Equal(skinIds.Count + 2, config.ResCfg.Count);
        Assert.Equal(9, config.robotBornPos.Length + 1);
        Assert.Contains(config.playerResID, config.ResCfg.Keys);
        Assert.Contains(config.freeResID, config.ResCfg.Keys);
        Assert.Contains(config.collectResID, config.ResCfg.Keys);
        Assert.True(config.cameraParamter.GetValue(config.cameraParamter.maxX) > config.cameraParamter.MinY);
        Assert.DoesNotContain(log.Entries, e => e.Category == "tuning");
    }

    [Fact]
    public void Wrong_values_are_named_in_the_log_and_keep_their_initial_values()
    {
        using var rt = new Runtime();
        using var log = new LogCapture();
        using var doc = JsonDocument.Parse("""
            { "GameConfig": {
                "playerSpeed": { "value": "fast" },
                "robotNum": { "value": 2.5 },
                "playerBornPos": { "value": [1, 2] },
                "robotMoveRang": { "value": { "center": [0, 0, 0], "size": [-1, 1, 1] } },
                "robotSpeed": { "value": 12, "description": "ok" },
                "nonsense": { "value": 1 },
                "freeSpeed": 3
            } }
            """);
        var config = new SceneObject("GameConfig").AddComponent<GameConfig>();
        Assert.Equal(1, TuningLoader.Apply(doc, "GameConfig", config));
        Assert.Equal((9f, 8, Vector3.Zero, 12f, 0f), (config.playerSpeed, config.robotNum, config.playerBornPos, config.robotSpeed, config.freeSpeed));
        Assert.Null(config.robotMoveRang);
        foreach (var name in new[] { "GameConfig.playerSpeed", "GameConfig.robotNum", "GameConfig.playerBornPos", "GameConfig.robotMoveRang", "GameConfig.freeSpeed" })
            Assert.True(log.Contains($"Tuning value '{name}'", LogLevel.Error), name);
        Assert.True(log.Contains("Tuning value 'GameConfig.nonsense' is unknown", LogLevel.Warning));
    }

    [Theory]
    [InlineData("{ not json", "is malformed")]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData(null, "is missing")]
    public void A_broken_or_missing_file_falls_back_to_initial_values_and_the_match_refuses_to_start(string? text, string complaint)
    {
        var dir = Path.Combine(Path.GetTempPath(), "throng-tuning-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Tuning"));
        if (text is not null) File.WriteAllText(Path.Combine(dir, "Tuning", "GameTuning.json"), text);
        try
        {
            using var rt = new Runtime();
            using var log = new LogCapture();
            rt.Resources.TextRoot = dir;
            MatchScene.Register(rt);
            rt.Scenes.LoadScene(MatchScene.Name);
            Assert.True(log.Contains(complaint, LogLevel.Error));
            Assert.True(log.Contains("配置错误！", LogLevel.Error));
            Assert.Equal(SceneState.Non, GameScene.Current!.State);
            Assert.Equal(9f, GameConfig.Instance!.playerSpeed);
        }
        finally { Directory.Delete(dir, true); }
    }
}
