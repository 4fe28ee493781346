namespace Throng.Game.Foundation;

/// <summary>
/// Reusable copies of one template object. The pool never touches an object's active state, pose or parent:
/// its owner does that through the three hooks. Objects are reused oldest-returned first.
/// </summary>
public sealed class GameObjectPool
{
    public Action<SceneObject>? Spawned;
    public Action<SceneObject>? Recycled;
    public Action<SceneObject>? Builded;

    readonly Queue<SceneObject> freePool = new();
    readonly HashSet<SceneObject> usedPool = new(ReferenceEqualityComparer.Instance);
    SceneObject? template;

    public SceneObject? Template => template;
    public int FreeCount => freePool.Count;
    public int UsedCount => usedPool.Count;

    public void CreatePool(SceneObject? template, int count)
    {
        if (template is null) return;
        if (this.template is not null)
        {
            Log.Error(template.Name + " has already been created!");
            return;
        }
        this.template = template;
        for (var i = 0; i < count; i++) Make();
    }

    public SceneObject? Spawn()
    {
        if (template is null) return null;
        SceneObject? found = null;
        while (freePool.Count > 0)
        {
            var next = freePool.Dequeue();
            if (!next.IsDestroyed) { found = next; break; }
        }
        if (found is null)
        {
            Make();
            found = freePool.Dequeue();
        }
        usedPool.Add(found);
        Spawned?.Invoke(found);
        return found;
    }

    public bool Recycle(SceneObject obj)
    {
        if (!usedPool.Remove(obj))
        {
            Log.Error(obj.Name + " not belong to pool!");
            return false;
        }
        freePool.Enqueue(obj);
        Recycled?.Invoke(obj);
        return true;
    }

    /// <summary>Destroys a handed-out object and forgets it; anything else is left alone.</summary>
    public void Destroy(SceneObject obj, bool force)
    {
        if (usedPool.Remove(obj)) SceneObject.Destroy(obj);
    }

    /// <summary>Destroys every free object; with force also every handed-out one.</summary>
    public void Destroy(bool force)
    {
        if (force)
        {
            foreach (var used in usedPool) SceneObject.Destroy(used);
            usedPool.Clear();
        }
        while (freePool.Count > 0) SceneObject.Destroy(freePool.Dequeue());
    }

    void Make()
    {
        var profile = Runtime.CurrentOrNull?.Lifecycle.Profile;
        var start = profile is null ? default : FrameProfile.Mark();
        var copy = SceneObject.Instantiate(template!);
        // Room for every object the pool owns, so handing one back in steady play never grows the queue.
        freePool.EnsureCapacity(freePool.Count + usedPool.Count + 1);
        freePool.Enqueue(copy);
        Builded?.Invoke(copy);
        profile?.Since("pool: new object", start);
    }
}
