using System.Globalization;
using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.Foundation;

namespace Throng.Game.UI;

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
