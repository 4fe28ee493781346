using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Throng.Engine;

/// <summary>
/// After a deep copy, points references between the copied components at their copies, as an editor's
/// template instantiation does: fields holding a scene object, transform or component of the template (alone,
/// in an array or in a List) are rewritten to the clone's. References outside the template are kept.
/// </summary>
static class CloneRemap
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static void Remap(Dictionary<object, object> map)
    {
        foreach (var (source, copy) in map)
        {
            if (source is not Component) continue;
            foreach (var field in FieldsOf(copy.GetType()))
            {
                var value = field.GetValue(copy);
                if (value is null) continue;
                if (IsSceneRef(value))
                {
                    if (map.TryGetValue(value, out var mapped)) field.SetValue(copy, mapped);
                }
                else if (value is Array array && IsSceneRefType(array.GetType().GetElementType()!))
                {
                    // The copy's own array (see CloneCollections) is remapped where it is; one still shared is copied.
                    var own = ReferenceEquals(value, field.GetValue(source)) ? (Array)array.Clone() : array;
                    for (var i = 0; i < own.Length; i++)
                        if (own.GetValue(i) is { } item && map.TryGetValue(item, out var m)) own.SetValue(m, i);
                    if (!ReferenceEquals(own, value)) field.SetValue(copy, own);
                }
                else if (value is IList list && value.GetType().IsGenericType
                         && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                         && IsSceneRefType(value.GetType().GetGenericArguments()[0]))
                {
                    if (ReferenceEquals(value, field.GetValue(source)))
                    {
                        var fresh = (IList)Activator.CreateInstance(value.GetType())!;
                        foreach (var item in list) fresh.Add(item);
                        field.SetValue(copy, list = fresh);
                    }
                    for (var i = 0; i < list.Count; i++)
                        if (list[i] is { } item && map.TryGetValue(item, out var m)) list[i] = m;
                }
            }
        }
    }

    static bool IsSceneRef(object value) => value is Component or SceneObject or Transform;

    /// <summary>
    /// Whether a field of this type can hold what the remap rewrites: a scene reference (its own type, a base of one,
    /// or an interface a component may implement), or an array or List of a scene reference type. Only those fields
    /// are read, so value-typed fields are never boxed and plain data fields cost nothing.
    /// </summary>
    static bool CanHoldSceneRefs(Type t)
    {
        if (t.IsValueType) return false;
        if (IsSceneRefType(t) || t.IsInterface) return true;
        if (t.IsAssignableFrom(typeof(Component)) || t.IsAssignableFrom(typeof(SceneObject)) || t.IsAssignableFrom(typeof(Transform))) return true;
        if (t.IsArray) return IsSceneRefType(t.GetElementType()!);
        return t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsSceneRefType(t.GetGenericArguments()[0]);
    }

    static bool IsSceneRefType(Type t) =>
        typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(Transform);

    static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (CanHoldSceneRefs(f.FieldType) && (!f.IsInitOnly || IsSceneRefType(f.FieldType) || f.FieldType.IsArray || f.FieldType.IsGenericType))
                    fields.Add(f);
        return fields.ToArray();
    });
}
