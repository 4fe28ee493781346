using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Throng.Game.Data;

/// <summary>Record classes by simple name among the classes derived from a base class.</summary>
public static class TypeUtility
{
    static readonly ConcurrentDictionary<Type, Type[]> Derived = new();

    /// <summary>
    /// A new instance of the class named exactly <paramref name="name"/> that is, or derives from,
    /// <paramref name="baseType"/>; null with a warning when there is none.
    /// </summary>
    public static object? GetSubInstanceByName(Type baseType, string name)
    {
        foreach (var type in Derived.GetOrAdd(baseType, FindDerived))
            if (type.Name == name) return Activator.CreateInstance(type);
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "not find the sub class[{0}] in [{1}]", name, baseType.Name));
        return null;
    }

    static Type[] FindDerived(Type baseType)
    {
        var found = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var type in types)
                if (type is { IsAbstract: false, ContainsGenericParameters: false } && baseType.IsAssignableFrom(type)
                    && type.GetConstructor(Type.EmptyTypes) is not null)
                    found.Add(type);
        }
        return [.. found];
    }
}
