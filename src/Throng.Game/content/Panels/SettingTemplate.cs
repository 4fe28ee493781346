/*
 * Builds the settings card and hands its controls to SettingPanel. Build makes the root and card,
 * calls VolumeRow once for each volume and stores the returned slider and label in the panel, then
 * assembles the mute switch and the close button. Only look and wiring are set here: no volume or
 * mute state is read, so the 100% in a new row is just a starting text.
 */
using System.Numerics;
using Throng.Engine.UI;
using Throng.Game.UI;
using static Throng.Game.Content.UiKit;
using P = Throng.Game.Content.UiPalette;
using S = Throng.Game.Content.UiSprites;

namespace Throng.Game.Content.Panels;

/// <summary>The sound settings card: two volume sliders with their values, a mute switch and a close button.</summary>
static class SettingTemplate
{
    public static SceneObject Build()
    {
        var (root, panel) = PanelTemplates.Root<SettingPanel>(PanelName.SettingPanel);
        root.SceneObject.AddComponent<Canvas>();
        var card = PanelTemplates.Card(root, new Vector2(600, 520));
        Label(card, "Title", "SETTINGS", P.Large, P.Gold).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 60), new Vector2(0, -30), new Vector2(0.5f, 1));
        (panel.slider_music, panel.text_music) = VolumeRow(card, "Music", S.Music, -110);
        (panel.slider_effect, panel.text_effect) = VolumeRow(card, "Effects", S.Speaker, -200);

        // Mute: a switch whose knob slides right and turns gold while on.
        Label(card, "MuteCaption", "Mute all", P.Body, P.Text, TextAnchor.MiddleLeft).RectTransform.Place(new Vector2(0, 1), new Vector2(260, 60), new Vector2(50, -270));
        var track = Box(card, "toggle_mute", new Color(1, 1, 1, 0.14f), S.Pill);
        track.RectTransform.Place(new Vector2(1, 1), new Vector2(110, 56), new Vector2(-50, -272), new Vector2(1, 1));
        var on = Box(track.RectTransform, "On", P.Gold, S.Pill);
        // The gold fill and the knob take no raycasts, so a click on either reaches the track,
        // which carries the Toggle.
        on.RaycastTarget = false;
        on.RectTransform.Stretch();
        var knob = Box(track.RectTransform, "Knob", Color.White, S.Circle);
        knob.RaycastTarget = false;
        // The inset of 5 is (56 - 46) / 2, so the knob at rest has the same gap on its left as
        // above and below. Resizing the track or the knob changes that number.
        knob.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(46, 46), new Vector2(5, 0), new Vector2(0, 0.5f));
        var toggle = track.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.Graphic = on;
        var look = track.SceneObject.AddComponent<SwitchKnob>();
        look.toggle = toggle;
        look.knob = knob.RectTransform;
        track.SceneObject.AddComponent<Throng.Game.Match.ButtonTool>();
        panel.toggle_mute = toggle;
        Label(card, "Hint", "Press M to mute or unmute at any time", P.Small, P.TextDim).RectTransform.Place(new Vector2(0.5f, 0), new Vector2(540, 36), new Vector2(0, 130), new Vector2(0.5f, 0));

        panel.btn_close = MakeButton(card, "btn_close", "Done", P.Play, new Vector2(240, 80));
        panel.btn_close.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(240, 80), new Vector2(0, 36), new Vector2(0.5f, 0));
        return root.SceneObject;
    }

    /// <summary>Icon, caption, a draggable slider (track, fill, knob) and its value in per cent.</summary>
    static (Slider, Text) VolumeRow(RectTransform card, string caption, string icon, float y)
    {
        // The offsets bring the row's parts to one middle line at y - 30: 8 + 44 / 2 for the icon,
        // 17 + 26 / 2 for the track and 60 / 2 for the two labels. A part given another height
        // needs a new offset to stay in line.
        Icon(card, caption + "Icon", icon, P.Sky, 44).RectTransform.Place(new Vector2(0, 1), new Vector2(44, 44), new Vector2(50, y - 8));
        Label(card, caption + "Caption", caption, P.Body, P.Text, TextAnchor.MiddleLeft).RectTransform.Place(new Vector2(0, 1), new Vector2(120, 60), new Vector2(104, y));
        var back = Box(card, "slider_" + caption.ToLowerInvariant(), new Color(1, 1, 1, 0.14f), S.Pill);
        back.RectTransform.Place(new Vector2(0, 1), new Vector2(240, 26), new Vector2(226, y - 17));
        var fill = Box(back.RectTransform, "Fill", P.Sky, S.Pill);
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        var handleArea = Node(back.RectTransform, "HandleArea").Stretch();
        var handle = Box(handleArea, "Handle", Color.White, S.Circle);
        handle.RaycastTarget = false;
        handle.RectTransform.SizeDelta = new Vector2(40, 14); // anchored over the track's height: 40 tall
        var slider = back.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = back;
        var value = Label(card, caption + "Value", "100%", P.Small, P.TextDim, TextAnchor.MiddleRight);
        value.RectTransform.Place(new Vector2(1, 1), new Vector2(80, 60), new Vector2(-40, y), new Vector2(1, 1));
        return (slider, value);
    }
}
