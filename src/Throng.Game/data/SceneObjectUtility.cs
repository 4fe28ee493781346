namespace Throng.Game.Data;

public static class SceneObjectUtility
{
    /// <summary>The object with that name, or a new empty one (kept across scene loads when keep is set).</summary>
    public static SceneObject FindOrNew(string name, bool keep)
    {
        var found = SceneObject.Find(name);
        if (found is not null) return found;
        var made = new SceneObject(name);
        if (keep) SceneObject.DontDestroyOnLoad(made);
        return made;
    }

    public static SceneObject? FindChild(SceneObject obj, string childname) => obj.Transform.Find(childname)?.SceneObject;

    public static T? GetComponentOrAdd<T>(SceneObject? obj) where T : Component, new() =>
        obj is null ? null : obj.GetComponent<T>() ?? obj.AddComponent<T>();
}
