using System.Numerics;
using Throng.Engine.Rendering;
using Throng.Game.Foundation;

namespace Throng.Game.Crowd;

/// <summary>
/// The short-lived crowd effects of the match: the flash on a person who joined a crowd, the number over that
/// person, the number over a leader that gained people at once, and the crown template. Each template has its
/// own pool; an effect is handed out, tinted in the crowd's colour, and given back after its time, so steady
/// play creates and destroys no effect object. The runtime's crowd-effects provider while it exists.
/// </summary>
public sealed class EffectGenerator : Behaviour, ICrowdEffects, IUpdatable
{
    public SceneObject? crownTemplate;
    public SceneObject? infectTemplate;
    public SceneObject? numTemplate;
    public SceneObject? leaderNumTemplate;
    public float _infectTime = 4f;
    public float _numTime = 4f;
    public float _leaderNumTime = 4f;
    public readonly Dictionary<SceneObject, GameObjectPool> pools = new(ReferenceEqualityComparer.Instance);
    // Handed-out effects, timed here rather than by their own updates: a flash bound to a body that goes back
    // to the body pool is deactivated with it and must still come back on time.
    readonly List<ParticleDestroySelf> live = new(256);

    /// <summary>Effects handed out and not yet back.</summary>
    public int LiveCount => live.Count;

    /// <summary>The generator of the calling thread's runtime, if one is installed.</summary>
    public static EffectGenerator? Instance => GameProviders.CurrentOrDefault.Effects as EffectGenerator;

    protected override void Awake() => GameProviders.Current.Effects = this;

    public static void GenInfectEffect(Transform node, Vector4 col)
    {
        if (Instance is { } g) g.GenEffect(node, g._infectTime, g.infectTemplate, col, bindNode: true);
    }

    public static void GenNumEffect(Transform node, Vector4 col)
    {
        if (Instance is { } g) g.GenEffect(node, g._numTime, g.numTemplate, col, bindNode: false);
    }

    public static void GenLeaderNumEffect(Transform node, Vector4 col, int gained = 0)
    {
        if (Instance is not { } g || g.GenEffect(node, g._leaderNumTime, g.leaderNumTemplate, col, bindNode: false) is not { } effect) return;
        if (gained > 0 && effect.GetComponentInChildren<WorldText>(includeInactive: true) is { } text) text.Text = PlusText(gained);
    }

    void ICrowdEffects.Infect(Transform body, Vector4 colour) => GenEffect(body, _infectTime, infectTemplate, colour, bindNode: true);
    void ICrowdEffects.Number(Transform at, Vector4 colour) => GenEffect(at, _numTime, numTemplate, colour, bindNode: false);
    void ICrowdEffects.LeaderNumber(Transform leader, Vector4 colour) => GenLeaderNumEffect(leader, colour);
    void ICrowdEffects.LeaderNumber(Transform leader, Vector4 colour, int gained) => GenLeaderNumEffect(leader, colour, gained);
    SceneObject? ICrowdEffects.CrownTemplate() => crownTemplate;

    /// <summary>
    /// Hands out a copy of the template from its pool, bound to the node (it follows it) or left at the node's
    /// position, tinted with col, and schedules its return after time seconds. Null without a template.
    /// </summary>
    public SceneObject? GenEffect(Transform node, float time, SceneObject? template, Vector4 col, bool bindNode)
    {
        if (template is null || SceneObject.IsDestroyed || node.SceneObject.IsDestroyed) return null;
        if (!pools.TryGetValue(template, out var pool))
        {
            pool = new GameObjectPool { Recycled = Recycled, Spawned = static o => o.SetActive(true) };
            pool.CreatePool(template, 0);
            // A new copy goes under the generator at once, so its child list has room for every effect
            // before any comes back to it in steady play.
            pool.Builded = o =>
            {
                o.SetActive(false);
                o.Transform.SetParent(Transform, worldPositionStays: false);
            };
            pools[template] = pool;
        }
        // The pool makes a copy active before its first hand-out; the hooks hide it until it is placed.
        var obj = pool.Spawn()!;
        obj.SetActive(false);
        if (bindNode)
        {
            obj.Transform.SetParent(node, worldPositionStays: false);
            obj.Transform.LocalPosition = Vector3.Zero;
        }
        else
        {
            obj.Transform.SetParent(Transform, worldPositionStays: false);
            obj.Transform.Position = node.Position;
        }
        var self = obj.GetComponent<ParticleDestroySelf>() ?? obj.AddComponent<ParticleDestroySelf>();
        self.SetColor(Color.FromVector4(col));
        obj.SetActive(true);
        self.DelayDestroy(time, pool);
        live.Add(self);
        return obj;
    }

    void Recycled(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.SetActive(false);
        // Back under the generator, so a body going back to its own pool does not carry the effect along.
        obj.Transform.SetParent(Transform, worldPositionStays: false);
    }

    public void Update()
    {
        var dt = Time.DeltaTime;
        for (var i = live.Count - 1; i >= 0; i--)
        {
            if (!live[i].Tick(dt)) continue;
            live[i] = live[^1];
            live.RemoveAt(live.Count - 1);
        }
    }

    static readonly string[] PlusTexts = [.. Enumerable.Range(0, 201).Select(i => "+" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    /// <summary>"+n" without building a string in play for the usual counts.</summary>
    public static string PlusText(int n) => (uint)n < PlusTexts.Length ? PlusTexts[n] : "+" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
