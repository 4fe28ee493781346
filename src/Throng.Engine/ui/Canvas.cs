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
