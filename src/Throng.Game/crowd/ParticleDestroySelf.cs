using Throng.Engine.Rendering;
using Throng.Game.Foundation;

namespace Throng.Game.Crowd;

/// <summary>
/// Carried by effect objects: collects their particle systems and world texts, tints them, and after a delay
/// destroys its object or hands it back to its pool (the effect generator's way).
/// </summary>
public sealed class ParticleDestroySelf : Behaviour, IUpdatable
{
    ParticleSystem[]? systems;
    WorldText[]? texts;
    GameObjectPool? pool;
    Action<SceneObject>? handler;
    float remain = -1f;
    bool destroy;

    void Collect()
    {
        if (systems is not null) return;
        var foundSystems = new List<ParticleSystem>();
        SceneObject.GetComponentsInChildren(foundSystems, includeInactive: true);
        systems = [.. foundSystems];
        var foundTexts = new List<WorldText>();
        SceneObject.GetComponentsInChildren(foundTexts, includeInactive: true);
        texts = [.. foundTexts];
    }

    protected override void Awake() => Collect();

    /// <summary>Start colour of every particle system and colour of every world text (keeping each one's alpha).</summary>
    public void SetColor(Color color)
    {
        Collect();
        foreach (var s in systems!) s.StartColor = color with { A = s.StartColor.A };
        foreach (var t in texts!) t.Color = color with { A = t.Color.A };
    }

    /// <summary>Destroys the object after time seconds.</summary>
    public void DelayDestroy(float time)
    {
        remain = time;
        destroy = true;
        pool = null;
        handler = null;
    }

    /// <summary>Calls the handler with the object after time seconds; without a handler nothing is scheduled.</summary>
    public void DelayDestroy(float time, Action<SceneObject>? handler)
    {
        this.handler = handler;
        pool = null;
        destroy = false;
        remain = handler is null ? -1f : time;
    }

    /// <summary>Gives the object back to the pool after time seconds (no delegate made per effect).</summary>
    public void DelayDestroy(float time, GameObjectPool pool)
    {
        this.pool = pool;
        handler = null;
        destroy = false;
        remain = time;
    }

    /// <summary>Pooled effects are timed by their generator, which calls this; others time themselves.</summary>
    public void Update()
    {
        if (pool is null) Tick(Time.DeltaTime);
    }

    /// <summary>Advances the delay; true when it ran out and the object was handled.</summary>
    public bool Tick(float dt)
    {
        if (remain < 0f) return true;
        remain -= dt;
        if (remain > 0f) return false;
        remain = -1f;
        var p = pool;
        pool = null;
        if (destroy) SceneObject.Destroy(SceneObject);
        else if (p is not null) p.Recycle(SceneObject);
        else handler?.Invoke(SceneObject);
        return true;
    }
}
