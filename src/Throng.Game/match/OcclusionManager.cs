using System.Numerics;
using Throng.Engine.Rendering;

namespace Throng.Game.Match;

/// <summary>
/// Makes the buildings between the camera and the player's leader see-through, and the one the camera is inside,
/// then fades them back once they are out of the way. Occluders are the direct children of this object on its
/// layers that have a renderer and a box collider; renderers below an occluder (its roof) fade with it.
/// </summary>
public sealed class OcclusionManager : Behaviour, IUpdatable
{
    public const string ShaderName = "Tavrick/Effect/Occlusion";
    /// <summary>The occlusion shader's alpha-clip variant.</summary>
    public const string AlphaClipKeyword = "_ALPHACLIP_ON";
    const string CutoutProperty = "_Cutout";

    /// <summary>Fade state of one occluder. One per occluder, made when it is registered and reused by every fade.</summary>
    public sealed class Data
    {
        public Material? mat;
        public float alpha = 1f;
        public Renderer render = null!;
        public readonly MaterialPropertyBlock properties = new();
        public bool isComplate = true;
        internal Renderer[] parts = [];         // the occluder's own child renderers, faded alongside it
        internal Material?[] partMats = [];     // their own materials while they wear an occlusion one
    }

    public Transform? Agent;
    public Camera? AgentCamera;
    public LayerMask layer = LayerMask.Of(9, 10);
    public float fadeSpeed = 3f;
    public float minAplha = 0.2f;
    public Material? material;
    public Material? cutoutMaterial;

    public readonly Dictionary<Transform, Renderer> map = [];
    public readonly List<BoxCollider> colliders = [];
    public readonly RaycastHit[] hits = new RaycastHit[10];
    public readonly List<Transform> hideList = [];
    public readonly List<Transform> showList = [];
    public readonly Dictionary<Transform, Data> record = [];
    readonly Dictionary<Transform, Data> states = [];   // every registered occluder's fade state, in or out of record

    sealed class Holder
    {
        public OcclusionManager? Current;
    }

    /// <summary>The fader of the loaded city, if any.</summary>
    public static OcclusionManager? Current => Runtime.CurrentOrNull?.GetService<Holder>().Current;

    /// <summary>The fader of the given runtime's city, if one is loaded.</summary>
    public static OcclusionManager? Of(Runtime runtime) => runtime.GetService<Holder>().Current;

    /// <summary>How see-through a fading occluder is: 0 whole, 1 at its faintest.</summary>
    public float SeeThrough(Data data) => minAplha >= 1f ? 0f : Math.Clamp((1f - data.alpha) / (1f - minAplha), 0f, 1f);

    protected override void Awake() => Runtime.Current.GetService<Holder>().Current = this;

    protected override void OnDestroy()
    {
        var holder = Runtime.Current.GetService<Holder>();
        if (holder.Current == this) holder.Current = null;
    }

    protected override void OnEnable()
    {
        if (material is null || cutoutMaterial is null)
        {
            var shader = Shader.Find(ShaderName);
            if (shader is null)
                Log.Warning($"Shader {ShaderName} not found: occluders fade with a plain see-through material", "occlusion");
            shader ??= new Shader(ShaderName, RenderQueue.Transparent);
            material ??= new Material(shader, "occlusionMaterial");
            if (cutoutMaterial is null)
            {
                cutoutMaterial = new Material(shader, "cutoutMaterial");
                cutoutMaterial.EnableKeyword(AlphaClipKeyword);
            }
        }
        Register();
    }

    /// <summary>Rebuilds the registry of occluders from this object's direct children.</summary>
    void Register()
    {
        map.Clear();
        colliders.Clear();
        foreach (var child in Transform.Children)
        {
            var obj = child.SceneObject;
            if (!layer.Contains(obj.Layer)) continue;
            var renderer = obj.GetComponent<Renderer>();
            var box = obj.GetComponent<BoxCollider>();
            if (renderer is null || box is null) continue;
            colliders.Add(box);
            map[child] = renderer;
            if (!states.ContainsKey(child))
            {
                var found = new List<Renderer>();
                obj.GetComponentsInChildren(found, includeInactive: true);
                var parts = found.Where(r => r != renderer).ToArray();
                var data = new Data { render = renderer, parts = parts, partMats = new Material?[parts.Length] };
                states[child] = data;
                Prepare(data);
            }
        }
        // Room for every occluder at once, so that fading allocates nothing during play.
        record.EnsureCapacity(states.Count);
        hideList.Capacity = Math.Max(hideList.Capacity, colliders.Count + hits.Length);
        showList.Capacity = Math.Max(showList.Capacity, colliders.Count + hits.Length);
    }

