using System.Numerics;

namespace Throng.Engine.UI;

/// <summary>
/// The runtime's user-interface pass. After every frame's late updates it lays out each root canvas for the screen
/// size and builds the flat <see cref="DrawList"/> of all canvases in sorting order, together with the raycast
/// targets (in the same order) that the <see cref="EventSystem"/> hit-tests. Nothing is allocated when the screens
/// did not change shape.
/// </summary>
public sealed class CanvasSystem : IRuntimeService
{
    readonly List<Canvas> canvases = [];
    readonly List<Canvas> batches = [];
    readonly List<RaycastEntry> raycastTargets = [];
    readonly List<IBackHandler> backHandlers = [];
    readonly UiDrawContext context = new();
    int sequence;

    internal readonly record struct RaycastEntry(Graphic Graphic, Rect Clip, bool Clipped);

    /// <summary>Window size in pixels; the host sets it every frame.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public DrawList DrawList { get; } = new();

    /// <summary>Canvases currently enabled, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Root and overriding canvases in the order they were last drawn (bottom first).</summary>
    public IReadOnlyList<Canvas> DrawOrder => batches;

    internal IReadOnlyList<RaycastEntry> RaycastTargets => raycastTargets;
    internal IReadOnlyList<IBackHandler> BackHandlers => backHandlers;

    public void Attach(Runtime runtime) => runtime.AddSystem(FramePhase.PostLateUpdate, Rebuild);

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.Sequence = ++sequence;
        canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Lays out every canvas and rebuilds the draw list and the raycast targets.</summary>
    public void Rebuild()
    {
        Layout();
        BuildDrawList();
    }

