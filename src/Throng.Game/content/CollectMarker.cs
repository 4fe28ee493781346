using System.Numerics;
using Throng.Engine.Rendering;

namespace Throng.Game.Content;

/// <summary>
/// The marker over a collectible skin piece: a golden ring on the ground and a faint beam of light above it, so
/// that pieces can be spotted across the city.
/// </summary>
public static class CollectMarker
{
    public const string Path = "Prefab/Effect/CollectMarker";

    public static void Register(Runtime runtime)
    {
        BodyMeshes.Register(runtime.GetService<MeshLibrary>());
        runtime.Resources.RegisterTemplate(Path, Build);
    }

    // Prisms stand on their base, so both parts rise from the ground.
    static SceneObject Build()
    {
        var root = new SceneObject("CollectMarker");
        BodyTemplates.Part("Ring", root.Transform, BodyMeshes.Prism, new Vector3(0, 0.02f, 0), new Vector3(1.7f, 0.05f, 1.7f), new Color(1f, 0.8f, 0.15f, 0.65f));
        BodyTemplates.Part("Beam", root.Transform, BodyMeshes.Prism, Vector3.Zero, new Vector3(0.3f, 7f, 0.3f), new Color(1f, 0.92f, 0.5f, 0.3f));
        return root;
    }
}
