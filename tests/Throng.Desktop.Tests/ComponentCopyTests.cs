using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Throng.Desktop.Tests;

/// <summary>
/// Every component type of the engine, the game and the desktop host, copied the way a template is instantiated:
/// a collection the copy changes must be its own, so two bodies of one template never edit each other's state.
/// </summary>
public class ComponentCopyTests
{
    static readonly Assembly[] Assemblies = [typeof(Component).Assembly, typeof(Throng.Game.Match.GameScene).Assembly, typeof(Cli).Assembly];

    const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static TheoryData<Type> ComponentTypes()
    {
        var data = new TheoryData<Type>();
        foreach (var assembly in Assemblies)
            foreach (var type in assembly.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract).OrderBy(t => t.FullName, StringComparer.Ordinal))
                data.Add(type);
        return data;
    }

    [Theory]
    [MemberData(nameof(ComponentTypes))]
    public void A_copy_changing_its_collections_leaves_the_original_untouched(Type type)
    {
        using var rt = new Runtime();
        SceneObject template;
        Component original;
        using (rt.BuildInert())
        {
            template = new SceneObject(type.Name);
            original = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            template.AddComponent(original);
        }
        // A collection made on first use is one the template may hold too: give every one of them something.
        var fields = CollectionFields(type);
        foreach (var field in fields)
            if (field.GetValue(original) is null && Fresh(field.FieldType) is { } made) field.SetValue(original, made);

        var copy = SceneObject.Instantiate(template);
        var twin = copy.Components.Single(c => c.GetType() == type);

        var changed = 0;
        foreach (var field in fields)
        {
            if (field.GetValue(twin) is not { } theirs || field.GetValue(original) is not { } ours) continue;
            var before = Snapshot(ours);
            if (!Change(theirs)) continue;
            changed++;
            Assert.True(before.SequenceEqual(Snapshot(ours)),
                $"{type.Name}.{field.Name}: changing the copy's {field.FieldType.Name} changed the original's");
        }
        // Components without collections pass trivially; those with some must have had them exercised.
        Assert.True(fields.Count == 0 || changed > 0 || fields.All(f => f.GetValue(twin) is null or Array { Length: 0 }),
            $"{type.Name}: none of its collections could be changed");
    }

    static List<FieldInfo> CollectionFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(InstanceFields))
                if (IsCollection(f.FieldType)) fields.Add(f);
        return fields;
    }

    static bool IsCollection(Type t) => t != typeof(string) && (t.IsArray || typeof(ICollection).IsAssignableFrom(t) || CountOf(t) is not null && typeof(IEnumerable).IsAssignableFrom(t));

    static PropertyInfo? CountOf(Type t) => t.GetProperty("Count", BindingFlags.Instance | BindingFlags.Public);

    static object? Fresh(Type t)
    {
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 1);
        if (t.IsAbstract || t.IsInterface || t.GetConstructor(Type.EmptyTypes) is null) return null;
        return Activator.CreateInstance(t);
    }

    /// <summary>What the collection holds, in order, as the original saw it before the copy was changed.</summary>
    static List<object?> Snapshot(object collection) => ((IEnumerable)collection).Cast<object?>().ToList();

    /// <summary>Changes a collection in place: empties one that holds something, puts one item into an empty one.</summary>
    static bool Change(object collection)
    {
        var type = collection.GetType();
        if (collection is Array array)
        {
            if (array.Length == 0) return false; // nothing to write into
            array.SetValue(Other(type.GetElementType()!, array.GetValue(0)), 0);
            return true;
        }
        var count = (int)CountOf(type)!.GetValue(collection)!;
        if (count > 0)
        {
            type.GetMethod("Clear", Type.EmptyTypes)!.Invoke(collection, null);
            return true;
        }
        var args = type.IsGenericType ? type.GetGenericArguments() : [typeof(object)];
        if (collection is IDictionary dictionary)
        {
            dictionary.Add(Other(args[0], null)!, Other(args[1], null));
            return true;
        }
        var add = type.GetMethod("Add", [args[0]]) ?? type.GetMethod("AddLast", [args[0]]) ?? type.GetMethod("Enqueue", [args[0]]) ?? type.GetMethod("Push", [args[0]]);
        Assert.True(add is not null, $"the test cannot put an item into a {type.Name}: teach it how");
        add.Invoke(collection, [Other(args[0], null)]);
        return true;
    }

    /// <summary>A value of the type that differs from the given one (a key when it is null).</summary>
    static object? Other(Type t, object? current)
    {
        if (t == typeof(string)) return current is "a" ? "b" : "a";
        if (t == typeof(bool)) return current is not true;
        if (t.IsEnum) return Enum.ToObject(t, Convert.ToInt64(current ?? 0, System.Globalization.CultureInfo.InvariantCulture) + 1);
        if (t.IsPrimitive) return Convert.ChangeType(current is null ? 1 : Convert.ToDouble(current, System.Globalization.CultureInfo.InvariantCulture) + 1, t, System.Globalization.CultureInfo.InvariantCulture);
        if (t.IsValueType)
        {
            // A struct differs in its first field that can hold another value.
            var value = current ?? Activator.CreateInstance(t)!;
            var copy = RuntimeHelpers.GetUninitializedObject(t);
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)) f.SetValue(copy, f.GetValue(value));
            var first = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).FirstOrDefault(f => f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string));
            Assert.True(first is not null, $"the test cannot make another {t.Name}: teach it how");
            first.SetValue(copy, Other(first.FieldType, first.GetValue(value)));
            return copy;
        }
        if (current is not null) return null;
        if (t == typeof(Type)) return typeof(object);
        if (typeof(Delegate).IsAssignableFrom(t)) return null; // a list of callbacks takes null as an item
        return t.IsAbstract || t.IsInterface ? null : RuntimeHelpers.GetUninitializedObject(t);
    }
}
