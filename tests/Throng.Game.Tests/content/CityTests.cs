/*
 * Checks the generated city in two stages. The first two tests build a CityLayout straight from
 * settings and examine its buildings, streets, parks and spawn points as plain data. The last one
 * registers the city scene in a Runtime, ticks until the load is done, and compares the scene's
 * objects with the layout the scene reports.
 */
using System.Numerics;
using Throng.Engine.Navigation;
using Throng.Engine.Physics;
using Throng.Engine.Rendering;
using Throng.Game.Content;

namespace Throng.Game.Tests.Content;

public class CityTests
{
    [Fact]
    public void The_layout_has_about_sixty_varied_buildings_off_the_streets_on_the_occluder_layers()
    {
        var layout = new CityLayout(new CitySettings());
        var s = layout.Settings;
        Assert.InRange(layout.Buildings.Count, 50, 75);
        Assert.True(layout.Buildings.Select(b => b.Color).Distinct().Count() >= 5);
        Assert.True(layout.Buildings.Max(b => b.Size.Y) - layout.Buildings.Min(b => b.Size.Y) > 10);
        foreach (var b in layout.Buildings)
        {
            // Height decides the layer: a building of exactly tallHeight already counts as tall
            // and goes to 10, a lower one to 9.
            Assert.Equal(b.Size.Y >= s.tallHeight ? 10 : 9, b.Layer);
            Assert.Equal(b.Size.Y / 2, b.Center.Y, 4);
            // The footprint is the box seen from above, so a Vector2's Y holds world Z here. A
            // centre at 10 with a size of 8 spans 6 to 14.
            var min = new Vector2(b.Center.X - b.Size.X / 2, b.Center.Z - b.Size.Z / 2);
            var max = new Vector2(b.Center.X + b.Size.X / 2, b.Center.Z + b.Size.Z / 2);
            Assert.True(min.X > -100 && min.Y > -100 && max.X < 100 && max.Y < 100);
            foreach (var corner in new[] { min, max, new Vector2(min.X, max.Y), new Vector2(max.X, min.Y) })
                Assert.False(layout.OnStreet(corner), $"building at {b.Center} reaches a street");
        }
        // Equal settings must give equal buildings in the same order, so the generator may draw
        // its variety from nothing but the settings, the seed among them.
        Assert.Equal(layout.Buildings, new CityLayout(new CitySettings()).Buildings);
        Assert.NotEqual(layout.Buildings, new CityLayout(new CitySettings { seed = 8 }).Buildings);
    }

    [Fact]
    public void Streets_parks_and_spawn_points_are_walkable_and_buildings_are_not()
    {
        var layout = new CityLayout(new CitySettings());
        var walk = layout.Walkable();
        foreach (var b in layout.Buildings) Assert.False(walk.IsWalkable(new Vector2(b.Center.X, b.Center.Z)));
        foreach (var sp in layout.Spawns) Assert.True(walk.IsWalkable(new Vector2(sp.BornPos.X, sp.BornPos.Z)));
        // A street line's coordinate serves as x for one street and as z for the crossing one.
        // Stepping t from -95 to 95 by 5 tests 39 points on each.
        foreach (var line in layout.StreetLines)
            for (var t = -95f; t <= 95f; t += 5f)
                Assert.True(walk.IsWalkable(new Vector2(line, t)) && walk.IsWalkable(new Vector2(t, line)));
        Assert.Equal(3, layout.Parks.Count);
        Assert.True(layout.Spawns.Count >= 5);
    }

    [Fact]
    public void The_city_scene_loads_over_several_frames_with_colliders_spawners_and_walkable_ground()
    {
        using var rt = new Runtime();
        CityScene.Register(rt, new CitySettings());
        var load = rt.Scenes.LoadSceneAsync(CityScene.Name, LoadSceneMode.Additive)!;
        var frames = 0;
        // The load advances only as frames are ticked, so counting the ticks shows that the work
        // is spread out.
        while (!load.IsDone) { rt.Tick(1 / 30f); frames++; }
        Assert.True(frames > 2);
        var layout = CityScene.LayoutOf(rt)!;
        var buildings = SceneObject.Find("Buildings")!.Transform;
        Assert.Equal(layout.Buildings.Count, buildings.ChildCount);
        foreach (var child in buildings.Children)
        {
            Assert.Contains(child.SceneObject.Layer, new[] { 9, 10 });
            Assert.NotNull(child.SceneObject.GetComponent<BoxCollider>());
            Assert.NotNull(child.SceneObject.GetComponent<MeshRenderer>());
        }
        var spawners = SceneObject.Find("Spawners")!.Transform;
        Assert.Equal(layout.Spawns.Count, spawners.ChildCount);
        Assert.All(spawners.Children, sp => Assert.True(sp.Find("Range")!.SceneObject.GetComponent<BoxCollider>()!.IsTrigger));
        Assert.NotNull(PathService.Current.Area);
    }
}
