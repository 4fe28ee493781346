namespace Throng.Game.Foundation;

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
