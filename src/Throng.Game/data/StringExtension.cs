using System.Globalization;
using System.Numerics;

namespace Throng.Game.Data;

/// <summary>Text-to-value conversion of record fields.</summary>
public static class StringExtension
{
    /// <summary>
    /// Converts a record text to a field type: strings unchanged; lists split at "," (trimmed, empty pieces
    /// dropped, each piece converted by these rules); other generic containers empty; types with a parser
    /// through it (a rejected text throws); any other type its empty value.
    /// </summary>
    public static object? ParseValue(this string text, Type type)
    {
        if (type == typeof(string)) return text;
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>)) return ParseList(text, type);
            if (type.IsAssignableTo(typeof(System.Collections.IEnumerable)))
                return type.IsAbstract || type.IsInterface ? null : Activator.CreateInstance(type);
        }
        var parser = ParseBinder.GetParser(type);
        if (parser is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        return parser(text);
    }

    static object ParseList(string text, Type listType)
    {
        var itemType = listType.GetGenericArguments()[0];
        var list = (System.Collections.IList)Activator.CreateInstance(listType)!;
        foreach (var piece in text.Trim().Split(','))
        {
            var item = piece.Trim();
            if (item.Length == 0) continue;
            list.Add(item.ParseValue(itemType));
        }
        return list;
    }

    /// <summary>"0" or "x,y,z"; anything else logs an error and gives the zero vector.</summary>
    public static Vector3 ParseVector3(string text)
    {
        if (text == "0") return Vector3.Zero;
        var parts = text.Split(',');
        if (parts.Length != 3)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "parse to Vector3 error {0}", text));
            return Vector3.Zero;
        }
        return new Vector3(
            float.Parse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture),
            float.Parse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture),
            float.Parse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture));
    }
}
