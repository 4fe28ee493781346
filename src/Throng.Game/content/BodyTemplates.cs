using System.Numerics;
using Throng.Engine.Rendering;
using Throng.Game.Crowd;

namespace Throng.Game.Content;

/// <summary>
/// Body templates built in code: a low-poly human per body id with the "Bip001" node, limb pivots for the
/// procedural swing, a capsule collider and a rigid body. Registered under the paths of the body table.
/// </summary>
public static class BodyTemplates
{
    /// <summary>Registers one template per entry of the body table (and the meshes they use).</summary>
    public static void Register(Runtime runtime, IEnumerable<ResInfo> table)
    {
        BodyMeshes.Register(runtime.GetService<MeshLibrary>());
        foreach (var info in table)
        {
            if (info is null || string.IsNullOrEmpty(info.path)) continue;
            var id = info.id;
            var color = Color.FromVector4(info.color);
            runtime.Resources.RegisterTemplate(info.path, () => Build(info.path, BodyLooks.For(id), color));
        }
    }

    /// <summary>Builds a body standing on y = 0, facing +z, about 2 units tall at height 1.</summary>
    public static SceneObject Build(string name, BodyLook look, Color shirt)
    {
        var root = new SceneObject(Path.GetFileName(name));
        var h = look.Height;
        var w = look.Width;
        var legLength = 0.85f * h;
        var torsoHeight = 0.75f * h;
        var hip = legLength;

        var bip = new SceneObject("Bip001", root.Transform);
        bip.Transform.LocalPosition = new Vector3(0, hip, 0);

        // Broad shoulders and a hat in the crowd colour: from the match camera a crowd is seen from above.
        // The shirt carries the body's material overrides.
        Part("Torso", bip.Transform, BodyMeshes.Box, new Vector3(0, torsoHeight * 0.5f, 0), new Vector3(0.7f * w, torsoHeight, 0.42f * w), shirt)
            .AddComponent<MaterialPropertyManager>();
        ShirtMark(bip.Transform, look.Mark, shirt, w, torsoHeight);
        var headSize = 0.48f * look.HeadSize;
        var headY = torsoHeight + 0.04f + headSize * 0.5f;
        Part("Head", bip.Transform, BodyMeshes.Head, new Vector3(0, headY, 0), new Vector3(headSize), look.Skin);
        Hat(bip.Transform, look, shirt, headY + headSize * 0.5f, headSize);

        Limb("LeftArm", bip.Transform, new Vector3(-0.39f * w, torsoHeight - 0.06f, 0), 0.16f, 0.72f * h, shirt, look.Skin);
        Limb("RightArm", bip.Transform, new Vector3(0.39f * w, torsoHeight - 0.06f, 0), 0.16f, 0.72f * h, shirt, look.Skin);
        Limb("LeftLeg", bip.Transform, new Vector3(-0.16f * w, 0, 0), 0.22f * w, legLength, look.Trousers, null);
        Limb("RightLeg", bip.Transform, new Vector3(0.16f * w, 0, 0), 0.22f * w, legLength, look.Trousers, null);

        var hud = new SceneObject("hud", root.Transform);
        hud.Transform.LocalPosition = new Vector3(0, hip + torsoHeight + headSize + 0.6f, 0);

        // The window draws the body as one mesh whose limbs swing in the vertex shader.
        var figure = root.AddComponent<FigureRenderer>();
        figure.LeftArm = bip.Transform.Find("LeftArm");
        figure.RightArm = bip.Transform.Find("RightArm");
        figure.LeftLeg = bip.Transform.Find("LeftLeg");
        figure.RightLeg = bip.Transform.Find("RightLeg");
        var meshes = Runtime.Current.GetService<MeshLibrary>();
        BodyMeshes.Register(meshes);
        figure.Bake(meshes);
        root.AddComponent<BodyAnimation>();
        PhysicsHookup.AddBodyPhysics(root, 0.35f * w, hip + torsoHeight + headSize);
        return root;
    }

    static void Limb(string name, Transform parent, Vector3 pivot, float thickness, float length, Color upper, Color? hand)
    {
        var joint = new SceneObject(name, parent);
        joint.Transform.LocalPosition = pivot;
        Part(name + "Mesh", joint.Transform, BodyMeshes.Box, new Vector3(0, -length * 0.5f, 0), new Vector3(thickness, length, thickness), upper);
        if (hand is { } skin)
            Part(name + "Hand", joint.Transform, BodyMeshes.Box, new Vector3(0, -length - 0.06f, 0), new Vector3(thickness * 0.9f, 0.14f, thickness * 0.9f), skin);
    }

