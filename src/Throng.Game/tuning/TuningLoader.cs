using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Throng.Game.Content;

/// <summary>
/// Reads the tuning file: sections of named values, each {"value": ..., "description": "..."}, each section made
/// into its readonly record; a value the file leaves out keeps the record's initial value. The game's start, the
/// command line's check, live tuning and replays all read it here. A file with a value of the wrong shape or out of
/// its range, or one that breaks a rule across values, is refused whole with one line saying which.
/// </summary>
public static class TuningLoader
{
    public const string DefaultPath = "Tuning/GameTuning";

    /// <summary>The tuning text: a file when the path names one (--tuning FILE), else the shipped resource; null when missing.</summary>
    public static string? ReadText(string path)
    {
        try { return Text(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Tuning file '{path}' cannot be read ({e.Message})", "tuning");
            return null;
        }
    }

    static string? Text(string path) => File.Exists(path) ? File.ReadAllText(path) : Resources.LoadText(path);

    /// <summary>
    /// Reads the tuning at the path (a file, else the shipped resource) and checks every value against its range and
    /// the rules across values: the records, or null and one line naming the file, the value and what is allowed.
    /// </summary>
    public static GameTuning? TryLoad(string path, out string problem)
    {
        string? text;
        try { text = Text(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"tuning file '{path}' cannot be read: {e.Message}";
            return null;
        }
        if (text is null)
        {
            problem = $"tuning file '{path}' is missing";
            return null;
        }
        return TryParse(text, path, out problem);
    }

    /// <summary>The records of a tuning text, checked as <see cref="TryLoad"/> checks them; file names the text in the line.</summary>
    public static GameTuning? TryParse(string text, string file, out string problem)
    {
        var tuning = Parse(text, out var what);
        if (tuning is not null && TuningRules.Check(tuning) is { } broken)
        {
            what = broken;
            tuning = null;
        }
        // A fault of the whole file reads "tuning file 'F' is ...", one of a value "tuning file 'F': key is ...".
        problem = tuning is not null ? "" : what.StartsWith("is ", StringComparison.Ordinal) ? $"tuning file '{file}' {what}" : $"tuning file '{file}': {what}";
        return tuning is null ? null : tuning with { TextHash = Replay.ReplayFile.HashText(text) };
    }

    static GameTuning? Parse(string text, out string problem)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            problem = $"is not valid JSON: {e.Message}";
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"is not a JSON object of tuning sections (it holds a {root.ValueKind.ToString().ToLowerInvariant()})";
                return null;
            }
            var sections = GameTuning.Sections;
            foreach (var entry in root.EnumerateObject())
                // Keys starting with "_" are the designers' notes.
                if (!entry.Name.StartsWith('_') && !sections.Any(s => s.Name == entry.Name))
                {
                    problem = $"'{entry.Name}' is not a tuning section; allowed: {string.Join(", ", sections.Select(s => s.Name))}";
                    return null;
                }
            var tuning = new GameTuning();
            foreach (var section in sections)
            {
                if (!root.TryGetProperty(section.Name, out var values))
                {
                    if (GameTuning.RequiredSections.Contains(section.Name))
                    {
                        problem = $"{section.Name} is missing; expected the section of {section.GetCustomAttribute<DescAttribute>()!.Text.TrimEnd('.').ToLowerInvariant()}";
                        return null;
                    }
                    continue;
                }
                if (Section(values, section.Name, section.PropertyType, out problem) is not { } record) return null;
                // The record is still being made: its init-only values are set here, once, before anyone reads it.
                section.SetValue(tuning, record);
            }
            problem = "";
            return tuning;
        }
    }

    /// <summary>One section as its record: the record's initial values, with every value of the file in its place.</summary>
    static object? Section(JsonElement values, string section, Type type, out string problem)
    {
        if (values.ValueKind != JsonValueKind.Object)
        {
            problem = $"{section} is {Shown(values)}; expected an object of named values";
            return null;
        }
        var record = Activator.CreateInstance(type)!;
        foreach (var entry in values.EnumerateObject())
        {
            var key = $"{section}.{entry.Name}";
            if (Settable(type, entry.Name) is not { } property)
            {
                problem = $"{key} is not a tuning value of {section}";
                return null;
            }
            if (entry.Value.ValueKind != JsonValueKind.Object || !entry.Value.TryGetProperty("value", out var raw))
            {
                problem = $"{key} is {Shown(entry.Value)}; expected {{\"value\": ..., \"description\": ...}}";
                return null;
            }
            if (!TryConvert(raw, property.PropertyType, out var converted, out var error))
            {
                problem = $"{key} is {Shown(raw)}; {error}";
                return null;
            }
            property.SetValue(record, converted);
        }
        problem = "";
        return record;
    }

    /// <summary>A value of the file as the line shows it: its JSON text, shortened.</summary>
    static string Shown(JsonElement e)
    {
        var text = JsonSerializer.Serialize(e);
        return text.Length <= 60 ? text : text[..57] + "...";
    }

    /// <summary>The public instance property of that name that the loader may set (its init accessor), or null.</summary>
    static PropertyInfo? Settable(Type type, string name) =>
        type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) is { CanWrite: true } p && p.SetMethod!.IsPublic ? p : null;

    static bool TryConvert(JsonElement e, Type type, out object? value, out string error)
    {
        value = null;
        error = "";
        try
        {
            if (type == typeof(float))
            {
                if (e.ValueKind != JsonValueKind.Number) return Fail("expected a number", out error);
                var f = e.GetSingle();
                if (!float.IsFinite(f)) return Fail("expected a number from -3.4E+38 to 3.4E+38", out error);
                value = f;
                return true;
            }
            if (type == typeof(int))
            {
                if (e.ValueKind != JsonValueKind.Number) return Fail("expected a whole number", out error);
                if (!e.TryGetInt32(out var i))
                    return Fail(e.TryGetDecimal(out var d) && d == decimal.Truncate(d) ? "expected a whole number from -2147483648 to 2147483647" : "expected a whole number", out error);
                value = i;
                return true;
            }
            if (type == typeof(bool))
            {
                if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail("expected true or false", out error);
                value = e.GetBoolean();
                return true;
            }
            if (type == typeof(string))
            {
                if (e.ValueKind != JsonValueKind.String) return Fail("expected a text", out error);
                value = e.GetString();
                return true;
            }
            if (type == typeof(Vector3))
            {
                if (!TryFloats(e, 3, out var f)) return Fail("expected [x, y, z]", out error);
                value = new Vector3(f[0], f[1], f[2]);
                return true;
            }
            if (type == typeof(Vector4))
            {
                if (!TryFloats(e, 4, out var f)) return Fail("expected [r, g, b, a]", out error);
                value = new Vector4(f[0], f[1], f[2], f[3]);
                return true;
            }
            if (type == typeof(AnimationCurve))
            {
                if (e.ValueKind != JsonValueKind.Array) return Fail("expected a list of [time, value] keys", out error);
                var points = new List<Vector2>();
                foreach (var key in e.EnumerateArray())
                {
                    if (!TryFloats(key, 2, out var k) || !float.IsFinite(k[0]) || !float.IsFinite(k[1]))
                        return Fail("expected a list of [time, value] keys", out error);
                    points.Add(new Vector2(k[0], k[1]));
                }
                value = LinearCurve.Through([.. points]);
                return true;
            }
            if (type == typeof(TuningBox?) || type == typeof(TuningBox))
            {
                if (e.ValueKind == JsonValueKind.Null && type == typeof(TuningBox?)) return true;
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("center", out var c) || !TryFloats(c, 3, out var cf)
                    || !e.TryGetProperty("size", out var s) || !TryFloats(s, 3, out var sf)
                    || sf[0] <= 0 || sf[1] < 0 || sf[2] <= 0)
                    return Fail("expected {\"center\": [x, y, z], \"size\": [x, y, z]} with a positive size", out error);
                value = new TuningBox(new Vector3(cf[0], cf[1], cf[2]), new Vector3(sf[0], sf[1], sf[2]));
                return true;
            }
            if (type.IsArray)
            {
                if (e.ValueKind != JsonValueKind.Array) return Fail("expected a list", out error);
                var elementType = type.GetElementType()!;
                var items = Array.CreateInstance(elementType, e.GetArrayLength());
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (!TryConvert(item, elementType, out var v, out var inner)) return Fail($"item {i}: {inner}", out error);
                    items.SetValue(v, i++);
                }
                value = items;
                return true;
            }
            if (type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                if (e.ValueKind != JsonValueKind.Object) return Fail("expected an object", out error);
                var obj = Activator.CreateInstance(type)!;
                foreach (var p in e.EnumerateObject())
                {
                    if (Settable(type, p.Name) is not { } member) return Fail($"unknown member '{p.Name}'", out error);
                    if (!TryConvert(p.Value, member.PropertyType, out var v, out var inner)) return Fail($"{p.Name}: {inner}", out error);
                    member.SetValue(obj, v);
                }
                value = obj;
                return true;
            }
            return Fail($"values of type {type.Name} cannot be tuned", out error);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException)
        {
            return Fail(ex.Message, out error);
        }
    }

    static bool TryFloats(JsonElement e, int count, out float[] values)
    {
        values = new float[count];
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) return false;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) return false;
            values[i++] = item.GetSingle();
        }
        return true;
    }

    static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
