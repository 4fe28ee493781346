/*
 * Checks how OcclusionManager makes buildings between the camera and an agent see-through and
 * later restores them. The City fixture sets up a Runtime, a camera, an agent and a root object
 * that holds the buildings and the manager. A test places its buildings, adds the manager through
 * Fader, ticks fixed frames, and then reads each renderer's material, resolved colour and property
 * block along with the manager's record. Expected alphas follow from the frame step and the
 * manager's own fadeSpeed and minAplha, so they move with those settings.
 */
using System.Numerics;
using Throng.Engine.Physics;
using Throng.Engine.Rendering;
using Throng.Game.Content;
using Throng.Game.Match;

namespace Throng.Game.Tests.Match;

public class OcclusionManagerTests
{
    const float Dt = 1 / 30f;
    static readonly Color Brick = new(0.7f, 0.3f, 0.2f);
    static readonly Color Slate = new(0.3f, 0.3f, 0.35f);

    /// <summary>A camera 10 up and 10 back looking at the agent at the origin, and a city root of occluders.</summary>
    sealed class City : IDisposable
    {
        public readonly Runtime Rt = new();
        public readonly SceneObject Root = new("Buildings");
        public readonly Camera Camera;
        public readonly SceneObject Agent = new("Leader");

        public City()
        {
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = new Vector3(0, 10, -10);
            // The agent is at the origin, so the negated position is the view direction. The line
            // of sight runs 45 degrees downward for about 14.1 units and has its midpoint at (0,
            // 5, -5), where the tests put the building in the way.
            cam.Transform.Rotation = MathUtil.LookRotation(-cam.Transform.Position, Vector3.UnitY);
            Camera = cam.AddComponent<Camera>();
        }

        /// <summary>
        /// Buildings are parented to Root, where the manager sits. Layer 9 is the default because
        /// the manager looks for occluders there; passing another layer, such as 0, makes a
        /// building it must ignore.
        /// </summary>
        public MeshRenderer Building(string name, Vector3 centre, float size, Material material, int layer = 9)
        {
            var obj = new SceneObject(name, Root.Transform) { Layer = layer };
            obj.Transform.Position = centre;
            obj.Transform.LocalScale = new Vector3(size);
            var r = obj.AddComponent<MeshRenderer>();
            r.SharedMaterial = material;
            PhysicsHookup.AddBox(obj, Vector3.One);
            return r;
        }

        /// <summary>
        /// The roof gets no collider, so it can fade only along with the building it is a child of.
        /// It has its own material and colour, which lets a test see that each renderer keeps its
        /// own look.
        /// </summary>
        public static MeshRenderer Roof(MeshRenderer building)
        {
            var roof = new SceneObject("Roof", building.Transform);
            var r = roof.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material(name: "roof") { Color = Slate };
            return r;
        }

        /// <summary>
        /// Called after the buildings are placed, so they exist when the manager starts. The agent
        /// is assigned before the first tick.
        /// </summary>
        public OcclusionManager Fader()
        {
            var fader = Root.AddComponent<OcclusionManager>();
            fader.Agent = Agent.Transform;
            return fader;
        }

        public void Tick(int frames = 1)
        {
            for (var i = 0; i < frames; i++) Rt.Tick(Dt);
        }

        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void A_building_on_the_line_of_sight_fades_with_its_roof_and_gets_its_look_back_once_clear()
    {
        using var city = new City();
        var own = new Material(name: "brick") { Color = Brick };
        var building = city.Building("InTheWay", new Vector3(0, 5, -5), 4, own);
        var roof = City.Roof(building);
        var aside = city.Building("Aside", new Vector3(30, 2, 30), 4, own);
        var fader = city.Fader();

        city.Tick();
        Assert.Same(fader.material, building.SharedMaterial);
        // One frame lowers the alpha from 1 by a single step of Dt * fadeSpeed.
        Assert.Equal(1f - Dt * fader.fadeSpeed, building.ResolveColor().A, 3);
        Assert.Equal(Brick with { A = 0 }, building.ResolveColor() with { A = 0 }); // its own colour, see-through
        Assert.Equal(building.ResolveColor().A, roof.ResolveColor().A, 3);
        Assert.Equal(Slate with { A = 0 }, roof.ResolveColor() with { A = 0 });
        Assert.Same(own, aside.SharedMaterial);
        Assert.False(aside.HasPropertyBlock);

        Assert.InRange(fader.SeeThrough(fader.record[building.Transform]), 0.01f, 0.5f); // the outline starts faint
        // One second is enough to reach the lower limit, where the alpha stops at minAplha.
        city.Tick(30);
        Assert.Equal(fader.minAplha, building.ResolveColor().A, 3);
        Assert.Equal(1f, fader.SeeThrough(fader.record[building.Transform]), 3);
        Assert.Same(fader, OcclusionManager.Of(city.Rt));

        // The camera and the agent step aside: the building fades back over the next frames.
        city.Camera.Transform.Position += new Vector3(20, 0, 0);
        // Shifting both by the same 20 units keeps the view direction and moves the whole line of
        // sight to x = 20, clear of the building, which is 4 wide around x = 0.
        city.Agent.Transform.Position += new Vector3(20, 0, 0);
        city.Tick();
        Assert.Equal(fader.minAplha + Dt * fader.fadeSpeed, building.ResolveColor().A, 3);
        // The own material must not return while the alpha is still below 1, or the building would
        // jump to opaque.
        Assert.Same(fader.material, building.SharedMaterial);
        city.Tick(30);
        Assert.Same(own, building.SharedMaterial);
        // Compared by name, since the roof's material is created inside Roof and not handed out.
        Assert.Equal("roof", roof.SharedMaterial!.Name);
        Assert.False(building.HasPropertyBlock);
        Assert.False(roof.HasPropertyBlock);
        // Once fully restored, the building must also leave the manager's bookkeeping.
        Assert.Empty(fader.record);
        Assert.Empty(fader.showList);
    }