    /// <summary>A band round the shirt or a stripe over the shoulders, dark on a light shirt and light on a dark one.</summary>
    static void ShirtMark(Transform parent, ShirtMark mark, Color shirt, float w, float torsoHeight)
    {
        var ink = UiContrast.Luminance(shirt) > 0.3f ? new Color(0.12f, 0.12f, 0.15f) : new Color(0.95f, 0.95f, 0.95f);
        switch (mark)
        {
            case Content.ShirtMark.Band:
                Part("ShirtMark", parent, BodyMeshes.Box, new Vector3(0, torsoHeight * 0.45f, 0), new Vector3(0.72f * w, 0.18f * torsoHeight, 0.44f * w), ink);
                break;
            case Content.ShirtMark.Stripe:
                Part("ShirtMark", parent, BodyMeshes.Box, new Vector3(0, torsoHeight * 0.5f + 0.005f, 0), new Vector3(0.16f * w, torsoHeight + 0.01f, 0.44f * w), ink);
                break;
        }
    }

    /// <summary>The hat itself takes the crowd colour; its trim (brims, jewels, tips) keeps the look's own accent.</summary>
    static void Hat(Transform parent, BodyLook look, Color crowd, float top, float headSize)
    {
        var c = crowd;
        var trim = look.HatColor;
        switch (look.Hat)
        {
            case HatKind.Cone:
                Part("Hat", parent, BodyMeshes.Cone, new Vector3(0, top - 0.08f, 0), new Vector3(headSize * 1.1f, 0.55f, headSize * 1.1f), c);
                break;
            case HatKind.TopHat:
                Part("Hat", parent, BodyMeshes.Prism, new Vector3(0, top - 0.06f, 0), new Vector3(headSize * 0.8f, 0.42f, headSize * 0.8f), c);
                Part("HatBrim", parent, BodyMeshes.Prism, new Vector3(0, top - 0.07f, 0), new Vector3(headSize * 1.3f, 0.04f, headSize * 1.3f), trim);
                break;
            case HatKind.Cap:
                Part("Hat", parent, BodyMeshes.Box, new Vector3(0, top - 0.06f, 0), new Vector3(headSize * 1.02f, 0.14f, headSize * 1.02f), c);
                Part("HatBrim", parent, BodyMeshes.Box, new Vector3(0, top - 0.11f, headSize * 0.6f), new Vector3(headSize * 0.9f, 0.04f, headSize * 0.5f), trim);
                break;
            case HatKind.Crown:
                Part("Hat", parent, BodyMeshes.Prism, new Vector3(0, top - 0.05f, 0), new Vector3(headSize * 0.95f, 0.2f, headSize * 0.95f), c);
                Part("HatJewel", parent, BodyMeshes.Cone, new Vector3(0, top + 0.14f, 0), new Vector3(0.14f, 0.18f, 0.14f), trim);
                break;
            case HatKind.Helmet:
                Part("Hat", parent, BodyMeshes.Head, new Vector3(0, top - headSize * 0.3f, 0), new Vector3(headSize * 1.12f, headSize * 0.7f, headSize * 1.12f), c);
                break;
            case HatKind.Bun:
                Part("Hat", parent, BodyMeshes.Head, new Vector3(0, top + 0.02f, -headSize * 0.15f), new Vector3(headSize * 0.5f), c);
                break;
            case HatKind.Antenna:
                Part("Hat", parent, BodyMeshes.Box, new Vector3(0, top + 0.12f, 0), new Vector3(0.04f, 0.3f, 0.04f), new Color(0.3f, 0.3f, 0.3f));
                Part("HatTip", parent, BodyMeshes.Head, new Vector3(0, top + 0.3f, 0), new Vector3(0.2f), c);
                break;
        }
    }

    /// <summary>A part of one mesh and one colour at a local position and size (also used by other templates).</summary>
    internal static SceneObject Part(string name, Transform parent, string mesh, Vector3 position, Vector3 size, Color color)
    {
        var part = new SceneObject(name, parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = size;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.MeshId = mesh;
        renderer.SharedMaterial = SharedMaterials.Get(color);
        return part;
    }
}
