/*
 * Checks the pool's bookkeeping for copies of a template: Spawn moves an object from free to used,
 * building one when none is free, and Recycle moves it back to the end of the free line. Destroy
 * and Trim remove objects, the first from those handed out and the second from the free ones.
 * Tests that destroy objects run a Tick before checking, so that the destruction has taken effect.
 */
using Throng.Game.Foundation;

namespace Throng.Game.Tests.Foundation;

public class GameObjectPoolTests
{
    /// <summary>
    /// Builds a pool whose callbacks write to a shared list, so tests can check their order. The
    /// callbacks are set before CreatePool, and the zero size leaves the pool empty, so a first
    /// Spawn has to build.
    /// </summary>
    static (GameObjectPool Pool, List<string> Events) NewPool(Runtime rt, string name = "Coin")
    {
        SceneObject template;
        using (rt.BuildInert()) template = new SceneObject(name);
        var events = new List<string>();
        var pool = new GameObjectPool
        {
            Builded = o => events.Add("built"),
            Spawned = o => events.Add("spawned"),
            Recycled = o => events.Add("recycled"),
        };
        pool.CreatePool(template, 0);
        return (pool, events);
    }

    [Fact]
    public void Spawn_on_an_empty_pool_builds_exactly_one_copy_before_handing_it_out()
    {
        using var rt = new Runtime();
        var (pool, events) = NewPool(rt);
        var a = pool.Spawn();
        Assert.NotNull(a);
        // The build callback must come before the spawn callback, and the template itself is not
        // handed out.
        Assert.Equal(["built", "spawned"], events);
        Assert.Equal((0, 1), (pool.FreeCount, pool.UsedCount));
        Assert.NotSame(pool.Template, a);
    }

    /// <summary>
    /// Free objects form a queue: b goes back before a and so comes out first. The second Recycle
    /// of a is refused because a is no longer handed out; accepting it would put one object in the
    /// queue twice.
    /// </summary>
    [Fact]
    public void Returned_objects_come_back_out_oldest_returned_first_and_a_second_recycle_is_refused()
    {
        using var rt = new Runtime();
        using var log = new LogCapture();
        var (pool, events) = NewPool(rt);
        var a = pool.Spawn()!;
        var b = pool.Spawn()!;
        Assert.True(pool.Recycle(b));
        Assert.True(pool.Recycle(a));
        Assert.False(pool.Recycle(a));
        Assert.True(log.Contains("Coin not belong to pool!", LogLevel.Error));

        // Dropping the earlier events shows that both objects are reused: two "spawned" entries
        // and no "built".
        events.Clear();
        Assert.Same(b, pool.Spawn());
        Assert.Same(a, pool.Spawn());
        Assert.Equal(["spawned", "spawned"], events);
    }

    [Fact]
    public void A_free_object_destroyed_from_outside_is_skipped()
    {
        using var rt = new Runtime();
        var (pool, _) = NewPool(rt);
        var a = pool.Spawn()!;
        var b = pool.Spawn()!;
        pool.Recycle(a);
        pool.Recycle(b);
        // Object a is at the head of the queue, so the next Spawn meets it first, must pass over
        // it and return b. The queue is then empty, and the following Spawn builds a new object.
        SceneObject.Destroy(a);
        rt.Tick(1 / 30f);
        Assert.Same(b, pool.Spawn());
        var fresh = pool.Spawn();
        Assert.NotSame(a, fresh);
        Assert.False(fresh!.IsDestroyed);
    }

    [Fact]
    public void Second_CreatePool_is_refused_and_keeps_the_first_template()
    {
        using var rt = new Runtime();
        using var log = new LogCapture();
        var (pool, _) = NewPool(rt);
        var first = pool.Template;
        SceneObject other;
        using (rt.BuildInert()) other = new SceneObject("Other");
        // The refused call asks for three objects, so a free count of 0 shows that it built none
        // before giving up.
        pool.CreatePool(other, 3);
        Assert.True(log.Contains("Other has already been created!", LogLevel.Error));
        Assert.Same(first, pool.Template);
        Assert.Equal(0, pool.FreeCount);
    }

    [Fact]
    public void Destroy_forgets_only_handed_out_objects()
    {
        using var rt = new Runtime();
        var (pool, _) = NewPool(rt);
        var a = pool.Spawn()!;
        var b = pool.Spawn()!;
        pool.Recycle(b);
        pool.Destroy(b, true); // free: left alone
        pool.Destroy(a, false);
        rt.Tick(1 / 30f);
        Assert.True(a.IsDestroyed);
        Assert.False(b.IsDestroyed);
        // Object b is still the one free entry, and a has left the used count.
        Assert.Equal((1, 0), (pool.FreeCount, pool.UsedCount));
    }

    [Fact]
    public void Trim_destroys_the_last_returned_free_objects_down_to_a_total_and_never_a_handed_out_one()
    {
        using var rt = new Runtime();
        var (pool, _) = NewPool(rt);
        var objects = Enumerable.Range(0, 5).Select(_ => pool.Spawn()!).ToList();
        Assert.Equal(5, pool.PeakUsed);
        foreach (var o in objects.Take(4)) pool.Recycle(o); // free, in line: 0 1 2 3; 4 still out

        // Five objects exist, four free and one out. Trimming to 3 removes two from the tail of
        // the queue, 3 and then 2, and leaves 0 and 1 as the next to be reused.
        Assert.Equal(2, pool.Trim(3));
        rt.Tick(1 / 30f);
        Assert.Equal((2, 1), (pool.FreeCount, pool.UsedCount));
        Assert.Equal([false, false, true, true, false], objects.Select(o => o.IsDestroyed));
        Assert.Equal(1, pool.PeakUsed); // counting starts again from what is out

        Assert.Equal(0, pool.Trim(3)); // already within
        // The object in use sets a floor: with a target of 0, the two free ones go and a total of
        // one remains.
        Assert.Equal(2, pool.Trim(0)); // every free one, still not the one out
        rt.Tick(1 / 30f);
        Assert.False(objects[4].IsDestroyed);
        Assert.Equal((0, 1), (pool.FreeCount, pool.UsedCount));
        // With no free object left, Spawn must build a new one and not hand out the object already
        // in use.
        Assert.NotSame(objects[4], pool.Spawn());
    }
}
