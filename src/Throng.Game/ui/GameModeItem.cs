/*
 * Fills a tile's widgets from a GameMode and runs that mode's Start when the button is pressed.
 */
using Throng.Engine.UI;

namespace Throng.Game.UI;

/// <summary>One tile of the modes screen.</summary>
public sealed class GameModeItem : Behaviour
{
    public Text? text_title, text_line;
    public Image? img_picture;
    public Button? btn_play;
    public GameMode? mode;

    /// <summary>
    /// The mode is read at press time, so this one listener follows later SetValue calls and does
    /// nothing while mode is null.
    /// </summary>
    protected override void Awake() => btn_play?.OnClick.AddListener(() => mode?.Start());

    public void SetValue(GameMode m)
    {
        mode = m;
        if (text_title is not null) text_title.Value = m.Title;
        if (text_line is not null) text_line.Value = m.Text;
        if (img_picture is not null) img_picture.Sprite = Resources.Load<Sprite>(m.Picture);
    }
}
