using System.Numerics;
using Throng.Engine.Tweening;
using Throng.Engine.UI;

namespace Throng.Game.UI;

/// <summary>Short self-dismissing messages: every open with a message makes its own item, which fades on its own timer.</summary>
public sealed class UIAlertPanel : BasePanel
{
    /// <summary>Inactive template item; copies are made next to it.</summary>
    public UIAlertItem? obj_item;
    /// <summary>Sorting order of the panel's own canvas, above ordinary panels.</summary>
    public int sortingOrder = 100;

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
        base.OnOpenPanel(obj);
        if (obj.Length == 0 || obj_item is null) return;
        var template = obj_item.SceneObject;
        var copy = SceneObject.Instantiate(template, template.Transform.Parent!);
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.SetActive(true);
        copy.GetComponent<UIAlertItem>()!.SetValue(obj[0]?.ToString() ?? "");
    }
}

/// <summary>One message: fully visible for <see cref="closetime"/>, then fades out over <see cref="changecolor"/> and is destroyed.</summary>
public sealed class UIAlertItem : Behaviour
{
    public Text? text_item;
    public Image? img_bg;
    public Color color_from = new(1, 1, 1, 0);
    public float closetime = 1.5f;
    public float changecolor = 0.5f;

    /// <summary>Widest a message gets before it wraps, and the room kept around its text.</summary>
    public float maxWidth = 620f, padding = 28f, minHeight = 64f;

    public void SetValue(string tips)
    {
        if (text_item is not null)
        {
            text_item.Value = tips;
            FitToText(text_item);
        }
        Invoke(CloseAlert, closetime);
    }

    /// <summary>Sizes the message to its text: as wide as one line needs up to maxWidth, then as many lines tall as it wraps to.</summary>
    void FitToText(Text text)
    {
        if (GetComponent<RectTransform>() is not { } rt) return;
        var one = text.PreferredWidth;
        var inner = maxWidth - 2 * padding;
        var lines = one <= inner ? 1 : (int)MathF.Ceiling(one / inner * 1.1f);
        var width = lines == 1 ? MathF.Max(rt.SizeDelta.X, one + 2 * padding) : maxWidth;
        rt.SizeDelta = new Vector2(MathF.Min(width, maxWidth), MathF.Max(minHeight, lines * text.FontSize * 1.25f + padding));
    }

    void CloseAlert()
    {
        var obj = SceneObject;
        if (text_item is { } text)
            Tweens.Color(() => text.Color, c => text.Color = c, text.Color.WithAlpha(0f), changecolor, text)
                .OnComplete(() => SceneObject.Destroy(obj));
        else
            SceneObject.Destroy(obj);
        if (img_bg is { } bg) Tweens.Color(() => bg.Color, c => bg.Color = c, color_from, changecolor, bg);
    }
}

/// <summary>Shows its badge while all sound is muted, so a player who pressed M sees why the game is silent.</summary>
public sealed class MuteBadge : Behaviour, IUpdatable
{
    public SceneObject? shown;

    public void Update()
    {
        var mute = Match.SoundSettings.Mute;
        if (shown is not null && shown.ActiveSelf != mute) shown.SetActive(mute);
    }
}
