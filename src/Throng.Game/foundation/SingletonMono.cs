namespace Throng.Game.Foundation;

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
