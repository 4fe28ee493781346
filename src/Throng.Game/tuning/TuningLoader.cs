using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Throng.Game.Content;

/// <summary>
/// Reads the tuning file: sections of named values, each {"value": ..., "description": "..."}, each section made
/// into its readonly record (<see cref="GameTuning.Load"/> makes them all). A missing or malformed file, or a
/// value of the wrong shape, is logged with its name and leaves the initial value in place.
/// </summary>
public static class TuningLoader
{
    public const string DefaultPath = "Tuning/GameTuning";

    /// <summary>The tuning text: a file when the path names one (--tuning FILE), else the shipped resource; null when missing.</summary>
    public static string? ReadText(string path)
    {
        if (File.Exists(path))
        {
            try { return File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Tuning file '{path}' cannot be read ({e.Message})", "tuning");
                return null;
            }
        }
        return Resources.LoadText(path);
    }

    /// <summary>Parses the tuning text; null (logged) when the file is missing or is not a JSON object.</summary>
    public static JsonDocument? Read(string path = DefaultPath)
    {
        var text = ReadText(path);
        if (text is null)
        {
            Log.Error($"Tuning file '{path}' is missing; every tuning value keeps its initial value", "tuning");
            return null;
        }
        try
        {
            var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
            Log.Error($"Tuning file '{path}' is not a JSON object; every tuning value keeps its initial value", "tuning");
            doc.Dispose();
        }
        catch (JsonException e)
        {
            Log.Error($"Tuning file '{path}' is malformed ({e.Message}); every tuning value keeps its initial value", "tuning");
        }
        return null;
    }

    /// <summary>
    /// One section as its record: the record's initial values, with every value of the section that fits put in
    /// its place. An optional section may be absent; a required one that is missing is logged.
    /// </summary>
    public static T Section<T>(JsonDocument? doc, string section, bool optional = false) where T : class, new()
    {
        var record = new T();
        if (doc is null) return record;
        if (!doc.RootElement.TryGetProperty(section, out var values) || values.ValueKind != JsonValueKind.Object)
        {
            if (!optional) Log.Error($"Tuning section '{section}' is missing; its values keep their initial values", "tuning");
            return record;
        }
        foreach (var entry in values.EnumerateObject())
        {
            var name = $"{section}.{entry.Name}";
            if (Settable(typeof(T), entry.Name) is not { } property)
            {
                Log.Warning($"Tuning value '{name}' is unknown and was ignored", "tuning");
                continue;
            }
            if (entry.Value.ValueKind != JsonValueKind.Object || !entry.Value.TryGetProperty("value", out var raw))
            {
                Log.Error($"Tuning value '{name}' has no \"value\"; keeping its initial value", "tuning");
                continue;
            }
            if (!TryConvert(raw, property.PropertyType, out var converted, out var error))
            {
                Log.Error($"Tuning value '{name}' is wrong ({error}); keeping its initial value", "tuning");
                continue;
            }
            // The record is still being made: its init-only values are set here, once, before anyone reads it.
            property.SetValue(record, converted);
        }
        return record;
    }

    /// <summary>The public instance property of that name that the loader may set (its init accessor), or null.</summary>
    static PropertyInfo? Settable(Type type, string name) =>
        type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) is { CanWrite: true } p && p.SetMethod!.IsPublic ? p : null;

    internal static bool TryConvert(JsonElement e, Type type, out object? value, out string error)
    {
        value = null;
        error = "";
        try
        {
            if (type == typeof(float))
            {
                if (e.ValueKind != JsonValueKind.Number) return Fail("expected a number", out error);
                value = e.GetSingle();
                return true;
            }
            if (type == typeof(int))
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var i)) return Fail("expected a whole number", out error);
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
