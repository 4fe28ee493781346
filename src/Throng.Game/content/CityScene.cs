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
            Park(c, e, streets.Transform);
        }
        Lamps(layout, settings, streets.Transform);
        Edge(size);
        yield return 0.2f;

        var buildings = new SceneObject("Buildings");
        for (var i = 0; i < layout.Buildings.Count; i++)
        {
            var b = layout.Buildings[i];
            var obj = Box($"Building{i:00}", b.Center, b.Size, b.Color, buildings.Transform);
            obj.GetComponent<MeshRenderer>()!.SharedMaterial = Facade(runtime, b);
            obj.Layer = b.Layer;
            PhysicsHookup.AddBox(obj, Vector3.One);
            var roof = Box("Roof", new Vector3(0, 0.5f, 0), new Vector3(0.92f, 0.6f / b.Size.Y, 0.92f), (b.Color * 0.75f) with { A = 1f }, obj.Transform);
            roof.Layer = b.Layer;
            RoofPieces(i, b, obj);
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

    /// <summary>
    /// A parapet round the roof's edge, a stair housing and one or two cooling units on it. Children of the
    /// building (so its fader fades them too); sizes are in metres, converted into the building's scaled space.
    /// The rim takes a shade of the facade and the boxes one shared grey, so they batch by colour with the rest.
    /// Placement follows the building's index, not the layout's generator, so the streets stay as they were.
    /// </summary>
    static void RoofPieces(int index, Building b, SceneObject building)
    {
        const float rimHeight = 0.8f, rimThick = 0.35f;
        var rim = (b.Color * 0.88f) with { A = 1f };
        var top = 0.5f;
        var inv = new Vector3(1f / b.Size.X, 1f / b.Size.Y, 1f / b.Size.Z);
        void Piece(string name, Vector3 centreMetres, Vector3 sizeMetres, Color color)
        {
            var at = new Vector3(centreMetres.X * inv.X, top + centreMetres.Y * inv.Y, centreMetres.Z * inv.Z);
            Box(name, at, sizeMetres * inv, color, building.Transform).Layer = b.Layer;
        }
        var hx = b.Size.X * 0.5f;
        var hz = b.Size.Z * 0.5f;
        var y = rimHeight * 0.5f;
        Piece("Parapet", new Vector3(0, y, hz - rimThick * 0.5f), new Vector3(b.Size.X, rimHeight, rimThick), rim);
        Piece("Parapet", new Vector3(0, y, -hz + rimThick * 0.5f), new Vector3(b.Size.X, rimHeight, rimThick), rim);
        Piece("Parapet", new Vector3(hx - rimThick * 0.5f, y, 0), new Vector3(rimThick, rimHeight, b.Size.Z - 2 * rimThick), rim);
        Piece("Parapet", new Vector3(-hx + rimThick * 0.5f, y, 0), new Vector3(rimThick, rimHeight, b.Size.Z - 2 * rimThick), rim);

        var housing = new Color(0.7f, 0.69f, 0.66f);
        var unit = new Color(0.56f, 0.58f, 0.6f);
        // Corners of the roof taken in turn from the index: the housing on one, the units across from it.
        var sx = (index & 1) == 0 ? 1f : -1f;
        var sz = (index & 2) == 0 ? 1f : -1f;
        var roomX = hx - rimThick - 0.3f;
        var roomZ = hz - rimThick - 0.3f;
        var stair = new Vector3(2.6f, 2.4f, 3f);
        if (roomX > stair.X && roomZ > stair.Z)
            Piece("StairHousing", new Vector3(sx * (roomX - stair.X * 0.5f), stair.Y * 0.5f, sz * (roomZ - stair.Z * 0.5f)), stair, housing);
        var ac = new Vector3(1.4f, 0.9f, 1.1f);
        var units = 1 + index % 2;
        for (var k = 0; k < units; k++)
        {
            var x = -sx * (roomX * 0.45f - k * (ac.X + 0.5f));
            var z = -sz * roomZ * 0.4f;
            if (MathF.Abs(x) + ac.X * 0.5f > roomX || MathF.Abs(z) + ac.Z * 0.5f > roomZ) continue;
            Piece("CoolingUnit", new Vector3(x, ac.Y * 0.5f, z), ac, unit);
        }
    }

    sealed class FacadeCache
    {
        public readonly Dictionary<(Color, string), Material> ByLook = [];
    }

    /// <summary>
    /// A wall with windows in the building's colour. One window grid for every building, so the buildings of one
    /// colour still draw together in one call, as they did untextured.
    /// </summary>
    static Material Facade(Runtime runtime, Building b)
    {
        const string texture = "Gen/Facade_3x4";
        var cache = runtime.GetService<FacadeCache>().ByLook;
        if (!cache.TryGetValue((b.Color, texture), out var m))
        {
            m = new Material(name: "Facade " + b.Color.ToHex()) { Color = b.Color, MainTexture = texture };
            cache[(b.Color, texture)] = m;
        }
        return m;
    }

    /// <summary>Trees round a park's edge and benches facing its lawn.</summary>
    static void Park(Vector2 centre, Vector2 extent, Transform parent)
    {
        // Trunks share the benches' wood, so both draw together.
        var wood = new Color(0.62f, 0.42f, 0.24f);
        var leaves = new Color(0.22f, 0.5f, 0.24f);
        var r = MathF.Min(extent.X, extent.Y) * 0.42f;
        for (var i = 0; i < 14; i++)
        {
            var a = i * MathF.Tau / 14f + 0.2f;
            var p = new Vector3(centre.X + MathF.Cos(a) * r, 0, centre.Y + MathF.Sin(a) * r);
            var tree = new SceneObject("Tree", parent);
            tree.Transform.LocalPosition = p;
            var size = 0.85f + 0.3f * MathF.Abs(MathF.Sin(i * 2.3f));
            BodyTemplates.Part("Trunk", tree.Transform, BodyMeshes.Box, new Vector3(0, 1.1f * size, 0), new Vector3(0.45f, 2.2f * size, 0.45f), wood);
            BodyTemplates.Part("Crown", tree.Transform, BodyMeshes.Cone, new Vector3(0, 1.6f * size, 0), new Vector3(3.2f * size, 4.4f * size, 3.2f * size), leaves);
        }
        for (var i = 0; i < 4; i++)
        {
            var a = i * MathF.Tau / 4f + MathF.PI / 4f;
            var p = new Vector3(centre.X + MathF.Cos(a) * r * 0.72f, 0, centre.Y + MathF.Sin(a) * r * 0.72f);
            var bench = new SceneObject("Bench", parent);
            bench.Transform.LocalPosition = p;
            bench.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a + MathF.PI / 2f);
            BodyTemplates.Part("Seat", bench.Transform, BodyMeshes.Box, new Vector3(0, 0.5f, 0), new Vector3(2.4f, 0.12f, 0.7f), wood);
            BodyTemplates.Part("Back", bench.Transform, BodyMeshes.Box, new Vector3(0, 0.9f, 0.32f), new Vector3(2.4f, 0.5f, 0.1f), wood);
            BodyTemplates.Part("Legs", bench.Transform, BodyMeshes.Box, new Vector3(0, 0.22f, 0), new Vector3(2.1f, 0.44f, 0.5f), new Color(0.22f, 0.23f, 0.26f));
        }
    }

    /// <summary>A street lamp at one corner of every crossing, with a zebra crossing on each inner street.</summary>
    static void Lamps(CityLayout layout, CitySettings settings, Transform parent)
    {
        var pole = new Color(0.22f, 0.23f, 0.26f);
        var light = new Color(1f, 0.93f, 0.7f);
        var kerb = settings.streetWidth * 0.5f + 0.7f;
        var half = settings.groundSize * 0.5f;
        foreach (var x in layout.StreetLines)
            foreach (var z in layout.StreetLines)
            {
                var at = new Vector3(x + kerb, 0, z + kerb);
                if (MathF.Abs(at.X) > half - 1f || MathF.Abs(at.Z) > half - 1f) continue;
                var lamp = new SceneObject("Lamp", parent);
                lamp.Transform.LocalPosition = at;
                BodyTemplates.Part("Pole", lamp.Transform, BodyMeshes.Box, new Vector3(0, 2.6f, 0), new Vector3(0.2f, 5.2f, 0.2f), pole);
                BodyTemplates.Part("Arm", lamp.Transform, BodyMeshes.Box, new Vector3(-0.6f, 5.1f, -0.6f), new Vector3(1.4f, 0.14f, 0.14f), pole);
                BodyTemplates.Part("Light", lamp.Transform, BodyMeshes.Box, new Vector3(-1.2f, 4.95f, -0.6f), new Vector3(0.6f, 0.22f, 0.5f), light);
            }
        // The stripes share the centre lines' paint, so they draw with them.
        var white = new Color(0.95f, 0.92f, 0.70f);
        for (var i = 1; i < layout.StreetLines.Count - 1; i++)
        {
            var line = layout.StreetLines[i];
            for (var j = 1; j < layout.StreetLines.Count - 1; j++)
            {
                // Stripes across the street just before the crossing at (line, other).
                var other = layout.StreetLines[j];
                for (var k = -2; k <= 2; k++)
                    Box("Zebra", new Vector3(line + k * 1.5f, 0.03f, other + settings.streetWidth * 0.5f + 1.6f), new Vector3(0.8f, 0.02f, 2.4f), white, parent);
            }
        }
    }

    /// <summary>
    /// The city's edge: a low stone kerb seen along the border, tall invisible walls just outside it that no body
    /// passes whatever pushes it, and water with far shores beyond, so the world goes on past the streets.
    /// </summary>
    static void Edge(float size)
    {
        var edge = new SceneObject("CityEdge");
        var half = size * 0.5f;
        const float thick = 4f;
        var stone = new Color(0.62f, 0.6f, 0.56f);
        for (var side = 0; side < 4; side++)
        {
            var alongX = side < 2;
            var sign = side % 2 == 0 ? 1f : -1f;
            var centre = alongX ? new Vector3(0, 0, sign * (half + thick * 0.5f)) : new Vector3(sign * (half + thick * 0.5f), 0, 0);
            var extent = alongX ? new Vector3(size + 2 * thick, 1f, thick) : new Vector3(thick, 1f, size + 2 * thick);
            var wall = new SceneObject("Wall" + side, edge.Transform);
            wall.Transform.LocalPosition = centre with { Y = 4f };
            wall.Transform.LocalScale = extent with { Y = 8f };
            PhysicsHookup.AddBox(wall, Vector3.One);
            Box("Kerb" + side, centre with { Y = 0.4f }, extent with { Y = 0.8f }, stone, edge.Transform);
        }
        // Water in four strips round the city rather than one sheet under it, so no pixel of the city is drawn twice.
        var water = new Color(0.24f, 0.5f, 0.66f);
        var reach = size * 3.5f;
        Box("WaterN", new Vector3(0, -0.6f, half + thick + reach * 0.5f), new Vector3(size + 2 * (thick + reach), 0.2f, reach), water, edge.Transform);
        Box("WaterS", new Vector3(0, -0.6f, -(half + thick + reach * 0.5f)), new Vector3(size + 2 * (thick + reach), 0.2f, reach), water, edge.Transform);
        Box("WaterE", new Vector3(half + thick + reach * 0.5f, -0.6f, 0), new Vector3(reach, 0.2f, size + 2 * thick), water, edge.Transform);
        Box("WaterW", new Vector3(-(half + thick + reach * 0.5f), -0.6f, 0), new Vector3(reach, 0.2f, size + 2 * thick), water, edge.Transform);
        for (var i = 0; i < 4; i++)
        {
            // Far shores all round: long low hills that close the horizon under the fog.
            var a = i * MathF.PI * 0.5f;
            var at = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (size * 1.6f);
            var along = i % 2 == 0 ? new Vector3(size * 4f, 14f, size * 0.5f) : new Vector3(size * 0.5f, 14f, size * 4f);
            Box("Shore" + i, at with { Y = 2f }, along, new Color(0.46f, 0.58f, 0.4f), edge.Transform);
        }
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
