using System.Numerics;

namespace Throng.Engine.Rendering;

/// <summary>
/// Something the window draws: a shared material, an optional per-renderer property block, a sorting layer and
/// order. Enabled renderers on active objects of loaded scenes are listed in the runtime's <see cref="RenderWorld"/>.
/// Nothing casts or receives shadows.
/// </summary>
public abstract class Renderer : Behaviour, ISlotted
{
    MaterialPropertyBlock? block;
    Material? instance;
    // The figure this renderer was baked into (set by the figure's bake; remapped onto copies).
    internal FigureRenderer? figure;

    int ISlotted.Slot { get; set; } = -1;

    /// <summary>The material shared with other renderers; null draws with the runtime's default white material.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>This renderer's own copy of its material, made on first access (later changes affect only it).</summary>
    public Material Material
    {
        get
        {
            if (instance is null || SharedMaterial != instance)
            {
                instance = new Material(SharedMaterial ?? RenderWorld.DefaultMaterial);
                SharedMaterial = instance;
            }
            return instance;
        }
        set
        {
            instance = value;
            SharedMaterial = value;
        }
    }

    public string SortingLayerName { get; set; } = "Default";
    public int SortingOrder { get; set; }

    public bool HasPropertyBlock => block is { IsEmpty: false };

    /// <summary>Copies the block's values in (the block itself can be reused by the caller); an empty block clears the override.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null || properties.IsEmpty)
        {
            block?.Clear();
            return;
        }
        block ??= new MaterialPropertyBlock();
        block.CopyFrom(properties);
    }

    /// <summary>Fills the caller's block with this renderer's overrides (cleared when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        if (block is null) destination.Clear();
        else destination.CopyFrom(block);
    }

    /// <summary>The override colour if the block has one, else the material colour, times the block's occlusion alpha.</summary>
    public Color ResolveColor()
    {
        var material = SharedMaterial ?? RenderWorld.DefaultMaterial;
        var color = material.Color;
        if (block is not null)
        {
            if (block.TryGetVector(Material.ColorProperty, out var c)) color = Color.FromVector4(c);
            if (block.TryGetVector(MaterialPropertyBlock.OcclusionAlphaProperty, out var a)) color = color with { A = color.A * a.X };
        }
        return color;
    }

    /// <summary>Texture path: the block's "_MainTex" override, else the material's main texture.</summary>
    public string? ResolveTexture()
    {
        if (block is not null && block.TryGetTexture(Material.MainTexProperty, out var path)) return path;
        return (SharedMaterial ?? RenderWorld.DefaultMaterial).MainTexture;
    }

    /// <summary>Texture scale and offset: the block's "_MainTex_ST" override, else the material's; (1, 1, 0, 0) when neither sets one.</summary>
    public Vector4 ResolveTexSt()
    {
        if (block is not null && block.TryGetVector(Material.MainTexStProperty, out var st) && st != Vector4.Zero) return st;
        var own = (SharedMaterial ?? RenderWorld.DefaultMaterial).GetVector(Material.MainTexStProperty);
        return own == Vector4.Zero ? new Vector4(1, 1, 0, 0) : own;
    }

    /// <summary>Being faded by the occlusion fader: its block carries an occlusion alpha.</summary>
    public bool Fading => block is not null && block.TryGetVector(MaterialPropertyBlock.OcclusionAlphaProperty, out _);

    /// <summary>Blended: the material's queue is transparent, or the resolved colour is not opaque.</summary>
    public bool ResolveTransparent() => (SharedMaterial ?? RenderWorld.DefaultMaterial).IsTransparent || ResolveColor().A < 0.999f;

    /// <summary>Drawn as part of its figure's one mesh, so not on its own.</summary>
    public bool DrawnByFigure => figure is { Draws: true };

    public int ResolveRenderQueue() => (SharedMaterial ?? RenderWorld.DefaultMaterial).RenderQueue;

    public Matrix4x4 LocalToWorld => Transform.LocalToWorld;

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        var from = (Renderer)source;
        if (from.block is not null)
        {
            block = new MaterialPropertyBlock();
            block.CopyFrom(from.block);
        }
        // An instanced material stays shared with the source until this copy asks for its own.
        instance = null;
    }

    protected internal override void OnEnable()
    {
        // A part baked into a drawing figure is drawn by it, not listed on its own.
        if (!DrawnByFigure) Runtime.Current.GetService<RenderWorld>().Add(this);
    }

    protected internal override void OnDisable() => Runtime.Current.GetService<RenderWorld>().Remove(this);
}
