using System.Globalization;
using System.Text.Json;
using System.Xml.Linq;
using Throng.Game.Foundation;

namespace Throng.Game.Data;

/// <summary>
/// Loader of record documents: {"class_name": "TestConfig", "dataMaps": [{"id": "1", ...}, ...]}, every value a
/// JSON string. Each record is built by its class from text and registered in that class's map.
/// </summary>
public sealed class ConfigManager : SingletonObject<ConfigManager>
{
    public const string classKey = "classKey";

    /// <summary>Resource folder read by <see cref="Load()"/>.</summary>
    public string path = "Config/Json/Config";

    /// <summary>Texts of the documents read by the last <see cref="Load()"/>, in resource order.</summary>
    public List<string> files = [];

    /// <summary>
    /// Reads every document of the folder <see cref="path"/> and registers its records. A document that fails
    /// to load is logged and skipped; the others still load.
    /// </summary>
    public void Load()
    {
        files.Clear();
        var folder = Path.Combine(Runtime.Current.Resources.TextRoot, path);
        if (Directory.Exists(folder))
        {
            var names = Directory.GetFiles(folder).Select(Path.GetFileNameWithoutExtension).Distinct().Order(StringComparer.Ordinal);
            foreach (var name in names)
                if (Resources.LoadText(path + "/" + name) is { } text) files.Add(text);
        }
        for (var i = 0; i < files.Count; i++)
        {
            try
            {
                foreach (var map in ParseData2Maps(files[i], 1)) ParseToInstance(map);
            }
            catch (Exception e) when (IsDocumentFault(e))
            {
                Log.Error($"Record document {i} of '{path}' stopped loading: {e.Message}", "config");
            }
        }
    }

    /// <summary>The records of the document at a resource path, all of class T; null when it is missing or fails.</summary>
    public List<T>? Load<T>(string path) where T : BaseConfig
    {
        var text = Resources.LoadText(path);
        if (text is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "没有读取到文件:{0}", path));
            return null;
        }
        try
        {
            var records = new List<T>();
            foreach (var map in ParseData2Maps(text, 1))
                if (ParseToInstance<T>(map) is { } record) records.Add(record);
            return records;
        }
        catch (Exception e) when (IsDocumentFault(e))
        {
            Log.Error($"Record document '{path}' stopped loading: {e.Message}", "config");
            return null;
        }
    }

    public List<T>? LoadResourceConfig<T>(string name) where T : BaseConfig => Load<T>("Configs/" + name);

    public List<T>? LoadResourceLevelCollider<T>(string name) where T : BaseConfig => Load<T>("Configs/LevelColliderConfigs/" + name);

    /// <summary>Document text to name-to-text maps: file type 1 is a record document, 0 an XML document.</summary>
    public List<Dictionary<string, string>> ParseData2Maps(string text, int fileType) =>
        fileType == 0 ? ParseXml2Maps(text) : ParseJson2Maps(text);

    /// <summary>
    /// Each row of "dataMaps" as a map with its class under "classKey"; "dataMaps" that is not an array gives no
    /// rows. Malformed JSON and non-string values throw.
    /// </summary>
    public List<Dictionary<string, string>> ParseJson2Maps(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidCastException($"a record document is a JSON object, not {root.ValueKind}");
        var className = root.TryGetProperty("class_name", out var cls) ? StringOf(cls, "class_name") : "";
        var maps = new List<Dictionary<string, string>>();
        if (!root.TryGetProperty("dataMaps", out var rows) || rows.ValueKind != JsonValueKind.Array) return maps;
        foreach (var row in rows.EnumerateArray())
        {
            var map = ParseJson2Map(row);
            map[classKey] = className;
            maps.Add(map);
        }
        return maps;
    }

    public Dictionary<string, string> ParseJson2Map(JsonElement row)
    {
        if (row.ValueKind != JsonValueKind.Object)
            throw new InvalidCastException($"a record row is a JSON object, not {row.ValueKind}");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var member in row.EnumerateObject()) map[member.Name] = StringOf(member.Value, member.Name);
        return map;
    }

    /// <summary>Builds and registers the record a map describes; an unknown class is skipped with a warning.</summary>
    public void ParseToInstance(Dictionary<string, string> map)
    {
        if (TypeUtility.GetSubInstanceByName(typeof(BaseConfig), ClassOf(map)) is not BaseConfig record) return;
        record.OnParse(map);
        record.OnParseAfter();
    }

    public T? ParseToInstance<T>(Dictionary<string, string> map) where T : BaseConfig
    {
        if (TypeUtility.GetSubInstanceByName(typeof(T), ClassOf(map)) is not T record) return null;
        record.Parse2Map(map);
        return record;
    }

    static string ClassOf(Dictionary<string, string> map) => map.TryGetValue(classKey, out var name) ? name : "";

    static string StringOf(JsonElement value, string member) =>
        value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new InvalidCastException($"record value '{member}' is a JSON {value.ValueKind}, not a string");

    static List<Dictionary<string, string>> ParseXml2Maps(string text)
    {
        var maps = new List<Dictionary<string, string>>();
        var root = XDocument.Parse(text).Root;
        if (root is null) return maps;
        foreach (var element in root.Elements())
        {
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var attribute in element.Attributes()) map[attribute.Name.LocalName] = attribute.Value;
            map[classKey] = element.Name.LocalName;
            maps.Add(map);
        }
        return maps;
    }

    static bool IsDocumentFault(Exception e) =>
        e is JsonException or InvalidCastException or FormatException or OverflowException or ArgumentException
            or System.Xml.XmlException or InvalidOperationException;
}
