/*
 * Checks that per-renderer colour, float and matrix overrides live in the renderer's property
 * block and leave the shared material alone. MaterialPropertyManager keeps the overrides it was
 * given and rebuilds the block from them when one is cleared, dropping the block once none is
 * left. The second test reaches the manager through a crowd member's proxy and then clones the
 * body, to show that each copy writes to its own renderer.
 */
using System.Numerics;
using Throng.Engine.Rendering;
using Throng.Game.Crowd;

namespace Throng.Game.Tests.Crowd;

public class MaterialPropertyManagerTests
{
    [Fact]
    public void Overrides_go_through_the_renderers_block_and_clearing_the_last_removes_it()
    {
        using var rt = new Runtime();
        var shared = new Material(name: "shared") { Color = Color.White };
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        // Both renderers share one material, so an override that leaked into the material would
        // also show on b.
        a.SharedMaterial = b.SharedMaterial = shared;
        var m = a.SceneObject.AddComponent<MaterialPropertyManager>();

        m.SetColor(Material.ColorProperty, Color.Red);
        m.SetFloat("_Cutout", 0.4f);
        m.SetMatrix("_Frame", Matrix4x4.CreateTranslation(1, 2, 3));
        Assert.Equal(Color.Red, a.ResolveColor());
        Assert.Equal(Color.White, b.ResolveColor());
        Assert.Same(shared, a.SharedMaterial); // no material was copied
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(0.4f, m.GetFloat("_Cutout"));
        Assert.Equal(Matrix4x4.CreateTranslation(1, 2, 3), m.GetMatrix("_Frame"));

        // Clearing one rebuilds the block from the others.
        m.ClearProperty(Material.ColorProperty);
        // With its override gone, the colour falls back to the shared material's white, while the
        // float and the matrix must survive the rebuild.
        Assert.Equal(Color.White, a.ResolveColor());
        Assert.Equal(0.4f, m.GetFloat("_Cutout"));
        Assert.True(a.HasPropertyBlock);
        m.ClearProperty("_Cutout");
        m.ClearProperty("_Frame");
        Assert.True(m.IsEmpty);
        Assert.False(a.HasPropertyBlock);
    }

    [Fact]
    public void A_body_takes_a_colour_override_through_its_proxy_and_copies_of_it_keep_their_own()
    {
        using var w = new CrowdWorld();
        var leader = w.Leader<RoleControl>(22, CrowdWorld.RobotBody, Vector3.Zero);
        var member = leader.AddMemberAtPos(Vector3.One, Quaternion.Identity);
        w.Tick();
        var proxy = member.Proxy!;
        var original = proxy.materialManger!;
        var shirt = original.GetComponent<MeshRenderer>()!;
        // Kept for the end of the test, where clearing the overrides has to bring back exactly
        // this colour.
        var before = shirt.ResolveColor();
        proxy.SetColor(Material.ColorProperty, Color.Green);
        Assert.Equal(Color.Green, shirt.ResolveColor());

        // Two copies of one body: each starts green and then wears its own colour.
        var first = SceneObject.Instantiate(proxy.SceneObject).GetComponentInChildren<MaterialPropertyManager>()!;
        // Both copies are made while the green override is set, so they have to inherit it before
        // they are given colours of their own.
        var second = SceneObject.Instantiate(proxy.SceneObject).GetComponentInChildren<MaterialPropertyManager>()!;
        var firstShirt = first.GetComponent<MeshRenderer>()!;
        var secondShirt = second.GetComponent<MeshRenderer>()!;
        Assert.Equal(Color.Green, firstShirt.ResolveColor());
        first.SetColor(Material.ColorProperty, Color.Red);
        second.SetColor(Material.ColorProperty, Color.Blue);
        Assert.Equal((Color.Red, Color.Blue), (firstShirt.ResolveColor(), secondShirt.ResolveColor()));

        // Rebuilding a block from its overrides finds each body's own.
        original.ClearProperty("_Cutout");
        // No "_Cutout" was ever set here, yet clearing it still runs the rebuild. A copy that held
        // on to the source's renderer or overrides would now paint the wrong body.
        first.ClearProperty("_Cutout");
        Assert.Equal((Color.Green, Color.Red, Color.Blue), (shirt.ResolveColor(), firstShirt.ResolveColor(), secondShirt.ResolveColor()));
        original.ClearAll();
        // Clearing an unknown name when nothing is left must change nothing: the source shows its
        // first colour and the copy stays red.
        original.ClearProperty("none");
        Assert.Equal((before, Color.Red), (shirt.ResolveColor(), firstShirt.ResolveColor()));
    }
}
