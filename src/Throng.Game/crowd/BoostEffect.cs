using System.Numerics;

namespace Throng.Game.Crowd;

/// <summary>Shared handling of a boost's effect object: made once from its template, then shown, moved and hidden.</summary>
static class BoostEffect
{
    public static SceneObject? Show(ref SceneObject? effect, SceneObject? template, Vector3 position)
    {
        if (effect is null && template is not null) effect = SceneObject.Instantiate(template);
        if (effect is null) return null;
        effect.Transform.Position = position;
        effect.SetActive(true);
        return effect;
    }
}
