namespace Throng.Game.Foundation;

/// <summary>Plain service created with its parameterless constructor on first use, kept for the rest of the run.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    public static T Instance => SingletonStore.Current.GetOrCreate<T>(locked: false);
}
