/*
 * Checks how text from JSON and XML documents becomes config records. The path runs from
 * ParseJson2Maps or ParseData2Maps, which turn a document into one string dictionary per row,
 * through ParseToInstance, which picks the class and converts fields with ParseValue, to static
 * per-class lookups such as TypedRecord.Get. LoadResourceConfig and Load run that path on packaged
 * documents and log a failure where ParseToInstance throws. Tests open a DataWorld or Runtime
 * first, then a LogCapture, because many outcomes show up just as a log entry.
 */
using System.Numerics;
using Throng.Game.Data;

namespace Throng.Game.Tests.Data;

/// <summary>
/// Has one property per kind of field the converter handles. Several defaults differ from what
/// conversion yields, so a test can tell a written field from an untouched one: nums starts as [9]
/// and must end as [4, 5], and day starts on Friday and must end on Sunday.
/// </summary>
public sealed class TypedRecord : BaseConfig<TypedRecord>
{
    public int count { get; set; }
    public float speed { get; set; }
    public bool flag { get; set; }
    public Vector3 pos { get; set; } = Vector3.One;
    public List<int> nums { get; set; } = [9];
    public List<string> words { get; set; } = [];
    public Dictionary<string, int> table { get; set; } = new() { ["x"] = 1 };
    public DayOfWeek day { get; set; } = DayOfWeek.Friday;
}

public class RecordTests
{
    /// <summary>
    /// Pairs a text and a target type with the expected result. "false" reads as true while "0"
    /// reads as false, so a bool is not parsed by its word. List items are trimmed and blank ones
    /// dropped: " 1, ,2 ,3," gives 1, 2, 3. A HashSet comes back empty, an enum falls to its zero
    /// value, and a plain object gives null.
    /// </summary>
    public static TheoryData<string, Type, object?> Conversions => new()
    {
        { "any text", typeof(string), "any text" },
        { "0", typeof(bool), false },
        { "false", typeof(bool), true },
        { "1", typeof(bool), true },
        { "0", typeof(Vector3), Vector3.Zero },
        { "1, 2.5,-3", typeof(Vector3), new Vector3(1, 2.5f, -3) },
        { "-12", typeof(int), -12 },
        { "1.5", typeof(float), 1.5f },
        { "1.25", typeof(double), 1.25 },
        { "7", typeof(long), 7L },
        { " 1, ,2 ,3,", typeof(List<int>), new List<int> { 1, 2, 3 } },
        { " a , b,,c ", typeof(List<string>), new List<string> { "a", "b", "c" } },
        { "1,2", typeof(HashSet<int>), new HashSet<int>() },
        { "x", typeof(DayOfWeek), DayOfWeek.Sunday },
        { "x", typeof(object), null },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Text_converts_to_each_field_kind(string text, Type type, object? expected)
    {
        var value = text.ParseValue(type);
        // A string is itself enumerable, so it is excluded here and compared whole. Collections
        // are compared item by item, after a cast to object that lets one assertion serve lists of
        // int and of string.
        if (expected is System.Collections.IEnumerable e and not string)
            Assert.Equal(e.Cast<object>(), ((System.Collections.IEnumerable)value!).Cast<object>());
        else
            Assert.Equal(expected, value);
    }

    /// <summary>
    /// Two kinds of bad input end differently: a vector with the wrong number of parts is logged
    /// and replaced by zero, while a malformed or too large number throws to the caller.
    /// 99999999999 is past int.MaxValue, 2147483647, hence the overflow.
    /// </summary>
    [Fact]
    public void A_vector_with_two_parts_logs_and_reads_zero_and_bad_numbers_throw()
    {
        using var log = new LogCapture();
        Assert.Equal(Vector3.Zero, "1,2".ParseValue(typeof(Vector3)));
        Assert.True(log.Contains("parse to Vector3 error 1,2", LogLevel.Error));
        Assert.Throws<FormatException>(() => "abc".ParseValue(typeof(int)));
        Assert.Throws<OverflowException>(() => "99999999999".ParseValue(typeof(int)));
    }

    [Fact]
    public void Records_fill_fields_by_name_ignoring_case_and_the_last_duplicate_wins()
    {
        using var world = new DataWorld();
        using var log = new LogCapture();
        // The keys "ID" and "Speed" differ in case from the properties they must fill. Rows one
        // and three share the id "a", and row three also carries its own classKey, which must not
        // stop it from loading as a TypedRecord.
        world.Package("Configs/typed", """
            {"class_name":"TypedRecord","dataMaps":[
              {"ID":"a","count":"3","Speed":"2.5","flag":"false","pos":"1,2,3","nums":" 4, ,5","words":"x","table":"q","day":"3"},
              {"id":"b","count":"1"},
              {"id":"a","count":"8","classKey":"overridden"}
            ]}
            """);
        var records = ConfigManager.Instance.LoadResourceConfig<TypedRecord>("typed")!;
        // The returned list keeps all three rows, duplicates included. The lookup by id holds one
        // record per id, so Get("a") further down gives the third row, with count 8, and not
        // records[0].
        Assert.Equal(3, records.Count);
        var first = records[0];
        Assert.Equal(("a", 3, 2.5f, true, new Vector3(1, 2, 3)), (first.id, first.count, first.speed, first.flag, first.pos));
        Assert.Equal([4, 5], first.nums);
        Assert.Equal(["x"], first.words);
        // The text "q" replaces the default entry with an empty table, so an unsupported kind does
        // not keep its initial value.
        Assert.Empty(first.table);
        Assert.Equal(DayOfWeek.Sunday, first.day);

        Assert.True(log.Contains("配置表TypedRecord中发现重复key:a,已经被新的value覆盖", LogLevel.Warning));
        Assert.Equal(8, TypedRecord.Get("a")!.count);
        Assert.Same(records[1], TypedRecord.Get("b"));

        // Clearing first means the next checks see just what the lookups log. GetBase("0") returns
        // null without the missing-id warning, whereas Get("zz") returns null and warns.
        log.Clear();
        Assert.Null(TypedRecord.GetBase("0"));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("id = 0 不存在"));
        Assert.Null(TypedRecord.Get("zz"));
        Assert.True(log.Contains("id = zz 不存在TypedRecord", LogLevel.Warning));
        TypedRecord.ClearMap();
        Assert.Empty(TypedRecord.dataMap);
    }

