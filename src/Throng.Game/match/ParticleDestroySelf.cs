using Throng.Engine.Rendering;

namespace Throng.Game.Match;

/// <summary>An effect object that tints its particle systems and removes itself (or hands itself back) after a while.</summary>
public sealed class ParticleDestroySelf : Behaviour
{
    public List<ParticleSystem> particles = [];

    protected override void Awake() => SceneObject.GetComponentsInChildren(particles, false);

    public void SetColor(Color color)
    {
        foreach (var p in particles) p.StartColor = color;
    }

    public void DelayDestroy(float time) => Invoke(() => SceneObject.Destroy(SceneObject), time);

    /// <summary>Calls the handler with the object after <paramref name="time"/> instead; without one nothing is scheduled.</summary>
    public void DelayDestroy(float time, Action<SceneObject>? handler)
    {
        if (handler is null) return;
        Invoke(() => handler(SceneObject), time);
    }
}
