/*
 * Guards the contract between the tuning records in code, the shipped JSON files and the loader.
 * Reflection over GameTuning.Sections checks that every value is described, ranged and init-only,
 * and that the files hold the same names. Other tests load the shipped files, or edit the default
 * one in memory and pass it to TuningLoader.TryParse, which answers with a tuning or with null and
 * a one-line problem. The last test writes a broken file to a temporary folder, or none at all,
 * and runs the match scene on it, to see the fallback values and the refusal to start.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Match;

namespace Throng.Game.Tests.Content;

public class TuningTests
{
    /// <summary>
    /// Reads the copy beside the test assembly, so a changed file counts once the build has copied
    /// it there.
    /// </summary>
    static string Shipped(string name = "GameTuning") => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Tuning", name + ".json"));

    [Theory]
    [InlineData("GameTuning")]
    [InlineData("GameTuningStress")]
    [InlineData("GameTuningVast")]
    public void Every_tuning_value_has_a_description_and_a_range_in_code_and_the_files_hold_exactly_the_records_values(string name)
    {
        // Comments have to be skipped explicitly, as JsonDocument rejects them by default.
        using var doc = JsonDocument.Parse(Shipped(name), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        // Properties of the root that aren't objects don't count as sections.
        var sections = doc.RootElement.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.Object).ToDictionary(p => p.Name, p => p.Value);
        // Both sides are sorted, so the order of sections in a file is free, while a missing or an
        // extra one fails.
        Assert.Equal(GameTuning.Sections.Select(r => r.Name).Order(), sections.Keys.Order());
        foreach (var record in GameTuning.Sections)
        {
            var values = record.PropertyType.GetProperties(BindingFlags.Public | BindingFlags.Instance);
            foreach (var value in values)
            {
                Assert.False(string.IsNullOrWhiteSpace(value.GetCustomAttribute<DescAttribute>()?.Text), $"{record.Name}.{value.Name} has no description");
                // Reflection shows an init accessor as an ordinary public setter; what sets it
                // apart is the IsExternalInit modifier on its return parameter.
                Assert.True(value.SetMethod is { IsPublic: true } set && set.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit)),
                    $"{record.Name}.{value.Name} is not init-only");
                AssertRanged(value, $"{record.Name}.{value.Name}");
            }
            var keys = sections[record.Name].EnumerateObject().ToList();
            // Comparing the sorted names works both ways: a value absent from the file fails, and
            // so does a key the record doesn't have.
            Assert.Equal(values.Select(v => v.Name).Order(), keys.Select(k => k.Name).Order());
            Assert.All(keys, k => Assert.False(string.IsNullOrWhiteSpace(k.Value.GetProperty("description").GetString()), $"{record.Name}.{k.Name} has no description in the file"));
        }
    }

    /// <summary>Every number of a tuning value, in a list or in a value made of parts, declares its range.</summary>
    static void AssertRanged(PropertyInfo value, string key)
    {
        var type = value.PropertyType;
        // A nullable is unwrapped first, then an array is reduced to its element type, so a
        // Vector3[] is checked as a Vector3 and the range sits on the property that holds the
        // list.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsArray) type = type.GetElementType()!;
        // Numbers and vectors need a range on the property itself. A type from the game's own
        // assembly is walked part by part, with keys growing like GameConfig.resCfg.id, and parts
        // without a setter are skipped because a file can't set them. Strings, booleans and other
        // library types pass unchecked.
        if (type == typeof(float) || type == typeof(int) || type == typeof(Vector3) || type == typeof(Vector4))
            Assert.True(value.GetCustomAttribute<RangeAttribute>() is not null, $"{key} has no range");
        else if (type.Assembly == typeof(GameTuning).Assembly)
            foreach (var part in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.SetMethod is not null))
                AssertRanged(part, $"{key}.{part.Name}");
    }

    [Theory]
    [InlineData("Tuning/GameTuning")]
    [InlineData("Tuning/GameTuningStress")]
    public void The_shipped_tuning_files_load_without_complaints(string path)
    {
        using var rt = new Runtime();
        var tuning = TuningLoader.TryLoad(path, out var problem);
        // TryLoad's explanation becomes the failure message, so a refused file says what is wrong
        // with it.
        Assert.True(tuning is not null, problem);
        Assert.Equal(64, tuning.TextHash.Length);
        var config = new SceneObject("GameConfig").AddComponent<GameConfig>();
        config.Use(tuning.GameConfig);
        Assert.True(config.Check());
        // Every skin of the skin table wears a body of the body table, and so do neutral people and pieces.
        var skinTable = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Config", "Json", "SkinConfig.json")));
        var skinIds = skinTable.RootElement.GetProperty("dataMaps").EnumerateArray().Select(s => s.GetProperty("resid").GetInt32()).ToList();
        Assert.NotEmpty(skinIds);
        Assert.All(skinIds, id => Assert.Contains(id, config.ResCfg.Keys));
        // The two entries beyond the skins belong to the neutral people and the pieces. In the
        // default file that makes 14 + 2 = 16 ids.
        Assert.Equal(skinIds.Count + 2, config.ResCfg.Count);
        // The eight entries are the robots' places; the player makes the ninth crowd.
        Assert.Equal(9, config.robotBornPos.Count + 1);
        Assert.True(config.cameraParamter.GetValue(config.cameraParamter.maxX) > config.cameraParamter.MinY);
    }

    /// <summary>The shipped file with one value replaced, a section left out (value null), or a whole other text (key empty).</summary>
    static string Edited(string key, string? value)
    {
        var json = JsonNode.Parse(Shipped(), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        // An empty key means the value is the whole text of the file, which need not resemble a
        // tuning at all.
        if (key.Length == 0) return value!;
        var parts = key.Split('.');
        // A null value removes the section named before the dot. That differs from the text
        // "null", which keeps the key and gives it a JSON null. Any other value must itself be
        // JSON, so a string carries its own quotes. A key without a dot sets a whole section, and
        // a dotted one replaces the value together with its description.
        if (value is null) json.Remove(parts[0]);
        else if (parts.Length == 1) json[parts[0]] = JsonNode.Parse(value);
        else json[parts[0]]![parts[1]] = new JsonObject { ["value"] = JsonNode.Parse(value), ["description"] = "edited" };
        return json.ToJsonString();
    }

    /// <summary>
    /// Each row gives the key to edit, its new JSON text and the start of the expected complaint.
    /// The rows before the comment inside break a value's own range or type, or name something
    /// missing. Most later ones pass that check and fail against other values: robotNum 9 lies
    /// within 0 to 9, but eight born positions leave 0 to 8, and a bornInterval of 0.5 is above
    /// 0.01 but below the 1 required while maxBodies is 0.
    /// </summary>
    [Theory]
    [InlineData("City.blocksPerSide", "1000000", "City.blocksPerSide is 1000000; allowed 1 to 12")]
    [InlineData("GameConfig.playerSpeed", "-9", "GameConfig.playerSpeed is -9; allowed 0.1 to 100")]
    [InlineData("GameConfig.robotNum", "100", "GameConfig.robotNum is 100; allowed 0 to 9")]
    [InlineData("CameraControl.speed", "-60", "CameraControl.speed is -60; allowed 0.1 to 10000")]
    [InlineData("Crowd.bornInterval", "0", "Crowd.bornInterval is 0; allowed 0.01 to 600")]
    [InlineData("GameConfig.resCfg", "[]", "GameConfig.resCfg is [] (0 items); allowed 1 to 1000 items")]
    [InlineData("GameConfig.resCfg", "\"Skins\"", "GameConfig.resCfg is \"Skins\"; expected a list")]
    [InlineData("GameConfig.resCfg", "[{\"id\": \"one\", \"path\": \"Charactor/Skin1\"}]", "GameConfig.resCfg is [{\"id\":\"one\",\"path\":\"Charactor/Skin1\"}]; item 0: id: expected a whole number")]
    [InlineData("GameConfig", null, "GameConfig is missing; expected the section of the match's tuning values")]
    [InlineData("", "{}", "GameConfig is missing")]
    [InlineData("GameConfig.playerResID", "77", "GameConfig.playerResID is 77; allowed: an id of resCfg (1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 100, 101)")]
    // Rules across values: each names the value and the range the others leave it.
    [InlineData("GameConfig.robotNum", "9", "GameConfig.robotNum is 9; allowed 0 to 8, as robotBornPos has 8 entries and robotBornAngle 8")]
    [InlineData("GameConfig.resCfg", "[{\"id\": 1, \"path\": \"A\"}, {\"id\": 1, \"path\": \"B\"}]", "GameConfig.resCfg[1].id is 1; allowed: an id no other entry of resCfg has")]
    [InlineData("GameConfig.robotMoveRang", "null", "GameConfig.robotMoveRang is missing")]
    [InlineData("GameConfig.robotBornPos", "[[0,0,0],[0,0,0],[0,0,0],[0,0,0],[0,0,0],[0,0,0],[0,0,0],[0,0,140]]", "GameConfig.robotBornPos[7] is [0, 0, 140]; allowed x and z from -100 to 100")]
    [InlineData("City.parkBlocks", "[6, 25]", "City.parkBlocks[1] is 25; allowed 0 to 24, the blocks of a 5 × 5 grid")]
    [InlineData("City.streetWidth", "38", "City.streetWidth is 38; allowed 1 to 36")]
    [InlineData("City.maxHeight", "3", "City.maxHeight is 3; allowed 4 (minHeight) to 200")]
    [InlineData("Crowd.bornInterval", "0.5", "Crowd.bornInterval is 0.5; allowed 1 to 600 while Crowd.maxBodies is 0")]
    [InlineData("GameScene.sceneName", "\"Town\"", "GameScene.sceneName is \"Town\"; allowed \"City\"")]
    [InlineData("GameScene.time", "0", "GameScene.time is 0; allowed 1 to 3600")]
    [InlineData("GameConfig.cameraParamter", "{\"minX\": 0, \"maxX\": 300, \"minY\": 0, \"maxY\": 70}", "GameConfig.cameraParamter.minY is 0; allowed 1 to 1000")]
    [InlineData("GameConfig.awardWheelTime", "[]", "GameConfig.awardWheelTime is [] (0 items); allowed 1 to 100 items")]
    [InlineData("GameConfig.playerSped", "9", "GameConfig.playerSped is not a tuning value of GameConfig")]
    [InlineData("Crowds", "{}", "'Crowds' is not a tuning section")]
    public void A_file_with_a_value_out_of_its_range_or_against_a_rule_is_refused_with_one_line_naming_it(string key, string? value, string line)
    {
        Assert.Null(TuningLoader.TryParse(Edited(key, value), "mine.json", out var problem));
        // Only the start is compared, so a complaint may go on after the given text, but the next
        // check holds it to one line.
        Assert.StartsWith($"tuning file 'mine.json': {line}", problem);
        Assert.DoesNotContain('\n', problem);
    }

    [Fact]
    public void Values_left_out_keep_their_initial_values_and_the_sections_after_the_first_may_be_left_out()
    {
        // This parse uses the default options, which throw on comments, so the default tuning file
        // has to stay free of them.
        var json = JsonNode.Parse(Shipped())!.AsObject();
        json["GameConfig"]!.AsObject().Remove("robotReliveTime");
        json.Remove("City");
        json.Remove("Crowd");
        var tuning = TuningLoader.TryParse(json.ToJsonString(), "mine.json", out var problem);
        Assert.True(tuning is not null, problem);
        // The expected value comes from a fresh record rather than a literal, so changing the
        // initial value in code doesn't break the test.
        Assert.Equal(new GameConfigTuning().robotReliveTime, tuning.GameConfig.robotReliveTime);
        // Equivalent compares member by member, so lists such as parkBlocks count by their content
        // and not by reference.
        Assert.Equivalent(new CitySettings(), tuning.City, strict: true);
        Assert.Equal(new CrowdSettings(), tuning.Crowd);
    }

    [Theory]
    [InlineData("{ not json", "is not valid JSON")]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData(null, "is missing")]
    public void A_broken_or_missing_file_falls_back_to_initial_values_and_the_match_refuses_to_start(string? text, string complaint)
    {
        // A new Guid gives each row a folder of its own, so no row finds the file of another.
        var dir = Path.Combine(Path.GetTempPath(), "throng-tuning-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Tuning"));
        // A null text writes nothing, which is the case of the missing file.
        if (text is not null) File.WriteAllText(Path.Combine(dir, "Tuning", "GameTuning.json"), text);
        try
        {
            using var rt = new Runtime();
            using var log = new LogCapture();
            // The text root has to be redirected before the scene loads, since loading is what
            // reads the tuning.
            rt.Resources.TextRoot = dir;
            MatchScene.Register(rt);
            rt.Scenes.LoadScene(MatchScene.Name);
            Assert.True(log.Contains(complaint, LogLevel.Error));
            Assert.True(log.Contains("Tuning refused: tuning file 'Tuning/GameTuning'", LogLevel.Error));
            Assert.True(log.Contains("配置错误！", LogLevel.Error));
            // The scene exists but its state stays at Non: the refusal stops the match, not the
            // load. GameConfig still carries usable numbers, such as the initial playerSpeed of 9.
            Assert.Equal(SceneState.Non, GameScene.Current!.State);
            Assert.Equal(9f, GameConfig.Instance!.playerSpeed);
        }
        finally { Directory.Delete(dir, true); }
    }
}