    [Fact]
    public void A_faded_facade_keeps_its_windows_where_they_were_and_only_faded_renderers_are_marked_so()
    {
        using var city = new City();
        var facade = new Material(name: "facade") { Color = Brick, MainTexture = "Gen/Facade_3x4" };
        // The first two numbers are the tiling, 3 by 4, and the last two the offset.
        facade.SetVector(Material.MainTexStProperty, new Vector4(3, 4, 0, 0));
        var building = city.Building("InTheWay", new Vector3(0, 5, -5), 4, facade);
        var roof = City.Roof(building);
        var aside = city.Building("Aside", new Vector3(30, 2, 30), 4, facade);
        city.Fader();
        // Already in the way, but not marked as fading until the manager has run a frame.
        Assert.False(building.Fading);

        city.Tick();
        // The occlusion material has no texture of its own: the facade's texture and its tiling carry over.
        Assert.True(building.Fading);
        Assert.True(roof.Fading);
        Assert.False(aside.Fading);
        Assert.Equal("Gen/Facade_3x4", building.ResolveTexture());
        Assert.Equal(new Vector4(3, 4, 0, 0), building.ResolveTexSt());
        // The roof has no tiling of its own, so it keeps the neutral 1 by 1 and must not pick up
        // the facade's 3 by 4.
        Assert.Equal(new Vector4(1, 1, 0, 0), roof.ResolveTexSt());

        city.Camera.Transform.Position += new Vector3(20, 0, 0);
        city.Agent.Transform.Position += new Vector3(20, 0, 0);
        city.Tick(30);
        Assert.False(building.Fading);
        Assert.False(roof.Fading);
    }

    [Theory]
    [InlineData(RenderQueue.Geometry, "occlusionMaterial")]
    [InlineData(RenderQueue.AlphaTest, "cutoutMaterial")]
    [InlineData(RenderQueue.Transparent, "glass")]
    public void The_material_it_fades_with_depends_on_the_occluders_render_queue(int queue, string fadedWith)
    {
        using var city = new City();
        // The same name is used for all three queues, so "glass" after fading means that the
        // occluder was not given one of the manager's two materials.
        var own = new Material(name: "glass") { Color = Brick, RenderQueue = queue };
        own.SetFloat("_Cutout", 0.4f);
        var building = city.Building("InTheWay", new Vector3(0, 5, -5), 4, own);
        var fader = city.Fader();
        city.Tick(3);
        Assert.Equal(fadedWith, building.SharedMaterial!.Name);
        // Three frames make three steps, 0.1 s in total; the formula holds only while the alpha is
        // still above minAplha.
        Assert.Equal(1f - 3 * Dt * fader.fadeSpeed, building.ResolveColor().A, 3);
        if (queue == RenderQueue.AlphaTest)
        {
            // The cutoff has to be carried over with the clip keyword on, or the cut-out parts
            // would show while the building fades.
            Assert.Equal(0.4f, building.SharedMaterial.GetFloat("_Cutout"));
            Assert.True(building.SharedMaterial.IsKeywordEnabled(OcclusionManager.AlphaClipKeyword));
        }
    }

    [Fact]
    public void The_building_the_camera_is_inside_fades_though_the_ray_starts_inside_it()
    {
        using var city = new City();
        var around = city.Building("AroundCamera", new Vector3(0, 10, -10), 3, new Material { Color = Brick });
        var elsewhere = city.Building("OtherLayer", new Vector3(0, 5, -5), 4, new Material { Color = Brick }, layer: 0);
        var fader = city.Fader();
        // Confirms the premise: a ray from inside a collider does not report it, and the building
        // on layer 0 is outside the mask. The fade below therefore cannot come from this ray
        // alone.
        Assert.False(Physics.Raycast(city.Camera.Transform.Position, city.Camera.Transform.Forward, 20f, fader.layer.Value));
        city.Tick();
        Assert.True(fader.record.ContainsKey(around.Transform));
        Assert.True(around.ResolveColor().A < 1f);
        Assert.False(elsewhere.HasPropertyBlock); // not on the occluder layers: never registered
    }

    [Fact]
    public void Without_an_agent_nothing_fades()
    {
        using var city = new City();
        var building = city.Building("InTheWay", new Vector3(0, 5, -5), 4, new Material { Color = Brick });
        var fader = city.Fader();
        // Clears the agent that Fader assigned. The building still stands before the camera, so
        // only the missing agent can keep it opaque.
        fader.Agent = null;
        city.Tick(5);
        Assert.False(building.HasPropertyBlock);
        Assert.Empty(fader.record);
    }
}
