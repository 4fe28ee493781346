namespace Throng.Game.Foundation;

/// <summary>Plain service whose creation is guarded by a lock; <see cref="Release"/> forgets the instance.</summary>
public abstract class SingleInstance<T> where T : SingleInstance<T>, new()
{
    public static T instance => GetInstance();

    public static T GetInstance() => SingletonStore.Current.GetOrCreate<T>(locked: true);

    public static void Release() => SingletonStore.Current.Set(typeof(T), null);
}
