/*
 * Checks how configuration tables are loaded and saved when their text can come from a packaged
 * resource or from a writable copy in the data folder. Each test lays out files through DataWorld,
 * calls the static load methods of a table type, then looks at the rows, the log and the files
 * left on disk. A readable writable copy wins, an absent one is written from the package, and an
 * unreadable one is moved aside first. The Fuzz class at the end feeds random JSON to the test
 * that loads hundreds of damaged tables.
 */
using System.Text.Json;
using Throng.Game.Data;

namespace Throng.Game.Tests.Data;

public class ArchiveTests
{
    /// <summary>
    /// The values 20 and 30 appear in no hand-written writable copy, so a result of [20, 30] proves
    /// that the packaged table was read.
    /// </summary>
    const string Packaged = """{"dataMaps":[{"id":1,"exp":20},{"id":2,"exp":30}]}""";

    static int[] Exps(LevelConfig table) => table.GetAllValue().Select(r => r.exp).ToArray();

    [Fact]
    public void Writable_copy_takes_precedence_and_auto_write_leaves_one()
    {
        using var world = new DataWorld();
        world.Package("Config/Json/LevelConfig", Packaged);

        // No writable copy exists yet, so this load reads the package and also writes its text out
        // unchanged.
        Assert.Equal([20, 30], Exps(LevelConfig.LoadArchiveJson()));
        var copy = world.Writable("LevelConfig");
        Assert.Equal(Packaged, File.ReadAllText(copy));

        // Members the table does not know, such as extra and other, are skipped when rows are
        // read, while LoadText returns the text with them still in it.
        File.WriteAllText(copy, """{"dataMaps":[{"id":1,"exp":99,"extra":"ignored"}],"other":1}""");
        Assert.Equal([99], Exps(LevelConfig.LoadArchiveJson()));
        Assert.Equal("""{"dataMaps":[{"id":1,"exp":99,"extra":"ignored"}],"other":1}""", LevelConfig.LoadText("LevelConfig"));

        // The copy has to go first, because it would win over the package. With auto write off,
        // neither the table load nor the text read may create it again, so the file is checked
        // after each.
        File.Delete(copy);
        LevelConfig.SetAutoWriteSingle(false);
        Assert.Equal([20, 30], Exps(LevelConfig.LoadArchiveJson()));
        Assert.False(File.Exists(copy));
        Assert.Equal(Packaged, LevelConfig.LoadText("LevelConfig"));
        Assert.False(File.Exists(copy));
    }

    [Fact]
    public void A_table_missing_everywhere_loads_empty_and_is_written_empty()
    {
        using var world = new DataWorld();
        using var log = new LogCapture();
        Assert.Equal("", SkinConfig.LoadText("SkinConfig"));
        // The plain text read says so too, not only the table load.
        Assert.True(log.Contains("在Config/Json/SkinConfig 中没有找到配置表", LogLevel.Info));
        // Clearing the log makes sure the second message comes from the table load and not from
        // the text read above.
        log.Clear();
        var table = SkinConfig.LoadArchiveJson();
        Assert.Empty(table.GetAllValue());
        Assert.True(log.Contains("在Config/Json/SkinConfig 中没有找到配置表", LogLevel.Info));
        // The written file must be valid JSON with an empty dataMaps array, so that the next load
        // finds a readable table without rows.
        using var doc = JsonDocument.Parse(File.ReadAllText(world.Writable("SkinConfig")));
        Assert.Equal(0, doc.RootElement.GetProperty("dataMaps").GetArrayLength());
        Assert.Null(table.GetValueByResId(1));
    }

