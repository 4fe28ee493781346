using System.Globalization;
using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.Foundation;

namespace Throng.Game.UI;

/// <summary>Level-up notice, drawn above the other panels; the home buttons stay hidden while it shows.</summary>
public sealed class LevelUpPanel : BasePanel
{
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
