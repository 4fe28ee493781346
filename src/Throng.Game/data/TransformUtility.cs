/*
 * Searches a transform subtree by name and leaves component lookup to SceneObjectUtility, keeping
 * no state.
 */
namespace Throng.Game.Data;

public static class TransformUtility
{
    /// <summary>
    /// A null t is passed on as a null scene object.
    /// </summary>
    public static T? GetComponentOrAdd<T>(Transform? t) where T : Component, new() =>
        SceneObjectUtility.GetComponentOrAdd<T>(t?.SceneObject);

    /// <summary>Depth-first by child index, t itself first.</summary>
    public static Transform? FindChildByName(Transform t, string name)
    {
        if (t.Name == name) return t;
        for (var i = 0; i < t.ChildCount; i++)
        {
            // A match deep under child 0 wins over child 1 itself.
            var found = FindChildByName(t.GetChild(i), name);
            if (found is not null) return found;
        }
        return null;
    }
}
