using System.Collections.Concurrent;
using System.Reflection;

namespace Throng.Engine;

/// <summary>
/// Gives a component's copy collections of its own, as an editor's template instantiation does: every field
/// declared as an array, List, Dictionary, HashSet, Queue, Stack or LinkedList is replaced by a shallow copy
/// (same items, same key comparer, same order; an empty array, which cannot be written, is kept), so a copy that
/// adds, removes or writes never edits its original. Fields marked <see cref="FreshOnCloneAttribute"/> are left
/// to OnCloned. Items are not copied: a component whose items hold mutable state copies them in OnCloned.
/// </summary>
static class CloneCollections
{
    readonly record struct Owned(FieldInfo Field, Func<object, object> Copy);

    static readonly ConcurrentDictionary<Type, Owned[]> FieldCache = new();

    public static void Own(Component copy)
    {
        foreach (var owned in FieldsOf(copy.GetType()))
        {
            var value = owned.Field.GetValue(copy);
            if (value is null or Array { Length: 0 }) continue; // an empty array cannot be written to
            owned.Field.SetValue(copy, owned.Copy(value));
        }
    }

    static Owned[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<Owned>();
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(FreshOnCloneAttribute), inherit: false) && CopierFor(f.FieldType) is { } copy)
                    fields.Add(new Owned(f, copy));
        return fields.ToArray();
    });

    static Func<object, object>? CopierFor(Type t)
    {
        if (t.IsArray) return static a => ((Array)a).Clone();
        if (!t.IsGenericType) return null;
        var definition = t.GetGenericTypeDefinition();
        var name = definition == typeof(List<>) ? nameof(CopyList)
            : definition == typeof(Dictionary<,>) ? nameof(CopyDictionary)
            : definition == typeof(HashSet<>) ? nameof(CopyHashSet)
            : definition == typeof(Queue<>) ? nameof(CopyQueue)
            : definition == typeof(Stack<>) ? nameof(CopyStack)
            : definition == typeof(LinkedList<>) ? nameof(CopyLinkedList)
            : null;
        if (name is null) return null;
        var method = typeof(CloneCollections).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!;
        return method.MakeGenericMethod(t.GetGenericArguments()).CreateDelegate<Func<object, object>>();
    }

    static List<T> CopyList<T>(object source) => new List<T>((List<T>)source);

    static Dictionary<TKey, TValue> CopyDictionary<TKey, TValue>(object source) where TKey : notnull
    {
        var d = (Dictionary<TKey, TValue>)source;
        return new Dictionary<TKey, TValue>(d, d.Comparer);
    }

    static HashSet<T> CopyHashSet<T>(object source)
    {
        var s = (HashSet<T>)source;
        return new HashSet<T>(s, s.Comparer);
    }

    static Queue<T> CopyQueue<T>(object source) => new Queue<T>((Queue<T>)source);

    static Stack<T> CopyStack<T>(object source)
    {
        // A stack lists its top first and is built by pushing in order: push from the bottom up.
        var items = ((Stack<T>)source).ToArray();
        Array.Reverse(items);
        return new Stack<T>(items);
    }

    static LinkedList<T> CopyLinkedList<T>(object source) => new LinkedList<T>((LinkedList<T>)source);
}
