using System.Globalization;
using System.Numerics;
using Throng.Engine.Rendering;
using Throng.Engine.UI;
using Throng.Game.Foundation;
using Throng.Game.UI;

namespace Throng.Game.Match;

/// <summary>
/// The labels of every competitor in a fight, driven by the in-match panel: over the competitor's head while it
/// is on screen, otherwise on the border of a radar rectangle laid around the player in the direction of the
/// competitor, the arrow pointing toward it. The runtime's guide-posts provider once the screens are installed.
/// </summary>
public sealed class GuidePost : IGuidePosts
{
    public Transform? root;
    public SceneObject? template;
    /// <summary>Radar rectangle in the player's ground frame: centre (x, y), width z, depth w.</summary>
    public Vector4 view = new(0, 0, 1.5f, 1.5f);
    /// <summary>Allowed label positions in the viewport: x from x to y, y from z to w.</summary>
    public Vector4 rang = new(0, 1, 0, 1);
    public float forwardAngle = 30f;
    /// <summary>A bigger crowd within this distance of the player whose leader heads within dangerAngle degrees of it raises the warning.</summary>
    public float dangerRadius = 40f;
    public float dangerAngle = 35f;
    public float height = 30f;
    public float width = 60f;
    public readonly Dictionary<Role, GuidePostElement> roles = new(ReferenceEqualityComparer.Instance);
    public Camera? uiCamera;
    public Camera? main;
    public Rect radarRange;
    public bool init;
    readonly List<Role> order = [];
    Matrix4x4 toLocal = Matrix4x4.Identity;
    /// <summary>Room each border label keeps along the border, pixels: a label's width and a little gap.</summary>
    public float borderSpacing = 108f;
    // The labels on the border this frame: their element, where the border puts them, where they go once spread.
    GuidePostElement[] border = [];
    float[] borderAt = [], borderPlaced = [];
    int borderCount;

    /// <summary>The in-match panel hands over where labels go and what they look like.</summary>
    public void Bind(Transform? labelsRoot, SceneObject? labelTemplate)
    {
        root ??= labelsRoot;
        template ??= labelTemplate;
    }

    void IGuidePosts.Init() => Init(null, Camera.Main);
    void IGuidePosts.Step() => Step();
    void IGuidePosts.Destroy() => Destroy();

    public void Init(Camera? uiCamera, Camera? main)
    {
        this.uiCamera = uiCamera;
        this.main = main;
        init = true;
        if (template is null || root is null) return;
        foreach (var role in PlayerManager.Instance.Roles)
        {
            var copy = SceneObject.Instantiate(template, root);
            copy.SetActive(false);
            if (copy.GetComponent<GuidePostElement>() is not { } element) continue;
            var c = GamePanel.ColorOf(role.resID);
            // The size reads in white or ink on the crowd colour, the colour deepened where neither would.
            var ink = Content.UiContrast.TextOn(c);
            var face = Content.UiContrast.Ratio(ink, c) >= Content.UiContrast.Readable + 0.05f ? c : Content.UiContrast.Deepen(c, Content.UiPalette.Text);
            if (element.backGround is not null) element.backGround.Color = face.WithAlpha(element.backGround.Color.A);
            if (element.img_forward is not null) element.img_forward.Color = c;
            element.arrowColor = c;
            if (element.num is not null) element.num.Color = Content.UiContrast.Ratio(ink, c) >= Content.UiContrast.Readable + 0.05f ? ink : Content.UiPalette.Text;
            if (element.nameBacking is not null) element.nameBacking.Color = Content.UiContrast.BackingFor(c).WithAlpha(element.nameBacking.Color.A);
            roles[role] = element;
            order.Add(role);
        }
        border = new GuidePostElement[order.Count];
        borderAt = new float[order.Count];
        borderPlaced = new float[order.Count];
    }

    public void Destroy()
    {
        if (!init) return;
        foreach (var element in roles.Values) SceneObject.Destroy(element.SceneObject);
        roles.Clear();
        order.Clear();
        init = false;
    }