    /// <summary>
    /// Covers the same failure at two levels. ParseToInstance logs the class, id, key and value,
    /// then lets the exception out; LoadResourceConfig catches it, logs the document path and
    /// returns null.
    /// </summary>
    [Fact]
    public void A_conversion_failure_is_logged_and_stops_the_document()
    {
        using var world = new DataWorld();
        using var log = new LogCapture();
        var maps = ConfigManager.Instance.ParseJson2Maps("""{"class_name":"TypedRecord","dataMaps":[{"id":"ok","count":"1"},{"id":"bad","count":"lots"},{"id":"later"}]}""");
        ConfigManager.Instance.ParseToInstance(maps[0]);
        Assert.ThrowsAny<FormatException>(() => ConfigManager.Instance.ParseToInstance(maps[1]));
        Assert.True(log.Contains("读取配置失败 class = TypedRecord,id = bad,key = count,value = lots", LogLevel.Error));

        world.Package("Configs/bad", """{"class_name":"TypedRecord","dataMaps":[{"id":"ok2"},{"id":"bad","count":"lots"},{"id":"later"}]}""");
        Assert.Null(ConfigManager.Instance.LoadResourceConfig<TypedRecord>("bad"));
        // Loading is not rolled back: rows before the failing one stay registered, and rows after
        // it are not reached. A null result therefore does not mean that nothing changed.
        Assert.NotNull(TypedRecord.Get("ok2"));
        Assert.Null(TypedRecord.Get("later"));
        Assert.True(log.Contains("Record document 'Configs/bad' stopped loading", LogLevel.Error));
    }

    /// <summary>
    /// Each document puts a number or an array where a string or a row object is required: in a
    /// field, in class_name, or as a row. ParseJson2Maps must throw instead of turning the value
    /// into text.
    /// </summary>
    [Theory]
    [InlineData("""{"class_name":"TestConfig","dataMaps":[{"id":"1","value1":5}]}""")]
    [InlineData("""{"class_name":"TestConfig","dataMaps":[{"id":"1","value1":["a"]}]}""")]
    [InlineData("""{"class_name":7,"dataMaps":[]}""")]
    [InlineData("""{"class_name":"TestConfig","dataMaps":[3]}""")]
    public void A_value_that_is_not_a_string_is_a_type_error(string document)
    {
        using var rt = new Runtime();
        Assert.Throws<InvalidCastException>(() => ConfigManager.Instance.ParseJson2Maps(document));
    }