    /// <summary>Places every rectangle of every root canvas for the current screen size.</summary>
    public void Layout()
    {
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            var rt = canvas.GetComponent<RectTransform>() ?? canvas.SceneObject.AddComponent<RectTransform>();
            var scale = canvas.GetComponent<CanvasScaler>()?.ComputeScale(ScreenSize) ?? 1f;
            canvas.ScaleFactor = scale;
            rt.SetRootRect(ScreenSize / scale, ScreenSize / 2, scale);
            LayoutChildren(rt);
        }
    }

    static void LayoutNode(RectTransform rt, Rect parentRect)
    {
        rt.Layout(parentRect);
        if (rt.SceneObject.GetComponent<Canvas>() is { } nested) nested.ScaleFactor = rt.Transform.LossyScale.X;
        LayoutChildren(rt);
    }

    static void LayoutChildren(RectTransform rt)
    {
        var obj = rt.SceneObject;
        var components = obj.Components;
        for (var c = 0; c < components.Count; c++)
            if (components[c] is LayoutGroup group && group.IsActiveAndEnabled) group.Arrange(rt);
        var children = rt.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveInHierarchy) continue;
            if (child.GetComponent<RectTransform>() is { } childRect) LayoutNode(childRect, rt.Rect);
        }
        if (obj.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } scroll) scroll.ClampNow();
    }

    /// <summary>Rebuilds the draw list and raycast targets from the current layout.</summary>
    public void BuildDrawList()
    {
        DrawList.Clear();
        raycastTargets.Clear();
        backHandlers.Clear();
        batches.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && (c.OverrideSorting || c.IsRootCanvas)) batches.Add(c);
        }
        // Insertion sort: stable, allocation-free, and the list is short.
        for (var i = 1; i < batches.Count; i++)
        {
            var item = batches[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(batches[j], item))
            {
                batches[j + 1] = batches[j];
                j--;
            }
            batches[j + 1] = item;
        }
        context.List = DrawList;
        context.ScreenHeight = ScreenSize.Y;
        foreach (var batch in batches)
        {
            var state = InheritedState(batch.Transform);
            var rt = batch.GetComponent<RectTransform>();
            if (rt is null) continue;
            if (state.HasClip) DrawList.PushClip(ToScreen(state.Clip));
            EmitNode(rt, state, batch);
            if (state.HasClip) DrawList.PopClip();
        }
    }

    /// <summary>Whether canvas a is drawn after (above) canvas b.</summary>
    static bool DrawsAfter(Canvas a, Canvas b)
    {
        var oa = a.EffectiveSortingOrder;
        var ob = b.EffectiveSortingOrder;
        if (oa != ob) return oa > ob;
        if (b.Transform.IsChildOf(a.Transform)) return false;
        if (a.Transform.IsChildOf(b.Transform)) return true;
        return a.Sequence > b.Sequence;
    }

    struct NodeState
    {
        public float Alpha;
        public bool BlocksRaycasts;
        public bool HasClip;
        public Rect Clip; // screen pixels, y up
    }

    /// <summary>Group alpha, raycast blocking and clipping from above a canvas that is drawn on its own.</summary>
    static NodeState InheritedState(Transform start)
    {
        var state = new NodeState { Alpha = 1f, BlocksRaycasts = true };
        var ignoreGroups = false;
        for (var t = start.Parent; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!ignoreGroups && obj.GetComponent<CanvasGroup>() is { } g)
            {
                state.Alpha *= g.Alpha;
                state.BlocksRaycasts &= g.BlocksRaycasts;
                ignoreGroups = g.IgnoreParentGroups;
            }
            if (obj.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && obj.GetComponent<RectTransform>() is { } maskRect)
                state = Clip(state, maskRect.WorldBounds);
        }
        return state;
    }

    static NodeState Clip(NodeState state, Rect bounds)
    {
        state.Clip = state.HasClip ? state.Clip.Intersect(bounds) : bounds;
        state.HasClip = true;
        return state;
    }

    void EmitNode(RectTransform rt, NodeState state, Canvas batch)
    {
        var obj = rt.SceneObject;
        var components = obj.Components;
        RectMask? mask = null;
        for (var c = 0; c < components.Count; c++)
        {
            switch (components[c])
            {
                case CanvasGroup g:
                    state.Alpha = g.IgnoreParentGroups ? g.Alpha : state.Alpha * g.Alpha;
                    state.BlocksRaycasts = g.IgnoreParentGroups ? g.BlocksRaycasts : state.BlocksRaycasts && g.BlocksRaycasts;
                    break;
                case Canvas nested when nested != batch && nested.IsActiveAndEnabled && nested.OverrideSorting:
                    return; // drawn in its own place in the sorting order
                case RectMask m when m.IsActiveAndEnabled:
                    mask = m;
                    break;
            }
        }

        var visible = true;
        if (state.HasClip) visible = state.Clip.Overlaps(rt.WorldBounds);
        context.SetTransform(rt.Transform.LocalToWorld);
        context.Alpha = state.Alpha;
        for (var c = 0; c < components.Count; c++)
        {
            switch (components[c])
            {
                case Graphic g when g.IsActiveAndEnabled:
                    if (visible && state.Alpha > 0f)
                    {
                        var tint = g.Color * g.StateTint;
                        g.Emit(context, tint with { A = tint.A * state.Alpha });
                    }
                    if (g.RaycastTarget && state.BlocksRaycasts) raycastTargets.Add(new RaycastEntry(g, state.Clip, state.HasClip));
                    break;
                case Behaviour { IsActiveAndEnabled: true } b when b is IUiDecoration d && visible && state.Alpha > 0f:
                    d.EmitDecoration(context, state.Alpha);
                    break;
            }
            if (components[c] is Behaviour { IsActiveAndEnabled: true } behaviour && behaviour is IBackHandler back) backHandlers.Add(back);
        }

        if (mask is not null)
        {
            state = Clip(state, rt.WorldBounds);
            DrawList.PushClip(ToScreen(state.Clip));
        }
        var children = rt.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveInHierarchy) continue;
            if (child.GetComponent<RectTransform>() is { } childRect) EmitNode(childRect, state, batch);
        }
        if (mask is not null) DrawList.PopClip();
    }

    Rect ToScreen(Rect worldRect) => new(worldRect.X, ScreenSize.Y - worldRect.YMax, worldRect.Width, worldRect.Height);

    /// <summary>The topmost raycast target under a screen point (y up), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (var i = raycastTargets.Count - 1; i >= 0; i--)
        {
            var entry = raycastTargets[i];
            if (entry.Clipped && !entry.Clip.Contains(screenPoint)) continue;
            if (entry.Graphic.IsAlive && entry.Graphic.HitTest(screenPoint)) return entry.Graphic;
        }
        return null;
    }
}
