using System.Globalization;
using Throng.Engine.UI;
using Throng.Game.Data;

namespace Throng.Game.UI;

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