    public void Step()
    {
        if (!init || main is null || main.SceneObject.IsDestroyed) return;
        var pm = PlayerManager.Instance;
        var local = pm.LocalPlayer;
        var p = local.control?.Transform.Position ?? Vector3.Zero;
        radarRange = new Rect(view.X - view.Z * 0.5f, view.Y - view.W * 0.5f, view.Z, view.W);
        toLocal = GroundFrameInverse(p, main.Transform.Forward);
        var level = pm.PlayerLevel();
        var pixels = main.PixelRect;
        borderCount = 0;
        foreach (var role in order)
        {
            var label = roles[role];
            label.obj_level?.SetActive(role.groupName == local.groupName);
            if (role.Hud is { } hud && role.state == RoleState.Fight && role.control is { } control)
            {
                UpdateTexts(role, label, level);
                label.SceneObject.SetActive(true);
                var danger = !role.isSelf && local.control is { } me && control.Ability > me.Ability
                    && HeadsFor(control.Transform.Position, control.Transform.Forward, p, dangerRadius, dangerAngle);
                if (label.obj_danger is { } badge && badge.ActiveSelf != danger)
                {
                    badge.SetActive(danger);
                    if (label.img_forward is not null) label.img_forward.Color = danger ? Content.UiPalette.Danger : label.arrowColor;
                }
                var a = main.WorldToScreenPoint(hud.Position);
                var b = main.WorldToScreenPoint(control.Transform.Position);
                if ((a.Z > 0 && pixels.Contains(new Vector2(a.X, a.Y))) || (b.Z > 0 && pixels.Contains(new Vector2(b.X, b.Y))))
                {
                    (label.nameBacking?.SceneObject ?? label.name?.SceneObject)?.SetActive(true);
                    InScreen(role, label, new Vector2(a.X, a.Y));
                }
                else
                {
                    (label.nameBacking?.SceneObject ?? label.name?.SceneObject)?.SetActive(false);
                    OutScreen(role, label, Vector3.Transform(hud.Position, toLocal));
                }
            }
            else label.SceneObject.SetActive(false);
            PlaceArrow(label);
        }
        SpreadBorder();
    }

    void UpdateTexts(Role role, GuidePostElement label, int level)
    {
        // Texts change only when their values do, so a steady frame builds no strings.
        var score = role.Score;
        if (label.num is not null && score != label.shownScore) label.num.Value = score.ToString(CultureInfo.InvariantCulture);
        label.shownScore = score;
        if (label.name is not null && !ReferenceEquals(role.name, label.shownName))
        {
            label.name.Value = role.name;
            label.name.Color = GamePanel.ColorOf(role.resID);
            label.shownName = role.name;
        }
        if (label.level is not null && level != label.shownLevel) label.level.Value = level.ToString(CultureInfo.InvariantCulture);
        label.shownLevel = level;
    }

    /// <summary>Over the head: the label at the screen point, its arrow pointing straight down.</summary>
    public void InScreen(Role role, GuidePostElement label, Vector2 screen)
    {
        PlaceAtScreen(label, screen);
        SetArrow(label, -90f);
    }

    /// <summary>On the radar border toward the competitor (h in the player's ground frame).</summary>
    public void OutScreen(Role role, GuidePostElement label, Vector3 h)
    {
        var u = BorderPoint(view, rang, h);
        var display = Runtime.Current.GetService<Display>();
        var at = new Vector2(u.X * display.Width, u.Y * display.Height);
        PlaceAtScreen(label, at);
        if (ArrowAngle(view, h) is { } degrees) SetArrow(label, degrees);
        if (borderCount >= border.Length) return;
        border[borderCount] = label;
        borderAt[borderCount] = PerimeterOf(BorderRect(display), at);
        borderCount++;
    }

    Vector4 BorderRect(Display display) => new(rang.X * display.Width, rang.Y * display.Width, rang.Z * display.Height, rang.W * display.Height);

    /// <summary>Moves the border labels apart along the border, each as little as it can, so none covers another.</summary>
    void SpreadBorder()
    {
        if (borderCount < 2) return;
        var display = Runtime.Current.GetService<Display>();
        var rect = BorderRect(display);
        Spread(borderAt.AsSpan(0, borderCount), borderPlaced.AsSpan(0, borderCount), borderSpacing, Perimeter(rect));
        for (var i = 0; i < borderCount; i++)
            if (borderPlaced[i] != borderAt[i]) PlaceAtScreen(border[i], FromPerimeter(rect, borderPlaced[i]));
    }

    /// <summary>Length of the border rectangle (x from X to Y, y from Z to W) all the way round.</summary>
    public static float Perimeter(Vector4 rect) => 2 * ((rect.Y - rect.X) + (rect.W - rect.Z));

