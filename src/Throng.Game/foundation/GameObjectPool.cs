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
    int peakUsed;

    public SceneObject? Template => template;
    public int FreeCount => freePool.Count;
    public int UsedCount => usedPool.Count;
    /// <summary>Most objects handed out at once since the last <see cref="Trim"/> (or since the pool was made).</summary>
    public int PeakUsed => peakUsed;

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
        if (usedPool.Count > peakUsed) peakUsed = usedPool.Count;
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

    /// <summary>
    /// Destroys free objects until the pool owns at most <paramref name="keep"/> (free and handed out together),
    /// never a handed-out one. The free objects next in line stay; the last returned go first. Starts a new
    /// <see cref="PeakUsed"/> count. Returns how many were destroyed.
    /// </summary>
    public int Trim(int keep)
    {
        peakUsed = usedPool.Count;
        var free = Math.Max(0, keep - usedPool.Count);
        if (freePool.Count <= free) return 0;
        var destroyed = 0;
        for (var n = freePool.Count; n > 0; n--)
        {
            var next = freePool.Dequeue();
            if (next.IsDestroyed) continue;
            if (free > 0)
            {
                freePool.Enqueue(next);
                free--;
            }
            else
            {
                SceneObject.Destroy(next);
                destroyed++;
            }
        }
        return destroyed;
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
