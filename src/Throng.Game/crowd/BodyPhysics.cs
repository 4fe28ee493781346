using System.Numerics;

namespace Throng.Game.Crowd;

/// <summary>The physics world's capsule of a body; bodies whose template carries none get a default upright one.</summary>
public static class BodyPhysics
{
    public static CapsuleCollider Capsule(SceneObject body)
    {
        if (body.GetComponent<CapsuleCollider>() is { } existing) return existing;
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 2f;
        capsule.Center = new Vector3(0, 1f, 0);
        return capsule;
    }
}
