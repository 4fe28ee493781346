using System.Globalization;
using Throng.Engine.UI;
using Throng.Game.Match;

namespace Throng.Game.UI;

/// <summary>One rank row of the in-match display.</summary>
public sealed class RankItem : Behaviour
{
    public Text? text_ranknum, text_playername, text_peoplenum;
    public Image? bg, img_people;

    /// <summary>What the rows stand on: the rank board's panel.</summary>
    public Color backdrop = new(0.12f, 0.15f, 0.3f);

    public void SetValue(Role role, bool isself)
    {
        var c = GamePanel.ColorOf(role.resID);
        // Every row, the player's included, shows its crowd colour, brightened or deepened just enough to read.
        var under = bg is null ? backdrop : Content.UiContrast.Over(bg.Color, backdrop);
        var shown = Content.UiContrast.Legible(c, under);
        Tint(shown);
        if (img_people is not null) img_people.Color = shown;
        if (text_ranknum is not null) text_ranknum.Value = "#" + role.Rank.ToString(CultureInfo.InvariantCulture);
        if (text_playername is not null) text_playername.Value = role.name;
        if (text_peoplenum is not null) text_peoplenum.Value = "×" + role.Score.ToString(CultureInfo.InvariantCulture);
    }

    void Tint(Color c)
    {
        if (text_ranknum is not null) text_ranknum.Color = c;
        if (text_playername is not null) text_playername.Color = c;
        if (text_peoplenum is not null) text_peoplenum.Color = c;
    }
}
