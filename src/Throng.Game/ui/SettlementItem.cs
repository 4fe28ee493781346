using System.Globalization;
using Throng.Engine.UI;
using Throng.Game.Match;

namespace Throng.Game.UI;

/// <summary>One row of the final ranking: rank (or a skull for an eliminated crowd), name, size, experience and coins.</summary>
public sealed class SettlementItem : Behaviour
{
    public Text? text_rank, text_name, text_peoplenum, text_level, text_gold;
    public SceneObject? img_die;
    public Image? bg, img_people;
    /// <summary>The veil over the row background and the chip under the rank label.</summary>
    public Image? veil, rankChip;
    public Color RankColor = Color.White;

    public Sprite? Background
    {
        get => bg?.Sprite;
        set { if (bg is not null) bg.Sprite = value; }
    }

    public static string RankLabel(int rank, Color rankColor) => rank switch
    {
        1 => string.Format(CultureInfo.InvariantCulture, "<size=50><color=#FEE40E>{0}st.</color></size>", rank),
        2 => string.Format(CultureInfo.InvariantCulture, "<size=50><color=#524EFC>{0}nd.</color></size>", rank),
        3 => string.Format(CultureInfo.InvariantCulture, "<size=50><color=#F07897>{0}rd.</color></size>", rank),
        _ => string.Format(CultureInfo.InvariantCulture, "<size=40><color=#{0}>{1}th.</color></size>", rankColor.ToHexRgb(), rank),
    };

    /// <summary>The colour the rank label's markup draws the rank in.</summary>
    public static Color RankTextColor(int rank, Color rankColor) => rank switch
    {
        1 => Color.FromHex("FEE40E"),
        2 => Color.FromHex("524EFC"),
        3 => Color.FromHex("F07897"),
        _ => rankColor,
    };

    public void SetValue(Role role, int exp, int gold)
    {
        if (text_gold is not null) text_gold.Value = gold.ToString(CultureInfo.InvariantCulture);
        var dead = role.state == RoleState.Dead;
        text_rank?.SceneObject.SetActive(!dead);
        img_die?.SetActive(dead);
        if (!dead && text_rank is not null) text_rank.Value = RankLabel(role.Rank, RankColor);
        if (text_name is not null) text_name.Value = role.name;
        if (text_peoplenum is not null) text_peoplenum.Value = "×" + role.Score.ToString(CultureInfo.InvariantCulture);
        if (text_level is not null) text_level.Value = exp.ToString(CultureInfo.InvariantCulture);
        var c = GamePanel.ColorOf(role.resID);
        var own = role.groupName == PlayerManager.Instance.LocalPlayer.groupName;
        // The own row stands in its crowd colour with ink or white on it; the others show their colour on the dark
        // veil, brightened just enough to read.
        if (bg is not null) bg.Color = own ? c : Color.White;
        if (veil is not null) veil.SceneObject.SetActive(!own);
        var under = own || veil is null ? c with { A = 1f } : Content.UiContrast.Over(veil.Color, Color.White);
        var textColor = own ? Content.UiContrast.TextOn(under) : Content.UiContrast.Legible(c, under);
        foreach (var t in (ReadOnlySpan<Text?>)[text_name, text_peoplenum, text_level, text_gold])
            if (t is not null) t.Color = textColor;
        if (img_people is not null) img_people.Color = textColor;
        if (rankChip is not null)
        {
            rankChip.SceneObject.SetActive(!dead);
            rankChip.Color = Content.UiContrast.BackingFor(RankTextColor(role.Rank, RankColor)).WithAlpha(0.95f);
        }
    }
}