    /// <summary>
    /// Distance along the border to the point of it nearest to p: along the bottom edge from the left corner,
    /// up the right edge, back along the top, down the left.
    /// </summary>
    public static float PerimeterOf(Vector4 rect, Vector2 p)
    {
        var (w, h) = (rect.Y - rect.X, rect.W - rect.Z);
        var x = Math.Clamp(p.X, rect.X, rect.Y);
        var y = Math.Clamp(p.Y, rect.Z, rect.W);
        var (bottom, right, top, left) = (y - rect.Z, rect.Y - x, rect.W - y, x - rect.X);
        var nearest = MathF.Min(MathF.Min(bottom, right), MathF.Min(top, left));
        if (nearest == bottom) return x - rect.X;
        if (nearest == right) return w + (y - rect.Z);
        if (nearest == top) return w + h + (rect.Y - x);
        return 2 * w + h + (rect.W - y);
    }

    public static Vector2 FromPerimeter(Vector4 rect, float t)
    {
        var (w, h) = (rect.Y - rect.X, rect.W - rect.Z);
        var length = 2 * (w + h);
        t = ((t % length) + length) % length;
        if (t <= w) return new Vector2(rect.X + t, rect.Z);
        if (t <= w + h) return new Vector2(rect.Y, rect.Z + (t - w));
        if (t <= 2 * w + h) return new Vector2(rect.Y - (t - w - h), rect.W);
        return new Vector2(rect.X, rect.W - (t - 2 * w - h));
    }

    /// <summary>
    /// Places points on a loop of the given length at least <paramref name="spacing"/> apart, each as near its wish
    /// as it can: the loop is cut at its widest gap, then crowded runs are laid out evenly around their wishes' mean.
    /// Allocates nothing; <paramref name="placed"/> gets the positions in the order of <paramref name="wish"/>.
    /// </summary>
    public static void Spread(ReadOnlySpan<float> wish, Span<float> placed, float spacing, float length)
    {
        var n = wish.Length;
        if (n == 0) return;
        Span<int> byT = stackalloc int[n];
        for (var i = 0; i < n; i++)
        {
            byT[i] = i;
            placed[i] = ((wish[i] % length) + length) % length;
        }
        // Insertion sort by position on the loop (a handful of labels).
        for (var i = 1; i < n; i++)
        {
            var k = byT[i];
            var j = i - 1;
            while (j >= 0 && placed[byT[j]] > placed[k]) { byT[j + 1] = byT[j]; j--; }
            byT[j + 1] = k;
        }
        if (n * spacing > length) spacing = length / n;
        // Start after the widest gap, so the run that follows does not wrap round onto its own start.
        var start = 0;
        var widest = -1f;
        for (var i = 0; i < n; i++)
        {
            var a = placed[byT[(i + n - 1) % n]];
            var b = placed[byT[i]];
            var gap = i == 0 ? b + length - a : b - a;
            if (gap > widest) (widest, start) = (gap, i);
        }
        Span<float> t = stackalloc float[n];
        for (var i = 0; i < n; i++)
        {
            var v = placed[byT[(start + i) % n]];
            t[i] = i > 0 && v < t[i - 1] ? v + length : v;
        }
        // Runs of points closer than the spacing become clusters laid out evenly, centred on their wishes.
        Span<int> first = stackalloc int[n];
        Span<float> begin = stackalloc float[n];
        var clusters = 0;
        for (var i = 0; i < n; i++)
        {
            first[clusters] = i;
            begin[clusters] = t[i];
            clusters++;
            while (clusters > 1)
            {
                var c = clusters - 1;
                var prevCount = first[c] - first[c - 1];
                if (begin[c - 1] + prevCount * spacing <= begin[c]) break;
                clusters--;
                var count = i + 1 - first[c - 1];
                var sum = 0f;
                for (var k = first[c - 1]; k <= i; k++) sum += t[k] - (k - first[c - 1]) * spacing;
                begin[c - 1] = sum / count;
            }
        }
        for (var c = 0; c < clusters; c++)
        {
            var end = c + 1 < clusters ? first[c + 1] : n;
            for (var k = first[c]; k < end; k++) placed[byT[(start + k) % n]] = begin[c] + (k - first[c]) * spacing;
        }
    }

    /// <summary>True when a leader at <paramref name="from"/> facing <paramref name="forward"/> is within <paramref name="radius"/> of the target and heads within <paramref name="maxAngle"/> degrees of it (on the ground).</summary>
    public static bool HeadsFor(Vector3 from, Vector3 forward, Vector3 target, float radius, float maxAngle)
    {
        var to = new Vector2(target.X - from.X, target.Z - from.Z);
        var heading = new Vector2(forward.X, forward.Z);
        var d = to.LengthSquared();
        if (d > radius * radius || heading.LengthSquared() < 1e-8f) return false;
        if (d < 1e-8f) return true;
        return Vector2.Dot(Vector2.Normalize(to), Vector2.Normalize(heading)) >= MathF.Cos(maxAngle * MathUtil.Deg2Rad);
    }

