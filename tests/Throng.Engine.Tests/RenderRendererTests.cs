/*
 * Covers how a renderer arrives at its final colour and transparency, and which renderers the
 * render world lists. Colour starts from the shared material, can be replaced by the renderer's
 * own material copy, and is overridden by a property block while one is set. The list follows
 * enabling, activation, cloning, destruction and scene loading. Ticks are needed where destruction
 * or an async load has to take effect.
 */
using Throng.Engine.Rendering;

namespace Throng.Engine.Tests;

public class RenderRendererTests
{
    [Fact]
    public void Property_block_overrides_colour_and_fades_without_touching_the_shared_material()
    {
        using var rt = new Runtime();
        var shared = new Material { Color = Color.Red };
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = b.SharedMaterial = shared;

        var block = new MaterialPropertyBlock();
        block.SetColor(Material.ColorProperty, Color.Blue);
        block.SetFloat(MaterialPropertyBlock.OcclusionAlphaProperty, 0.25f);
        a.SetPropertyBlock(block);
        block.SetColor(Material.ColorProperty, Color.Green); // the renderer keeps its own copy

        // The two block values combine: blue supplies the colour channels and the occlusion value
        // replaces alpha 1 with 0.25. That alpha also makes the renderer count as transparent,
        // although the shared material is untouched.
        Assert.Equal(Color.Blue with { A = 0.25f }, a.ResolveColor());
        Assert.True(a.ResolveTransparent());
        Assert.Equal(Color.Red, b.ResolveColor());
        Assert.Equal(Color.Red, shared.Color);

        // Setting an empty block clears the override, so the renderer falls back to the shared
        // red.
        a.SetPropertyBlock(new MaterialPropertyBlock());
        Assert.False(a.HasPropertyBlock);
        Assert.Equal(Color.Red, a.ResolveColor());

        // Asking for the renderer's own material copies it; the shared one stays red for the other renderer.
        a.Material.Color = Color.White;
        Assert.Equal(Color.White, a.ResolveColor());
        Assert.Equal(Color.Red, b.ResolveColor());
    }

    /// <summary>
    /// Guards against a clone sharing the template's block object. If both held the same one,
    /// writing yellow through the copy would turn the template yellow as well.
    /// </summary>
    [Fact]
    public void Cloned_renderer_gets_its_own_property_block()
    {
        using var rt = new Runtime();
        var template = new SceneObject("t").AddComponent<MeshRenderer>();
        var block = new MaterialPropertyBlock();
        block.SetColor(Material.ColorProperty, Color.Blue);
        template.SetPropertyBlock(block);

        var copy = SceneObject.Instantiate(template.SceneObject).GetComponent<MeshRenderer>()!;
        block.SetColor(Material.ColorProperty, Color.Yellow);
        copy.SetPropertyBlock(block);

        Assert.Equal(Color.Blue, template.ResolveColor());
        Assert.Equal(Color.Yellow, copy.ResolveColor());
    }

    [Fact]
    public void Render_world_lists_exactly_the_enabled_renderers_of_loaded_scenes()
    {
        using var rt = new Runtime();
        var world = rt.GetService<RenderWorld>();
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        var c = new SceneObject("c").AddComponent<MeshRenderer>();
        Assert.Equal(3, world.Renderers.Count);

        a.Enabled = false;
        b.SceneObject.SetActive(false);
        // Disabling the component and deactivating its object both remove a renderer from the
        // list, which leaves only c.
        Assert.Equal([c], world.Renderers);
        a.Enabled = true;
        SceneObject.Destroy(c.SceneObject);
        // Destroy takes effect through the tick, so the list is checked after it.
        rt.Tick(0.1f);
        Assert.Equal([a], world.Renderers);

        // A copy of a listed renderer starts unlisted, so it is listed on its own and outlives its source.
        var copy = SceneObject.Instantiate(a.SceneObject).GetComponent<MeshRenderer>()!;
        Assert.Equal([a, copy], world.Renderers);
        SceneObject.Destroy(a.SceneObject);
        rt.Tick(0.1f);
        Assert.Equal([copy], world.Renderers);
        a = copy;

        rt.Scenes.Register("later", scene => new SceneObject("d").AddComponent<MeshRenderer>());
        var load = rt.Scenes.LoadSceneAsync("later", LoadSceneMode.Additive)!;
        // The object of a scene that is still loading stays out of the list until the load
        // completes. Then d joins the copy, which makes two; b is still inactive.
        Assert.Single(world.Renderers);
        while (!load.IsDone) rt.Tick(0.1f);
        Assert.Equal(2, world.Renderers.Count);
    }

    [Fact]
    public void Render_queue_decides_transparency()
    {
        var material = new Material();
        Assert.Equal(RenderQueue.Geometry, material.RenderQueue);
        Assert.False(material.IsTransparent);
        material.RenderQueue = RenderQueue.Transparent;
        Assert.True(material.IsTransparent);
        // The copy constructor carries the queue over, and with it the transparency.
        Assert.Equal(RenderQueue.Transparent, new Material(material).RenderQueue);
    }
}
