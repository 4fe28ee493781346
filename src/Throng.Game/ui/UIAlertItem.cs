using System.Numerics;
using Throng.Engine.Tweening;
using Throng.Engine.UI;

namespace Throng.Game.UI;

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
