using System.Numerics;
using Throng.Engine.Rendering;
using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.Foundation;

namespace Throng.Game.UI;

/// <summary>
/// The one place that creates, keeps, shows and hides panels. Templates are loaded from "Prefab/{name}" on the
/// first open and the copies kept, hidden when closed, until the scene ends. The most recently opened panel is
/// the last child of <see cref="PanelParent"/> and so drawn above the others.
/// </summary>
public sealed class UIPanelManager : MonoSingleton<UIPanelManager>
{
    public readonly List<BasePanel> allpanels = [];
    public readonly List<BasePanel> openpanels = [];
    Transform? panelParent;

    /// <summary>Raised when a panel is shown, before its open hook (which may open others), for run reports.</summary>
    public event Action<PanelName>? PanelOpened;

    public Transform PanelParent => panelParent ??= Transform;

    protected override void OnAwake() => panelParent ??= Transform;

    protected override void OnEnable() => Runtime.Current.GetService<EventSystem>().BackUnhandled += OnBackKey;

    protected override void OnDisable()
    {
        if (Runtime.Current.TryGetService<EventSystem>(out var events)) events.BackUnhandled -= OnBackKey;
    }

    void OnBackKey() => Back();

    /// <summary>
    /// The back key: closes the topmost screen shown (the message strip aside) when it closes on back and is not
    /// waiting on an ad; true when a screen took it. A screen below the topmost one is never closed.
    /// </summary>
    public bool Back()
    {
        for (var i = openpanels.Count - 1; i >= 0; i--)
        {
            var p = openpanels[i];
            if (p.panel_name == PanelName.Alert || !p.IsAlive || !p.SceneObject.ActiveInHierarchy) continue;
            if (!p.closesOnBack || p.WaitingOnAd) return false;
            p.OnBack();
            return true;
        }
        return false;
    }

    public void OpenPanel(PanelName pname, object[] obj)
    {
        var panel = Find(pname);
        if (panel is null)
        {
            Log.Info("没有找到面板 = " + pname, "ui");
            var created = Create(pname);
            if (created is not null) AddPanel(created);
            panel = Find(pname);
            if (panel is null) return;
        }
        OpenPanel(panel, obj);
    }

    public void OpenPanel(BasePanel panel, object[] obj)
    {
        openpanels.Remove(panel);
        openpanels.Add(panel);
        Show(panel, obj);
    }

    public void ClosePanel(PanelName pname, object[] obj)
    {
        var panel = Find(pname);
        if (panel is null)
        {
            Log.Info("没有找到面板 = " + pname, "ui");
            return;
        }
        ClosePanel(panel, obj);
    }

    public bool TryClosePanel(PanelName pname, object[] obj)
    {
        var panel = Find(pname);
        if (panel is null) return false;
        ClosePanel(panel, obj);
        return true;
    }

    public void ClosePanel(BasePanel panel, object[] obj)
    {
        openpanels.Remove(panel);
        panel.OnClosePanel(obj);
    }

    public void BackPanel(object[] obj)
    {
        if (openpanels.Count < 2) return;
        var last = openpanels[^1];
        Show(openpanels[^2], MsgCenter.NoArgs);
        ClosePanel(last, obj);
    }

    public void OpenTipPanel(TipsType type, Action<TipsBtnType>? callback, string content)
    {
        var panel = Find(PanelName.Tips);
        if (panel is null)
        {
            Log.Info("没有找到面板 = " + PanelName.Tips, "ui");
            var created = Create(PanelName.Tips);
            if (created is not null) AddPanel(created);
            panel = Find(PanelName.Tips);
            if (panel is null) return;
        }
        Show(panel, MsgCenter.NoArgs);
        (panel as UITips)?.OnOpenTipsPanel(type, callback, content);
    }

    /// <summary>The most recently opened screen that is showing, leaving out the message strip and the dialog.</summary>
    public BasePanel? TopScreen
    {
        get
        {
            for (var i = openpanels.Count - 1; i >= 0; i--)
            {
                var p = openpanels[i];
                if (p.panel_name is PanelName.Alert or PanelName.Tips || !p.IsAlive || !p.SceneObject.ActiveInHierarchy) continue;
                return p;
            }
            return null;
        }
    }

    public bool PanelIsOpen(PanelName pname)
    {
        foreach (var p in openpanels)
            if (p.panel_name == pname) return true;
        return false;
    }

    public BasePanel? GetPanel(PanelName pname)
    {
        foreach (var p in openpanels)
            if (p.panel_name == pname) return p;
        return null;
    }

    public void AddPanel(BasePanel panel)
    {
        if (allpanels.Contains(panel))
        {
            Log.Info("重复的panel = " + panel.panel_name, "ui");
            return;
        }
        allpanels.Add(panel);
    }

    public void DestroyPanel(BasePanel panel)
    {
        allpanels.Remove(panel);
        openpanels.Remove(panel);
        SceneObject.Destroy(panel.SceneObject);
    }

    /// <summary>The camera that renders the user interface: the first camera under the manager's parent object.</summary>
    public Camera? UiCamera
    {
        get
        {
            var root = Transform.Parent?.SceneObject ?? SceneObject;
            return root.GetComponentInChildren<Camera>(includeInactive: true);
        }
    }

    BasePanel? Find(PanelName pname)
    {
        foreach (var p in allpanels)
            if (p.IsAlive && p.panel_name == pname) return p;
        return null;
    }

    BasePanel? Create(PanelName pname)
    {
        var template = Resources.Load<SceneObject>(PathE.Prefab(pname.ToString()));
        if (template is null)
        {
            Log.Error($"Panel template '{PathE.Prefab(pname.ToString())}' is missing", "ui");
            return null;
        }
        var copy = IniPrefab(template, PanelParent);
        var panel = copy.GetComponent<BasePanel>();
        if (panel is null) Log.Error($"Panel template '{pname}' has no panel component", "ui");
        return panel;
    }

    /// <summary>Copies a template under a parent with a zeroed pose; a rectangle anchored to stretch fills the parent.</summary>
    public static SceneObject IniPrefab(SceneObject template, Transform parent)
    {
        var copy = SceneObject.Instantiate(template, parent);
        ResetPose(copy.Transform);
        return copy;
    }

    static void ResetPose(Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
        if (t.SceneObject.GetComponent<RectTransform>() is { } rt)
        {
            rt.SizeDelta = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
        }
    }

    void Show(BasePanel panel, object[] obj)
    {
        ResetPose(panel.Transform);
        panel.Transform.SetAsLastSibling();
        panel.SceneObject.SetActive(true);
        PanelOpened?.Invoke(panel.panel_name);
        panel.OnOpenPanel(obj);
    }
}
