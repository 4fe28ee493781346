/*
 * Shows one skin row as a shop tile and passes on its taps. A tap goes to the runtime's
 * SkinItemEvents, where SkinShopPanel listens and answers with SetChoose. SetValue fills in the
 * row, but ownership arrives separately through IsHave, which has to run before SetChoose picks a
 * frame.
 */
using Throng.Engine.UI;
using Throng.Game.Data;

namespace Throng.Game.UI;

/// <summary>One tile of the skin shop: the skin's icon, whether it is owned, worn and selected.</summary>
public sealed class SkinItem : Behaviour
{
    public Image? img_icon, img_bg, img_choose, img_no;
    public SceneObject? obj_use, obj_lock;
    public Text? text_name;
    public Button? btn_choose;
    public Color maskColor = Color.Black;
    public SkinValue? skindata;
    public bool ishave;

    public SkinValue? skinval => skindata;

    /// <summary>Raised when any tile of the running game is tapped.</summary>
    public static event Action<SkinItem>? eventChooseSkin
    {
        // Handlers live in the current runtime's service, not in a static field, so one must be
        // removed under the runtime it was added to.
        add => Runtime.Current.GetService<SkinItemEvents>().Choose += value;
        remove => Runtime.Current.GetService<SkinItemEvents>().Choose -= value;
    }

    protected override void Awake() => btn_choose?.OnClick.AddListener(OnClickedChoose);

    public void OnClickedChoose() => Runtime.Current.GetService<SkinItemEvents>().Raise(this);

    public void SetValue(SkinValue row, bool worn)
    {
        skindata = row;
        SetUse(worn);
        SetChoose(false);
        obj_use?.SetActive(worn);
        if (text_name is not null) text_name.Value = SkinShopPanel.SkinName(row.resid);
        if (img_icon is not null)
        {
            img_icon.Sprite = Resources.Load<Sprite>("SkinIcon/" + row.img);
            // Takes the size from the sprite, so it has to follow the assignment.
            img_icon.SetNativeSize();
        }
        if (img_no is not null) img_no.Color = GamePanel.ColorOf(row.resid);
    }

    public void SetUse(bool state)
    {
        if (img_bg is not null) img_bg.Color = state ? Color.White : new Color(0.5f, 0.5f, 0.5f);
        obj_use?.SetActive(state);
    }

    public void SetChoose(bool state)
    {
        // At most one frame shows: img_choose for an owned tile, img_no for a locked one.
        img_choose?.SceneObject.SetActive(state && ishave);
        img_no?.SceneObject.SetActive(state && !ishave);
    }

    public void IsHave(bool state)
    {
        // The next SetChoose reads this; a frame already showing stays as it is.
        ishave = state;
        if (img_icon is not null) img_icon.Color = state ? Color.White : maskColor;
        obj_lock?.SetActive(!state);
    }
}
