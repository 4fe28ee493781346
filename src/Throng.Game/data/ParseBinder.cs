using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Throng.Game.Data;

/// <summary>
/// Text parsers per type: built-in ones for vectors and bools, otherwise the type's own public static Parse
/// (with the invariant culture when it takes one). The lookup result, found or not, is cached per type.
/// </summary>
public static class ParseBinder
{
    static readonly ConcurrentDictionary<Type, Func<string, object?>?> Parsers = new()
    {
        [typeof(Vector3)] = text => StringExtension.ParseVector3(text),
        [typeof(bool)] = text => text != "0",
    };

    /// <summary>The parser of a type, or null when the type has none.</summary>
    public static Func<string, object?>? GetParser(Type type) => Parsers.GetOrAdd(type, Find);

    static Func<string, object?>? Find(Type type)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static;
        var withCulture = type.GetMethod("Parse", flags, [typeof(string), typeof(IFormatProvider)]);
        if (withCulture is not null && withCulture.ReturnType == type)
            return text => Invoke(withCulture, [text, CultureInfo.InvariantCulture]);
        var plain = type.GetMethod("Parse", flags, [typeof(string)]);
        if (plain is not null && plain.ReturnType == type)
            return text => Invoke(plain, [text]);
        return null;
    }

    static object? Invoke(MethodInfo method, object?[] args)
    {
        try { return method.Invoke(null, args); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
