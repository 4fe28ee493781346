using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>
/// Root of a screen's widget tree, drawn over the 3D world. Root canvases are drawn in ascending
/// <see cref="SortingOrder"/>; a nested canvas is drawn with its parent unless it sets <see cref="OverrideSorting"/>,
/// in which case it is drawn at its own sorting order among the roots.
/// </summary>
public sealed class Canvas : Behaviour
{
    int sortingOrder;

    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }
    public bool OverrideSorting { get; set; }

    /// <summary>Multiplier from canvas units to screen pixels, as of the last layout (set by a <see cref="CanvasScaler"/>).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    internal int Sequence { get; set; }

    /// <summary>True when no ancestor holds a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
                if (p.SceneObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) return false;
            return true;
        }
    }

    /// <summary>The order this canvas is drawn at: its own for roots and overriding canvases, else its root's.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            if (OverrideSorting || IsRootCanvas) return sortingOrder;
            for (var p = Transform.Parent; p is not null; p = p.Parent)
                if (p.SceneObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled && (c.OverrideSorting || c.IsRootCanvas))
                    return c.sortingOrder;
            return sortingOrder;
        }
    }

    protected internal override void OnEnable() => Runtime.Current.GetService<CanvasSystem>().Register(this);
    protected internal override void OnDisable() => Runtime.CurrentOrNull?.GetService<CanvasSystem>().Unregister(this);
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Sets the scale of a root canvas: constant, or from a reference resolution matched by width (0), height (1)
/// or a blend, so one screen layout serves landscape, portrait and fullscreen windows.
/// </summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 matches the width, 1 the height; blends in between on a logarithmic scale.</summary>
    public float MatchWidthOrHeight { get; set; }
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScale(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return MathF.Max(ScaleFactor, 1e-4f);
        var logW = MathF.Log2(MathF.Max(screen.X, 1f) / ReferenceResolution.X);
        var logH = MathF.Log2(MathF.Max(screen.Y, 1f) / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}

/// <summary>Fades and gates a subtree: alpha multiplies every graphic below, and raycasts and interaction can be switched off.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Ignores groups higher up the hierarchy.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether selectables on this object are interactable as far as groups are concerned.</summary>
    internal static bool GroupsAllowInteraction(Transform start)
    {
        for (var t = start; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is not { } g) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }
}

/// <summary>Clips everything below it to its rectangle (scroll view viewports). Clipping is axis-aligned on screen.</summary>
public sealed class RectMask : Behaviour
{
}