    /// <summary>
    /// The cases fail at different stages: text cut off midway, no text at all, valid JSON that
    /// gives no table ("null"), a wrong type for the list, a wrong type inside a row, and text that
    /// is not JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"dataMaps":[{"id":1,"exp":""")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("""{"dataMaps":5}""")]
    [InlineData("""{"dataMaps":[{"id":"one"}]}""")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_writable_copy_is_kept_aside_and_the_packaged_table_is_used(string broken)
    {
        using var world = new DataWorld();
        using var log = new LogCapture();
        world.Package("Config/Json/LevelConfig", Packaged);
        var copy = world.Writable("LevelConfig");
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.WriteAllText(copy, broken);

        Assert.Equal([20, 30], Exps(LevelConfig.LoadArchiveJson()));
        // Exactly one file is set aside, and it holds the broken text unchanged, so nothing the
        // player had is lost.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(copy)!, "LevelConfig.json.corrupt-*"));
        Assert.Equal(broken, File.ReadAllText(aside));
        Assert.True(log.Contains($"Writable table '{copy}' is unreadable", LogLevel.Error));
        // The packaged table is copied out again, so the next start reads a good copy.
        Assert.Equal(Packaged, File.ReadAllText(copy));
    }

    [Fact]
    public void A_corrupt_packaged_table_gives_an_empty_table_without_shadowing_it()
    {
        using var world = new DataWorld();
        using var log = new LogCapture();
        world.Package("Config/Json/LevelConfig", "{broken");
        Assert.Empty(LevelConfig.LoadArchiveJson().dataMaps);
        Assert.True(log.Contains("Packaged table 'Config/Json/LevelConfig' is unreadable", LogLevel.Error));
        // Writable copies are read before the package, so an empty copy written here would keep
        // hiding the packaged table even after that became readable.
        Assert.False(File.Exists(world.Writable("LevelConfig")));
    }

    [Fact]
    public void Saved_tables_hold_fields_only_and_read_back()
    {
        using var world = new DataWorld();
        var table = new SkinConfig { id = "not saved", name = "nor this" };
        table.dataMaps.Add(new SkinValue { unlock = 7, resid = 13, use = 8, describe = "Collect 8", img = "skin_13", tips = "{0}/{1}" });
        Assert.True(table.Save2Json());
        // The same table goes out by both save routes, once under its own name and once as
        // "Other", and the second is the one read back.
        Assert.True(SkinConfig.SaveArchiveJson(table, "Other"));

        var text = File.ReadAllText(world.Writable("SkinConfig"));
        Assert.DoesNotContain("not saved", text);
        Assert.DoesNotContain("\"Key\"", text);
        var back = SkinConfig.LoadArchiveJson("Other").GetValueByResId(13)!;
        Assert.Equal((7, 8, "Collect 8", "skin_13", "{0}/{1}"), (back.unlock, back.use, back.describe, back.img, back.tips));
        // A finished save leaves no temporary file beside the table.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(world.Writable("Other"))!, "*.tmp"));
    }

    [Fact]
    public void Random_bytes_and_random_json_never_break_the_table_loaders()
    {
        using var world = new DataWorld();
        using var log = new LogCapture();
        world.Package("Config/Json/LevelConfig", Packaged);
        world.Package("Config/Json/LanguageConfig", """{"class_name":"","dataMaps":[{"id":"a","value":"A"}]}""");
        // A fixed seed gives the same 300 texts on every run, so a failing round can be repeated.
        var rng = new Random(77);
        for (var round = 0; round < 300; round++)
        {
            // Rounds 0, 3, 6 and so on use random bytes, a third of the total; the others use JSON
            // that parses but may have the wrong shape.
            var text = round % 3 == 0 ? RandomBytesText(rng) : Fuzz.RandomJson(rng, 0);
            // All four tables get the same text. The level and language tables have a packaged
            // table to fall back on, the skin and name tables do not.
            File.WriteAllText(world.Writable("LevelConfig"), text);
            File.WriteAllText(world.Writable("LanguageConfig"), text);
            File.WriteAllText(world.Writable("SkinConfig"), text);
            File.WriteAllText(world.Writable("NameConfig"), text);

            // Whatever the text was, a loaded table may hold no null rows or null strings. The
            // lookups are called only to show that they do not throw.
            var levels = LevelConfig.LoadArchiveJson();
            Assert.All(levels.dataMaps, Assert.NotNull);
            levels.GetValueById(1);
            var texts = LanguageConfig.LoadArchiveJson();
            Assert.All(texts.dataMaps, r => Assert.NotNull(r.value));
            texts.GetTextById("a");
            Assert.All(SkinConfig.LoadArchiveJson().dataMaps, r => Assert.NotNull(r.describe));
            Assert.All(NameConfig.LoadArchiveJson().GetAllName(), Assert.NotNull);
        }
        Assert.True(log.Contains("is unreadable", LogLevel.Error));
        // After a corrupt copy is set aside the packaged rows come back.
        File.WriteAllText(world.Writable("LevelConfig"), "\u0007");
        Assert.Equal([20, 30], Exps(LevelConfig.LoadArchiveJson()));
    }

    static string RandomBytesText(Random rng)
    {
        // Zero to 199 bytes. Latin1 turns each byte into one character, so no value is lost or
        // rejected on the way to text.
        var bytes = new byte[rng.Next(0, 200)];
        rng.NextBytes(bytes);
        return System.Text.Encoding.Latin1.GetString(bytes);
    }
}

/// <summary>Random JSON values, biased towards the shapes the tables use.</summary>
static class Fuzz
{
    static readonly string[] Names = ["dataMaps", "id", "exp", "resid", "unlock", "use", "describe", "value", "allName", "class_name", "value1", "x"];

    public static string RandomJson(Random rng, int depth)
    {
        // Below depth 3 only the scalar picks 0 to 3 remain, which ends the recursion. Above that,
        // half the picks are arrays or objects.
        var pick = depth > 3 ? rng.Next(4) : rng.Next(8);
        // Numbers include 1e400, too large for a double, and 99999999999, too large for an int.
        // Objects may repeat a member name, and the characters stay below the surrogate range so
        // the strings are valid.
        return pick switch
        {
            0 => rng.Next(3) == 0 ? "null" : rng.Next(2) == 0 ? "true" : "false",
            1 => rng.Next(4) switch { 0 => "1e400", 1 => "-0.5", 2 => "99999999999", _ => rng.Next(-5, 100).ToString() },
            2 => JsonSerializer.Serialize(new string((char)rng.Next(32, 0x2FFF), rng.Next(0, 5))),
            3 => "\"" + rng.Next(100) + "\"",
            4 or 5 => "[" + string.Join(",", Enumerable.Range(0, rng.Next(0, 4)).Select(_ => RandomJson(rng, depth + 1))) + "]",
            _ => "{" + string.Join(",", Enumerable.Range(0, rng.Next(0, 5)).Select(_ =>
                JsonSerializer.Serialize(Names[rng.Next(Names.Length)]) + ":" + RandomJson(rng, depth + 1))) + "}",
        };
    }
}
