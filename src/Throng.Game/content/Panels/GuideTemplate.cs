using System.Numerics;
using Throng.Engine.UI;
using Throng.Game.Match;
using static Throng.Game.Content.UiKit;
using P = Throng.Game.Content.UiPalette;
using S = Throng.Game.Content.UiSprites;

namespace Throng.Game.Content.Panels;

/// <summary>The in-match panel's label layer and the label copied once per competitor.</summary>
static class GuideTemplate
{
    /// <summary>A layer (made first, so drawn under the panel's other widgets) holding the labels, and the hidden label template.</summary>
    public static (RectTransform Root, SceneObject Template) Build(RectTransform panel)
    {
        var layer = Node(panel, "GuideRoot").Stretch();

        var label = Node(layer, "GuideLabel");
        // Its bottom edge sits at the head point, so the label floats over the head and clears the crown.
        label.Place(new Vector2(0.5f, 0.5f), new Vector2(96, 34), Vector2.Zero, new Vector2(0.5f, 0f));
        var element = label.SceneObject.AddComponent<GuidePostElement>();

        var pivot = Node(label, "forwardParent");
        pivot.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        element.forwardParent = pivot;
        var arrow = Icon(pivot, "img_forward", S.ArrowRight, Color.White, 26);
        arrow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(26, 26), new Vector2(30, 0));
        element.img_forward = arrow;
        element.forward = arrow.RectTransform;

        var bg = Box(label, "backGround", Color.White.WithAlpha(0.92f), S.Pill);
        bg.RaycastTarget = false;
        bg.RectTransform.Stretch();
        element.backGround = bg;
        element.num = Label(label, "num", "1", 22, P.Text);
        element.num.Wrap = false;
        element.num.RectTransform.Stretch();

        var name = Box(label, "name", P.Night.WithAlpha(0.85f), S.Pill);
        name.RaycastTarget = false;
        name.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(150, 26), new Vector2(0, 4), new Vector2(0.5f, 0f));
        element.name = Label(name.RectTransform, "text_name", "", 17, P.Text);
        element.name.Wrap = false;
        element.name.Truncate = true;
        element.name.RectTransform.Stretch();
        element.nameBacking = name;

        var badge = Box(label, "obj_level", P.Gold, S.Circle);
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(30, 30), new Vector2(-8, 0), new Vector2(0.5f, 0.5f));
        element.obj_level = badge.SceneObject;
        element.level = Label(badge.RectTransform, "level", "1", 15, UiContrast.TextOn(P.Gold));
        element.level.Wrap = false;
        element.level.RectTransform.Stretch();

        // Raised when a bigger crowd heads for the player: a red "!" beside its label, the arrow turning red too.
        var danger = Box(label, "obj_danger", P.Danger, S.Circle);
        danger.RaycastTarget = false;
        danger.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(32, 32), new Vector2(10, 0), new Vector2(0.5f, 0.5f));
        var mark = Label(danger.RectTransform, "text_danger", "!", 24, P.Text);
        mark.Wrap = false;
        mark.RectTransform.Stretch();
        element.obj_danger = danger.SceneObject;
        danger.SceneObject.SetActive(false);

        label.SceneObject.SetActive(false);
        return (layer, label.SceneObject);
    }
}