    /// <summary>
    /// Viewport point where the line from the player (the local origin) toward the competitor at h leaves the
    /// radar rectangle, clamped to the allowed area.
    /// </summary>
    public static Vector2 BorderPoint(Vector4 view, Vector4 rang, Vector3 h)
    {
        var flat = new Vector3(h.X, 0, h.Z);
        var dir = flat.LengthSquared() > 1e-12f ? -Vector3.Normalize(flat) : new Vector3(0, 0, -1);
        // The line through the box along dir: its entry distance is negative with the player inside, so dir × t
        // lies on the border toward the competitor.
        var min = new Vector3(view.X - view.Z * 0.5f, -1f, view.Y - view.W * 0.5f);
        var max = new Vector3(view.X + view.Z * 0.5f, 1f, view.Y + view.W * 0.5f);
        var t = EntryDistance(dir, min, max);
        var q = dir * t;
        var u = new Vector2((q.X - min.X) / view.Z, (q.Z - min.Z) / view.W);
        return new Vector2(Math.Clamp(u.X, rang.X, rang.Y), Math.Clamp(u.Y, rang.Z, rang.W));
    }

    /// <summary>
    /// Arrow direction in screen degrees (0 = right, 90 = up) toward the competitor at h; left or right when h
    /// lies beside the rectangle; null keeps the previous direction.
    /// </summary>
    public static float? ArrowAngle(Vector4 view, Vector3 h)
    {
        var left = view.X - view.Z * 0.5f;
        var right = view.X + view.Z * 0.5f;
        var near = view.Y - view.W * 0.5f;
        var far = view.Y + view.W * 0.5f;
        if (h.X >= left && h.X <= right && h.Y >= near && h.Y <= far)
        {
            var flat = new Vector2(h.X, h.Z);
            if (flat.LengthSquared() < 1e-12f) return null;
            return MathF.Atan2(flat.Y, flat.X) * MathUtil.Rad2Deg;
        }
        if (h.X < left) return 180f;
        if (h.X > right) return 0f;
        return null;
    }

    static float EntryDistance(Vector3 dir, Vector3 min, Vector3 max)
    {
        var tMin = float.NegativeInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var d = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-9f) continue;
            var t1 = lo / d;
            var t2 = hi / d;
            tMin = MathF.Max(tMin, MathF.Min(t1, t2));
        }
        return float.IsNegativeInfinity(tMin) ? 0f : tMin;
    }

    /// <summary>World → the player's ground frame: origin at p, z along the camera's flattened forward, y up.</summary>
    public static Matrix4x4 GroundFrameInverse(Vector3 p, Vector3 cameraForward)
    {
        var f = new Vector3(cameraForward.X, 0, cameraForward.Z);
        f = f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var r = Vector3.Cross(Vector3.UnitY, f);
        var frame = new Matrix4x4(r.X, r.Y, r.Z, 0, 0, 1, 0, 0, f.X, f.Y, f.Z, 0, p.X, p.Y, p.Z, 1);
        Matrix4x4.Invert(frame, out var inverse);
        return inverse;
    }

    void PlaceAtScreen(GuidePostElement label, Vector2 screen)
    {
        var rt = label.SceneObject.GetComponent<RectTransform>();
        var parent = rt?.Parent;
        if (rt is null || parent is null || !parent.ScreenToLocal(screen, out var local)) return;
        rt.AnchoredPosition = local - parent.Rect.Center;
    }

    static void SetArrow(GuidePostElement label, float degrees)
    {
        if (label.forwardParent is null) return;
        label.forwardParent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);
    }

    /// <summary>Closer to the label when the arrow points mostly up or down, farther when it points sideways.</summary>
    void PlaceArrow(GuidePostElement label)
    {
        if (label.forwardParent is null || label.forward is null) return;
        var right = Vector3.Transform(Vector3.UnitX, label.forwardParent.Transform.LocalRotation);
        var d = Vector2.Dot(Vector2.UnitY, Vector2.Normalize(new Vector2(right.X, right.Y)));
        var distance = MathF.Abs(d) > MathF.Cos(forwardAngle * MathUtil.Deg2Rad) ? height : width;
        label.forward.AnchoredPosition = new Vector2(distance, 0);
    }
}
