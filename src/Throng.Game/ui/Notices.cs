using System.Globalization;
using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.Foundation;

namespace Throng.Game.UI;

/// <summary>Level-up notice, drawn above the other panels; the home buttons stay hidden while it shows.</summary>
public sealed class LevelUpPanel : BasePanel
{
    public LevelUpPanel() => closesOnBack = true;

    public Text? text_level, text_peoplenum;
    public Button? btn_close;
    public int sortingOrder = 80;

    protected override void Awake() => btn_close?.OnClick.AddListener(ClosePanel);

    protected override void Start()
    {
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.OverrideSorting = true;
            canvas.SortingOrder = sortingOrder;
        }
    }

    public override void OnOpenPanel(object[] obj)
    {
        MsgCenter.Instance.SendMsg(MsgType.ShopState, [true]);
        var level = PlayerData.Instance.GetPlayerLevel();
        if (text_level is not null) text_level.Value = level.ToString(CultureInfo.InvariantCulture);
        if (text_peoplenum is not null) text_peoplenum.Value = string.Format(CultureInfo.InvariantCulture, "+{0}", level - 1);
        UiMotion.FadeIn(this);
        if (text_level is not null) UiMotion.Pop(text_level.Transform, 0.45f);
    }

    public override void OnClosePanel(object[] obj)
    {
        base.OnClosePanel(obj);
        MsgCenter.Instance.SendMsg(MsgType.ShopState, [false]);
    }
}

/// <summary>New skin notice; closing it dresses the player in the skin and leads into the skin shop.</summary>
public sealed class NewSkinPanel : BasePanel
{
    public NewSkinPanel() => closesOnBack = true;

    public Image? img_icon;
    public int skinid;
    public Button? btn_close;

    protected override void Awake() => btn_close?.OnClick.AddListener(ClosePanel);

    public override void OnOpenPanel(object[] obj)
    {
        MsgCenter.Instance.SendMsg(MsgType.ShopState, [true]);
        if (obj.Length > 0 && int.TryParse(Convert.ToString(obj[0], CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            skinid = id;
            var row = ConfigControl.instance.SkinConf.GetValueByResId(skinid);
            if (row is not null && img_icon is not null)
            {
                img_icon.Sprite = Resources.Load<Sprite>("SkinIcon/" + row.img);
                img_icon.SetNativeSize();
            }
        }
        UiMotion.FadeIn(this);
    }

    public override void ClosePanel()
    {
        base.ClosePanel();
        PlayerData.Instance.SetSkinIdx(skinid);
        var ui = UIPanelManager.Instance;
        ui?.OpenPanel(PanelName.SkinShopPanel, [skinid]);
        // The shop gives the home buttons back when it closes; without a shop to open, give them back now.
        if (ui is null || !ui.PanelIsOpen(PanelName.SkinShopPanel)) MsgCenter.Instance.SendMsg(MsgType.ShopState, [false]);
    }
}

/// <summary>In-match notice of a picked-up skin piece: the pieces collected so far with the skin's icon; closes by itself.</summary>
public sealed class CollectTipPanel : BasePanel
{
    public CollectTipPanel() => closesOnBack = true;

    public Text? tip;
    public Image? icon;
    /// <summary>Seconds the notice stays.</summary>
    public float time = 2f;
    Routine? closing;

    public override void OnOpenPanel(object[] obj)
    {
        if (obj.Length == 0 || obj[0] is not SkinValue row)
        {
            ClosePanel(); // no skin is being collected: nothing to tell
            return;
        }
        var n = Math.Clamp(PlayerData.Instance.GetSkinColloectNum(), 0, Math.Max(0, row.use));
        if (tip is not null) tip.Value = Format(row, n);
        if (icon is not null && Resources.Load<Sprite>("SkinIcon/" + row.img) is { } sprite)
        {
            icon.Sprite = sprite;
            var size = icon.RectTransform.SizeDelta;
            if (sprite.Height > 0) icon.RectTransform.SizeDelta = size with { X = sprite.Width / sprite.Height * size.Y };
        }
        StopRoutine(closing);
        closing = StartRoutine(CloseAfter(time));
        UiMotion.FadeIn(this);
    }

    /// <summary>The row's text with {0} = pieces collected and {1} = pieces needed; a broken text is shown as it stands.</summary>
    static string Format(SkinValue row, int n)
    {
        try { return string.Format(CultureInfo.InvariantCulture, row.tips, n, row.use); }
        catch (FormatException)
        {
            Log.Warning($"Skin {row.resid}: tips text '{row.tips}' is not a valid format", "ui");
            return row.tips;
        }
    }

    IEnumerator<object?> CloseAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        closing = null;
        ClosePanel();
    }
}