    [Fact]
    public void Odd_documents_and_records_yield_nothing_and_log_what_is_wrong()
    {
        using var world = new DataWorld();
        using var log = new LogCapture();
        // Here dataMaps is an object instead of an array, which gives an empty result and no
        // exception.
        Assert.Empty(ConfigManager.Instance.ParseJson2Maps("""{"class_name":"TestConfig","dataMaps":{"id":"1"}}"""));
        Assert.Null(ConfigManager.Instance.Load<TestConfig>("Configs/none"));
        Assert.True(log.Contains("没有读取到文件:Configs/none", LogLevel.Error));

        // Without a type argument the class is looked up under BaseConfig; with one, it must
        // belong to that type's family. Both misses warn and return without throwing, and the
        // warning names the family searched.
        ConfigManager.Instance.ParseToInstance(new Dictionary<string, string> { ["classKey"] = "NoSuchRecord", ["id"] = "1" });
        Assert.True(log.Contains("not find the sub class[NoSuchRecord] in [BaseConfig]", LogLevel.Warning));
        // A class of another record family is not a T.
        Assert.Null(ConfigManager.Instance.ParseToInstance<TestConfig>(new() { ["classKey"] = "TypedRecord", ["id"] = "1" }));
        Assert.True(log.Contains("not find the sub class[TypedRecord] in [TestConfig]", LogLevel.Warning));

        // A row without an id is logged as an error but still stored, so the lookup below finds
        // its value1.
        ConfigManager.Instance.ParseToInstance(new Dictionary<string, string> { ["classKey"] = "TestConfig", ["value1"] = "v" });
        Assert.True(log.Contains("[TestConfig]类配置id不能为null", LogLevel.Error));
        Assert.Equal("v", TestConfig.Get("")!.value1);
    }

    [Fact]
    public void Load_reads_every_document_of_the_folder_and_xml_rows_carry_their_tag()
    {
        using var world = new DataWorld();
        using var log = new LogCapture();
        world.Package("Config/Json/Config/A", """{"class_name":"TestConfig","dataMaps":[{"id":"1","value1":"a"}]}""");
        world.Package("Config/Json/Config/B", """{"class_name":"TypedRecord","dataMaps":[{"id":"t","count":"2"}]}""");
        // The third document is cut off in the middle of its JSON. It still counts towards files,
        // and the documents before it stay loaded. The log names it by zero-based position: A is
        // 0, B is 1 and C is 2.
        world.Package("Config/Json/Config/C", """{"broken""");
        ConfigManager.Instance.Load();
        Assert.Equal(3, ConfigManager.Instance.files.Count);
        Assert.Equal("a", TestConfig.Get("1")!.value1);
        Assert.Equal(2, TypedRecord.Get("t")!.count);
        Assert.True(log.Contains("Record document 2 of 'Config/Json/Config' stopped loading", LogLevel.Error));

        // For XML, the element name becomes classKey and the attributes become the remaining
        // entries, so one document can mix record classes.
        var maps = ConfigManager.Instance.ParseData2Maps("""<root><TestConfig id="x" value2="y"/><TypedRecord id="z"/></root>""", 0);
        Assert.Equal(["TestConfig", "TypedRecord"], maps.Select(m => m["classKey"]));
        Assert.Equal("y", maps[0]["value2"]);
    }

    [Fact]
    public void Random_json_into_the_record_loader_never_escapes_it()
    {
        using var world = new DataWorld();
        using var log = new LogCapture();
        // The fixed seed makes each run produce the same 300 documents, so a failure can be
        // repeated.
        var rng = new Random(5);
        for (var i = 0; i < 300; i++)
        {
            var body = Fuzz.RandomJson(rng, 0);
            // Even rounds use the random JSON as the whole document. Odd rounds place it under
            // dataMaps in a valid envelope, so that it gets past the class name and reaches the
            // row handling.
            var doc = i % 2 == 0 ? body : "{\"class_name\":\"TypedRecord\",\"dataMaps\":" + body + "}";
            world.Package("Configs/fuzz", doc);
            var records = ConfigManager.Instance.LoadResourceConfig<TypedRecord>("fuzz");
            // Null is an accepted answer for a document that stopped loading, but a returned list
            // may not contain null records.
            if (records is not null) Assert.All(records, Assert.NotNull);
        }
        // Proves that the random input reached the failure path at least once; otherwise the loop
        // could pass without testing it.
        Assert.True(log.Contains("Record document 'Configs/fuzz' stopped loading", LogLevel.Error));
    }
}
