/*
 * Checks the tuning files against the records that receive them, and what happens when a file or
 * value is bad. TuningLoader reads the JSON and fills one record per section, GameTuning gathers
 * the sections, and GameConfig takes its part through Use and judges it in Check. Problems are
 * reported through the log and the initial values stay, so several tests open a LogCapture before
 * loading and assert on its messages. Each test creates a Runtime first, since files are looked up
 * through its Resources.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Match;

namespace Throng.Game.Tests.Content;

public class TuningTests
{
    [Theory]
    [InlineData("Tuning/GameTuning")]
    [InlineData("Tuning/GameTuningStress")]
    [InlineData("Tuning/GameTuningVast")]
    public void Every_tuning_value_has_a_description_in_code_and_the_files_hold_exactly_the_records_values(string path)
    {
        using var rt = new Runtime();
        using var doc = TuningLoader.Read(path);
        Assert.NotNull(doc);
        // Only object values at the root count as sections; a plain string or number there is
        // passed over.
        var sections = doc!.RootElement.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.Object).ToDictionary(p => p.Name, p => p.Value);
        var records = typeof(GameTuning).GetProperties(BindingFlags.Public | BindingFlags.Instance);
        // Comparing sorted names works both ways: a section missing from the file fails, and so
        // does one without a record.
        Assert.Equal(records.Select(r => r.Name).Order(), sections.Keys.Order());
        foreach (var record in records)
        {
            Assert.False(string.IsNullOrWhiteSpace(record.GetCustomAttribute<DescAttribute>()?.Text), $"section {record.Name} has no description");
            var values = record.PropertyType.GetProperties(BindingFlags.Public | BindingFlags.Instance);
            foreach (var value in values)
            {
                Assert.False(string.IsNullOrWhiteSpace(value.GetCustomAttribute<DescAttribute>()?.Text), $"{record.Name}.{value.Name} has no description");
                // C# marks an init accessor by a required modifier on the setter's return
                // parameter, which reflection can see. A property with a plain setter or none at
                // all fails here.
                Assert.True(value.SetMethod is { IsPublic: true } set && set.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit)),
                    $"{record.Name}.{value.Name} is not init-only");
            }
            var keys = sections[record.Name].EnumerateObject().ToList();
            Assert.Equal(values.Select(v => v.Name).Order(), keys.Select(k => k.Name).Order());
            // GetProperty throws when the key is absent, so a missing description fails as surely
            // as a blank one.
            Assert.All(keys, k => Assert.False(string.IsNullOrWhiteSpace(k.Value.GetProperty("description").GetString()), $"{record.Name}.{k.Name} has no description in the file"));
        }
    }

    [Fact]
    public void The_shipped_tuning_file_gives_a_valid_configuration_without_complaints()
    {
        using var rt = new Runtime();
        using var log = new LogCapture();
        var tuning = GameTuning.Load();
        var config = new SceneObject("GameConfig").AddComponent<GameConfig>();
        config.Use(tuning.GameConfig);
        Assert.True(config.Check());
        // Every skin of the skin table wears a body of the body table, and so do neutral people and pieces.
        var skinTable = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Config", "Json", "SkinConfig.json")));
        var skinIds = skinTable.RootElement.GetProperty("dataMaps").EnumerateArray().Select(s => s.GetProperty("resid").GetInt32()).ToList();
        Assert.NotEmpty(skinIds);
        Assert.All(skinIds, id => Assert.Contains(id, config.ResCfg.Keys));
        // The neutral and collectible bodies are the two extras. The count also fails if a skin id
        // appears twice or the table holds a body that nothing refers to.
        Assert.Equal(skinIds.Count + 2, config.ResCfg.Count);
        // Eight start positions are expected, matching the initial robotNum of 8.
        Assert.Equal(9, config.robotBornPos.Count + 1);
        Assert.Contains(config.playerResID, config.ResCfg.Keys);
        Assert.Contains(config.freeResID, config.ResCfg.Keys);
        Assert.Contains(config.collectResID, config.ResCfg.Keys);
        // The camera curve must end above its minimum at maxX, so a flat one fails.
        Assert.True(config.cameraParamter.GetValue(config.cameraParamter.maxX) > config.cameraParamter.MinY);
        Assert.Equal(new CrowdSettings(), tuning.Crowd); // the shipped crowd values are the initial ones
        // Only the tuning category has to stay silent; other categories may log.
        Assert.DoesNotContain(log.Entries, e => e.Category == "tuning");
    }

    [Fact]
    public void Wrong_values_are_named_in_the_log_and_keep_their_initial_values()
    {
        using var rt = new Runtime();
        using var log = new LogCapture();
        // Each entry breaks in its own way: text for a number, a fraction for an integer, two
        // components for three, a negative size, the key "colour" where the record has color, and
        // a bare 3 without its "value" wrapper. robotSpeed is correct and shows that bad
        // neighbours do not discard a good value.
        using var doc = JsonDocument.Parse("""
            { "GameConfig": {
                "playerSpeed": { "value": "fast" },
                "robotNum": { "value": 2.5 },
                "playerBornPos": { "value": [1, 2] },
                "robotMoveRang": { "value": { "center": [0, 0, 0], "size": [-1, 1, 1] } },
                "robotSpeed": { "value": 12, "description": "ok" },
                "resCfg": { "value": [ { "id": 4, "path": "Charactor/A", "colour": [1, 1, 1, 1] } ] },
                "nonsense": { "value": 1 },
                "freeSpeed": 3
            } }
            """);
        var values = TuningLoader.Section<GameConfigTuning>(doc, "GameConfig");
        Assert.Equal((9f, 8, Vector3.Zero, 12f, 0f), (values.playerSpeed, values.robotNum, values.playerBornPos, values.robotSpeed, values.freeSpeed));
        Assert.Null(values.robotMoveRang);
        // One bad entry rejects the whole list, not just that entry.
        Assert.Empty(values.resCfg);
        foreach (var name in new[] { "GameConfig.playerSpeed", "GameConfig.robotNum", "GameConfig.playerBornPos", "GameConfig.robotMoveRang", "GameConfig.resCfg", "GameConfig.freeSpeed" })
            Assert.True(log.Contains($"Tuning value '{name}'", LogLevel.Error), name);
        // An unknown key is only a warning, since no setting is lost by ignoring it; the wrong
        // values above are errors.
        Assert.True(log.Contains("Tuning value 'GameConfig.nonsense' is unknown", LogLevel.Warning));
        // A missing section keeps every initial value and says so; the crowd section may be left out.
        Assert.Equivalent(new CitySettings(), TuningLoader.Section<CitySettings>(doc, "City"), strict: true);
        Assert.True(log.Contains("Tuning section 'City' is missing", LogLevel.Error));
        Assert.Equal(new CrowdSettings(), TuningLoader.Section<CrowdSettings>(doc, "Crowd", optional: true));
        // No level is given, so an optional section must be absent without a message of any
        // severity.
        Assert.False(log.Contains("Tuning section 'Crowd'"));
    }

    /// <summary>
    /// Three stages of failure: text that does not parse, valid JSON with the wrong kind of root,
    /// and, for null, no file at all.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "is malformed")]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData(null, "is missing")]
    public void A_broken_or_missing_file_falls_back_to_initial_values_and_the_match_refuses_to_start(string? text, string complaint)
    {
        // The random name keeps the three cases and parallel runs out of each other's folders.
        var dir = Path.Combine(Path.GetTempPath(), "throng-tuning-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Tuning"));
        if (text is not null) File.WriteAllText(Path.Combine(dir, "Tuning", "GameTuning.json"), text);
        try
        {
            // Declared inside the try, so the runtime is disposed before the finally block deletes
            // the folder it reads from.
            using var rt = new Runtime();
            using var log = new LogCapture();
            // The root has to be redirected before the scene loads, because loading the scene is
            // what reads the tuning.
            rt.Resources.TextRoot = dir;
            MatchScene.Register(rt);
            rt.Scenes.LoadScene(MatchScene.Name);
            Assert.True(log.Contains(complaint, LogLevel.Error));
            // Two errors are expected: the loader's complaint about the file, then the refusal to
            // start.
            Assert.True(log.Contains("配置错误！", LogLevel.Error));
            Assert.Equal(SceneState.Non, GameScene.Current!.State);
            // The configuration object still exists and holds the initial speed, so code that
            // reads it after the refusal finds usable numbers.
            Assert.Equal(9f, GameConfig.Instance!.playerSpeed);
        }
        finally { Directory.Delete(dir, true); }
    }
}
