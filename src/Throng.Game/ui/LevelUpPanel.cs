/*
 * Shows the player's current level and a bonus derived from it. Opening sends ShopState true and
 * closing sends false, so the two must stay paired for listeners to return to their earlier state.
 */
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
    /// <summary>
    /// Read once in Start, so later changes have no effect.
    /// </summary>
    public int sortingOrder = 80;

    protected override void Awake() => btn_close?.OnClick.AddListener(ClosePanel);

    protected override void Start()
    {
        if (GetComponent<Canvas>() is { } canvas)
        {
            // Lets the canvas use its own sorting order instead of its parent's.
            canvas.OverrideSorting = true;
            canvas.SortingOrder = sortingOrder;
        }
    }

    public override void OnOpenPanel(object[] obj)
    {
        MsgCenter.Instance.SendMsg(MsgType.ShopState, [true]);
        var level = PlayerData.Instance.GetPlayerLevel();
        if (text_level is not null) text_level.Value = level.ToString(CultureInfo.InvariantCulture);
        // One less than the level: level 5 shows "+4", level 1 "+0".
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
