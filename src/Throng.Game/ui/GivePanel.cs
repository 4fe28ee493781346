using System.Globalization;
using System.Numerics;
using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.Foundation;

namespace Throng.Game.UI;

/// <summary>
/// The prize notice over the wheel: shows the prize a spin landed on and credits it by kind when collected
/// (coins, speed or magnet stock); the wheel stays open below.
/// </summary>
public sealed class GivePanel : BasePanel
{
    public const string Gold = "金币", Speed = "加速", Magnetic = "磁力";

    public Image? icon;
    public Text? text;
    public string info = "";
    public string type = "";
    public int num;
    public SceneObject? goldEffect, speedEffect, magneticEffect;
    public Button? btn_get;

    /// <summary>The back key collects the prize, so it is never lost.</summary>
    public GivePanel() => closesOnBack = true;

    public override void OnBack() => OnClickedGetAward();

    protected override void Awake() => btn_get?.OnClick.AddListener(OnClickedGetAward);

    /// <summary>Arguments: the prize entry ("kind#amount#sprite") and its picture.</summary>
    public override void OnOpenPanel(object[] obj)
    {
        info = obj.Length > 0 ? Convert.ToString(obj[0], CultureInfo.InvariantCulture) ?? "" : "";
        var fields = info.Split('#');
        type = fields[0];
        var amount = fields.Length > 1 ? fields[1] : "";
        num = int.TryParse(amount, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        if (icon is not null && obj.Length > 1 && obj[1] is Sprite sprite) icon.Sprite = sprite;
        if (text is not null) text.Value = amount;
        foreach (var effect in (ReadOnlySpan<SceneObject?>)[goldEffect, speedEffect, magneticEffect]) effect?.SetActive(false);
        UiMotion.FadeIn(this);
        if (icon is not null) UiMotion.Pop(icon.Transform, 0.45f);
    }

    public void OnClickedGetAward()
    {
        var data = PlayerData.Instance;
        switch (type)
        {
            case Gold:
                // Coins fly from the notice to the counter when the notice has its coin effect.
                goldEffect?.SetActive(true);
                Credit(num, goldEffect);
                Runtime.Current.GetService<ScreenLog>().Reward(PanelName.GivePanel, num);
                break;
            case Speed:
                data.AddSpeedTimes(num);
                speedEffect?.SetActive(true);
                break;
            case Magnetic:
                data.AddMagneticTimes(num);
                magneticEffect?.SetActive(true);
                break;
        }
        type = "";
        MsgCenter.Instance.SendMsg(MsgType.TableState, [true]);
        UIPanelManager.Instance?.ClosePanel(PanelName.GivePanel, MsgCenter.NoArgs);
    }

    /// <summary>Credits coins, flying from a widget when there is one to fly from.</summary>
    public static void Credit(int coins, SceneObject? from)
    {
        if (from is not null) PlayerData.Instance.SetGoldNum(coins, From(from));
        else PlayerData.Instance.SetGoldNum(coins, false);
    }

    /// <summary>The screen point a coin flight starts from: the centre of a widget.</summary>
    public static Vector3 From(SceneObject widget) =>
        widget.GetComponent<RectTransform>() is { } rt ? new Vector3(rt.WorldCenter, 0f) : widget.Transform.Position;
}
