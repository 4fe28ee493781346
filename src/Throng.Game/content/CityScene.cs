using System.Numerics;
using Throng.Engine.Rendering;
using Throng.Game.Match;

namespace Throng.Game.Content;

/// <summary>
/// Builds the city scene over a few frames: ground, streets and parks, the buildings as box colliders on the
/// occluder layers under one "Buildings" object (whose fader keeps the player in sight), the neutral people's
/// spawn points and boxes under "Spawners", and the walkable ground.
/// </summary>
public static class CityScene
{
    public const string Name = "City";

    sealed class Holder
    {
        public CityLayout? Layout;
    }

    /// <summary>The layout of the loaded city, or null before it loads.</summary>
    public static CityLayout? LayoutOf(Runtime runtime) => runtime.GetService<Holder>().Layout;

    public static void Register(Runtime runtime, CitySettings settings)
    {
        runtime.GetService<ShaderLibrary>().Register(new Shader(OcclusionManager.ShaderName, RenderQueue.Transparent));
        runtime.Scenes.Register(Name, scene => Build(runtime, settings));
    }

    static IEnumerable<float> Build(Runtime runtime, CitySettings settings)
    {
        var layout = new CityLayout(settings);
        var size = settings.groundSize;

        var ground = Box("Ground", new Vector3(0, -0.05f, 0), new Vector3(size, 0.1f, size), new Color(0.80f, 0.78f, 0.72f));
        PhysicsHookup.AddBox(ground, Vector3.One);
        var streets = new SceneObject("Streets");
        var asphalt = new Color(0.30f, 0.31f, 0.34f);
        var marking = new Color(0.95f, 0.92f, 0.70f);
        foreach (var line in layout.StreetLines)
        {
            var along = MathF.Abs(line) >= size * 0.5f - 0.01f ? settings.streetWidth * 0.5f : settings.streetWidth;
            var offset = MathF.Abs(line) >= size * 0.5f - 0.01f ? -MathF.Sign(line) * settings.streetWidth * 0.25f : 0f;
            Box("StreetX", new Vector3(line + offset, 0.01f, 0), new Vector3(along, 0.02f, size), asphalt, streets.Transform);
            Box("StreetZ", new Vector3(0, 0.012f, line + offset), new Vector3(size, 0.02f, along), asphalt, streets.Transform);
            if (offset != 0f) continue;
            Box("LineX", new Vector3(line, 0.025f, 0), new Vector3(0.3f, 0.02f, size), marking, streets.Transform);
            Box("LineZ", new Vector3(0, 0.026f, line), new Vector3(size, 0.02f, 0.3f), marking, streets.Transform);
        }
        foreach (var (min, max) in layout.Parks)
        {
            var c = (min + max) * 0.5f;
            var e = max - min;
            Box("Park", new Vector3(c.X, 0.03f, c.Y), new Vector3(e.X, 0.06f, e.Y), new Color(0.42f, 0.62f, 0.36f), streets.Transform);
        }
        yield return 0.2f;

        var buildings = new SceneObject("Buildings");
        for (var i = 0; i < layout.Buildings.Count; i++)
        {
            var b = layout.Buildings[i];
            var obj = Box($"Building{i:00}", b.Center, b.Size, b.Color, buildings.Transform);
            obj.Layer = b.Layer;
            PhysicsHookup.AddBox(obj, Vector3.One);
            var roof = Box("Roof", new Vector3(0, 0.5f, 0), new Vector3(0.92f, 0.6f / b.Size.Y, 0.92f), (b.Color * 0.75f) with { A = 1f }, obj.Transform);
            roof.Layer = b.Layer;
            if (i % 20 == 19) yield return 0.2f + 0.6f * i / layout.Buildings.Count;
        }
        buildings.AddComponent<OcclusionManager>(); // keeps the player's crowd in sight behind them
        yield return 0.8f;

        var spawners = new SceneObject("Spawners");
        for (var i = 0; i < layout.Spawns.Count; i++)
        {
            var s = layout.Spawns[i];
            var spawner = new SceneObject($"Spawner{i}", spawners.Transform);
            var born = new SceneObject("BornPos", spawner.Transform);
            born.Transform.SetPositionAndRotation(s.BornPos, MathUtil.FromEuler(0, s.BornYaw, 0));
            var range = new SceneObject("Range", spawner.Transform);
            range.Transform.Position = s.BoxCenter;
            PhysicsHookup.AddBox(range, s.BoxSize, trigger: true);
        }
        runtime.GetService<PathService>().Area = layout.Walkable();
        runtime.GetService<Holder>().Layout = layout;
        yield return 1f;
    }

    static SceneObject Box(string name, Vector3 position, Vector3 size, Color color, Transform? parent = null)
    {
        var obj = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = size;
        var r = obj.AddComponent<MeshRenderer>();
        r.MeshId = "cube";
        r.SharedMaterial = SharedMaterials.Get(color);
        return obj;
    }
}
