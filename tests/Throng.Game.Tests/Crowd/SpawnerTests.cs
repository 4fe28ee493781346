/*
 * Checks how a RoleSpawner fills its area with wandering people. The Spawner helper assembles one
 * by hand, and the tests advance a CrowdWorld by ticks and read the spawner's list of roles.
 * People appear one at a time up to a maximum, are sent to points inside the box and are replaced
 * once removed.
 */
using System.Numerics;
using Throng.Game.Crowd;

namespace Throng.Game.Tests.Crowd;

public class SpawnerTests
{
    /// <summary>A spawner at (5, 0, 5) wandering in a 10 × 10 box; the box type is whatever the spawner's range is.</summary>
    static RoleSpawner Spawner(CrowdWorld w, int maxNum)
    {
        var host = new SceneObject("Spawner") { Layer = 20 };
        // Kept inactive while it is assembled, so the spawner first runs with its spawn point, box
        // and limits in place; without a spawn point it would disable itself.
        host.SetActive(false);
        var born = new SceneObject("BornPos", host.Transform);
        born.Transform.SetPositionAndRotation(new Vector3(5, 2, 5), MathUtil.FromEuler(0, 90, 0));
        var rangeObj = new SceneObject("Range", host.Transform);
        rangeObj.Transform.Position = new Vector3(5, 0, 5);
        var boxType = typeof(RoleSpawner).GetField(nameof(RoleSpawner.range))!.FieldType;
        var box = rangeObj.AddComponent((Component)Activator.CreateInstance(boxType)!);
        boxType.GetProperty("Size")!.SetValue(box, new Vector3(10, 1, 10));
        var spawner = host.AddComponent<RoleSpawner>();
        spawner.bornPosProxy = born.Transform;
        typeof(RoleSpawner).GetField(nameof(RoleSpawner.range))!.SetValue(spawner, box);
        spawner.maxNum = maxNum;
        spawner.bornInterval = 3;
        host.SetActive(true);
        return spawner;
    }

    [Fact]
    public void People_are_born_one_per_interval_up_to_the_maximum_walk_without_physics_and_wander_in_the_box()
    {
        using var w = new CrowdWorld();
        var spawner = Spawner(w, maxNum: 2);
        Assert.Equal(CrowdWorld.NeutralBody, spawner.resID);
        w.Tick(88); // under 3 s: not yet past the interval
        Assert.Equal(0, spawner.Count);
        // The first birth falls within these four ticks.
        w.Tick(4);
        var first = Assert.Single(spawner.roles);
        Assert.Equal(20, first.Layer);
        w.Tick(2);
        var body = first.Proxy!;
        Assert.Equal(20, body.SceneObject.Layer);
        Assert.True(body.rigidbody!.IsSleeping());
        Assert.False(first.agent!.physic);
        Assert.Equal("walk", body.animation!.State);
        w.Tick(); // stopped without a path of its own: it gets a destination in the box
        Assert.InRange(first.targetPos.X, 0, 10);
        Assert.InRange(first.targetPos.Z, 0, 10);
        // Destinations lie at height 0 although the spawn point is at height 2.
        Assert.Equal(0, first.targetPos.Y);

        // Long enough for several more births, so a count of 2 shows the maximum holding.
        w.Tick(300);
        Assert.Equal(2, spawner.Count);
        Assert.All(spawner.roles, m => Assert.Equal(20, m.Layer));

        var converted = spawner.roles.First!.Value;
        // Taking the role off the list frees a place, which the spawner fills again within the 95
        // ticks below.
        spawner.RemoveRole(converted);
        converted.Destory();
        w.Tick(95);
        Assert.Equal(2, spawner.Count);
    }

    [Fact]
    public void A_spawner_without_its_spawn_point_reports_and_stays_disabled()
    {
        using var w = new CrowdWorld();
        using var log = new LogCapture();
        var spawner = new SceneObject("Broken").AddComponent<RoleSpawner>();
        // A working spawner has its first birth by tick 92, so none after 200 means that this one
        // is off and not merely waiting.
        w.Tick(200);
        Assert.True(log.Contains("RoleSpawner 参数错误！", LogLevel.Error));
        Assert.False(spawner.Enabled);
        Assert.Equal(0, spawner.Count);
    }
}
