namespace Throng.Engine;

/// <summary>A named set of root objects. Scenes load additively beside each other.</summary>
public sealed class Scene
{
    // Roots in the order they joined. Adding, finding and removing one is O(1): a removal only forgets the root's
    // entry number, and the list drops stale entries when it is next read (bodies move in and out of the root set
    // every time one is cloned and parented, in scenes with many roots).
    readonly List<(SceneObject Root, int Entry)> entries = [];
    readonly Dictionary<SceneObject, int> entryOf = new(ReferenceEqualityComparer.Instance);
    readonly List<SceneObject> roots = [];
    int nextEntry;
    bool stale;

    internal Scene(string name, bool loaded)
    {
        Name = name;
        IsLoaded = loaded;
    }

    public string Name { get; }
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects
    {
        get
        {
            if (stale) Compact();
            return roots;
        }
    }

    internal void AddRoot(SceneObject obj)
    {
        if (entryOf.ContainsKey(obj)) return;
        var entry = nextEntry++;
        entryOf[obj] = entry;
        entries.Add((obj, entry));
        if (!stale) roots.Add(obj);
        else if (entries.Count > 2 * entryOf.Count + 64) Compact();
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (entryOf.Remove(obj)) stale = true;
    }

    void Compact()
    {
        stale = false;
        var kept = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (entryOf.TryGetValue(e.Root, out var live) && live == e.Entry) entries[kept++] = e;
        }
        entries.RemoveRange(kept, entries.Count - kept);
        roots.Clear();
        foreach (var (root, _) in entries) roots.Add(root);
    }

    public override string ToString() => Name;
}
