namespace Throng.Game.Foundation;

/// <summary>
/// Where singletons keep their instances: one store per engine runtime, so each game world (the window's one,
/// a lab match's, or a test's) has its own services. There is no store outside a runtime: reaching a singleton
/// without one throws, rather than sharing state between worlds that run side by side.
/// </summary>
public sealed class SingletonStore
{
    readonly Dictionary<Type, object> instances = [];
    readonly object gate = new();

    public static SingletonStore Current => Runtime.Current.GetService<SingletonStore>();

    internal T GetOrCreate<T>(bool locked) where T : class, new()
    {
        if (!locked)
        {
            if (instances.TryGetValue(typeof(T), out var found)) return (T)found;
            var created = new T();
            instances[typeof(T)] = created;
            return created;
        }
        lock (gate) return GetOrCreate<T>(locked: false);
    }

    internal object? Get(Type type) => instances.TryGetValue(type, out var o) ? o : null;
    internal void Set(Type type, object? value)
    {
        if (value is null) instances.Remove(type);
        else instances[type] = value;
    }
}
