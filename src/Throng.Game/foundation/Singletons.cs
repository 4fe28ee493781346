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

/// <summary>Plain service created with its parameterless constructor on first use, kept for the rest of the run.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    public static T Instance => SingletonStore.Current.GetOrCreate<T>(locked: false);
}

/// <summary>Same contract as <see cref="Singleton{T}"/>; kept as its own base for the services that use it.</summary>
public abstract class SingletonObject<T> where T : SingletonObject<T>, new()
{
    public static T Instance => SingletonStore.Current.GetOrCreate<T>(locked: false);
}

/// <summary>Plain service whose creation is guarded by a lock; <see cref="Release"/> forgets the instance.</summary>
public abstract class SingleInstance<T> where T : SingleInstance<T>, new()
{
    public static T instance => GetInstance();

    public static T GetInstance() => SingletonStore.Current.GetOrCreate<T>(locked: true);

    public static void Release() => SingletonStore.Current.Set(typeof(T), null);
}

/// <summary>
/// Scene-component service: the first created component registers itself; otherwise the accessor finds one in
/// the loaded scenes or creates it under the "SuperManager" object. Empty again once its object is destroyed.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    public static T? Instance
    {
        get
        {
            var store = SingletonStore.Current;
            if (store.Get(typeof(MonoSingleton<T>)) is T { IsAlive: true } live) return live;
            store.Set(typeof(MonoSingleton<T>), null);
            var found = SceneObject.FindObjectOfType<T>();
            if (found is null && SceneObject.Find("SuperManager") is { } super)
            {
                var host = new SceneObject(typeof(T).FullName!, super.Transform);
                found = host.AddComponent(Activator.CreateInstance<T>()) as T;
            }
            if (found is not null)
            {
                store.Set(typeof(MonoSingleton<T>), found);
                found.Init();
            }
            return found;
        }
    }

    /// <summary>Rebuilds the service's state; may run more than once.</summary>
    public virtual void Init() { }

    protected sealed override void Awake()
    {
        var store = SingletonStore.Current;
        if (store.Get(typeof(MonoSingleton<T>)) is not T { IsAlive: true })
        {
            store.Set(typeof(MonoSingleton<T>), this);
            Init();
        }
        OnAwake();
    }

    /// <summary>The component's own creation step, after registration.</summary>
    protected virtual void OnAwake() { }
}

/// <summary>
/// Scene-component service registered for good by the first created component; the accessor adds one to the
/// persistent "Main" object when no scene provides it.
/// </summary>
public abstract class SingletonMono<T> : Behaviour where T : SingletonMono<T>
{
    public static T instance
    {
        get
        {
            var store = SingletonStore.Current;
            if (store.Get(typeof(SingletonMono<T>)) is T registered) return registered;
            var found = SceneObject.FindObjectOfType<T>();
            if (found is null)
            {
                // "Main" may already exist as an ordinary object of the scene: it is made persistent either way.
                var main = SceneObject.Find("Main") ?? new SceneObject("Main");
                SceneObject.DontDestroyOnLoad(main);
                found = (T)main.AddComponent(Activator.CreateInstance<T>());
            }
            found.AppyInstance();
            return (T)store.Get(typeof(SingletonMono<T>))!;
        }
    }

    /// <summary>Registers this component while no instance is registered.</summary>
    public void AppyInstance()
    {
        var store = SingletonStore.Current;
        if (store.Get(typeof(SingletonMono<T>)) is null) store.Set(typeof(SingletonMono<T>), this);
    }

    protected override void Awake() => AppyInstance();
}
