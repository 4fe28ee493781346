namespace Throng.Game.Foundation;

/// <summary>Same contract as <see cref="Singleton{T}"/>; kept as its own base for the services that use it.</summary>
public abstract class SingletonObject<T> where T : SingletonObject<T>, new()
{
    public static T Instance => SingletonStore.Current.GetOrCreate<T>(locked: false);
}