    /// <summary>Gives each of the occluder's renderers its override block once, empty again: a fade only refills it.</summary>
    void Prepare(Data data)
    {
        Apply(data);
        Restore(data.render, null);
        foreach (var part in data.parts) Restore(part, null);
    }

    public void Update()
    {
        if (Agent is null) return;
        var cam = AgentCamera ?? Camera.Main;
        if (cam is null) return;
        var c = cam.Transform.Position;
        var d = Vector3.Distance(c, Agent.Position);

        foreach (var t in hideList)
            if (!showList.Contains(t)) showList.Add(t);

        hideList.Clear();
        foreach (var box in colliders)
            if (box.Contains(c)) hideList.Add(box.Transform);
        var n = Physics.RaycastNonAlloc(c, cam.Transform.Forward, hits, d, layer.Value, QueryTriggerInteraction.Ignore);
        for (var i = 0; i < n; i++)
        {
            hideList.Add(hits[i].Transform);
            hits[i] = default; // let go of the collider
        }

        var dt = Time.DeltaTime;
        foreach (var t in hideList)
        {
            showList.Remove(t);
            FadeOut(t, dt);
        }
        for (var i = showList.Count - 1; i >= 0; i--)
            if (FadeIn(showList[i], dt)) showList.RemoveAt(i);
    }

    void FadeOut(Transform t, float dt)
    {
        // A hit on a collider that is not a registered occluder has no renderer to fade.
        if (!record.TryGetValue(t, out var data))
        {
            if (!map.ContainsKey(t) || !states.TryGetValue(t, out data)) return;
            data.mat = Swap(data.render);
            data.alpha = 1f;
            for (var i = 0; i < data.parts.Length; i++) data.partMats[i] = Swap(data.parts[i]);
            record[t] = data;
        }
        data.alpha = MathF.Max(minAplha, data.alpha - dt * fadeSpeed);
        Apply(data);
        data.isComplate = false;
    }

    /// <summary>One step back toward opaque; true once the object is whole again (or was never faded).</summary>
    bool FadeIn(Transform t, float dt)
    {
        if (!record.TryGetValue(t, out var data)) return true;
        data.alpha = MathF.Max(minAplha, data.alpha + dt * fadeSpeed);
        if (data.alpha < 1f)
        {
            Apply(data);
            data.isComplate = false;
            return false;
        }
        Restore(data.render, data.mat);
        for (var i = 0; i < data.parts.Length; i++) Restore(data.parts[i], data.partMats[i]);
        data.mat = null;
        Array.Clear(data.partMats);
        data.isComplate = true;
        record.Remove(t);
        return true;
    }

    /// <summary>
    /// Puts the occlusion material matching the renderer's own on it and returns its own one, or null when none was
    /// swapped (a transparent material fades through the property alone).
    /// </summary>
    Material? Swap(Renderer renderer)
    {
        var own = renderer.SharedMaterial ?? RenderWorld.DefaultMaterial;
        var q = own.RenderQueue;
        if (q >= RenderQueue.Transparent) return null;
        if (q >= RenderQueue.AlphaTest)
        {
            cutoutMaterial!.SetFloat(CutoutProperty, own.GetFloat(CutoutProperty));
            renderer.SharedMaterial = cutoutMaterial;
        }
        else renderer.SharedMaterial = material;
        return own;
    }

    static void Restore(Renderer renderer, Material? own)
    {
        if (own is not null) renderer.SharedMaterial = own;
        renderer.SetPropertyBlock(null);
    }

    /// <summary>
    /// Writes the alpha into each faded renderer's block, with the look of its own material: its main texture and,
    /// since the city is coloured by material rather than texture, its colour.
    /// </summary>
    void Apply(Data data)
    {
        ApplyTo(data.render, data.mat, data);
        for (var i = 0; i < data.parts.Length; i++) ApplyTo(data.parts[i], data.partMats[i], data);
    }

    void ApplyTo(Renderer renderer, Material? own, Data data)
    {
        var block = data.properties;
        var look = own ?? renderer.SharedMaterial ?? RenderWorld.DefaultMaterial;
        block.Clear();
        if (look.MainTexture is { } texture) block.SetTexture(Material.MainTexProperty, texture);
        var st = look.GetVector(Material.MainTexStProperty);
        if (st != Vector4.Zero) block.SetVector(Material.MainTexStProperty, st);
        block.SetColor(Material.ColorProperty, look.Color);
        block.SetFloat(MaterialPropertyBlock.OcclusionAlphaProperty, data.alpha);
        renderer.SetPropertyBlock(block);
    }
}
