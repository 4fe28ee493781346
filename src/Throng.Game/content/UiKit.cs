/*
 * Builds scene objects for the screens from a few layered helpers. Node makes the bare rectangle,
 * Box puts an image on it, and Icon, MakeButton, Bar and the drag area of ScrollGrid are built on
 * Box, so a change there reaches them too. Sprites come from UiSprites by path and text colours
 * from UiContrast. The helpers keep no state; callers position what they get back.
 */
using System.Numerics;
using Throng.Engine.UI;

namespace Throng.Game.Content;

/// <summary>Makes the screens' building blocks: labels, images, buttons with press feedback, bars.</summary>
public static class UiKit
{
    public static RectTransform Node(RectTransform parent, string name) => RectTransform.Create(name, parent);

    /// <summary>
    /// A null sprite, or a path the atlas does not hold, leaves a plain coloured rectangle instead
    /// of failing.
    /// </summary>
    public static Image Box(RectTransform parent, string name, Color color, string? sprite = UiSprites.Round)
    {
        var image = Node(parent, name).SceneObject.AddComponent<Image>();
        image.Color = color;
        if (sprite is not null && UiSprites.Get(sprite) is { } s)
        {
            image.Sprite = s;
            // Sprites painted with a border are sliced, so their rounded corners keep their shape
            // when the box is stretched.
            if (s.Border != Vector4.Zero) image.Type = ImageType.Sliced;
        }
        return image;
    }

    /// <summary>
    /// A vertically scrolling grid filling viewport (masked; drags between tiles scroll too); returns the content
    /// that tiles go under.
    /// </summary>
    public static RectTransform ScrollGrid(RectTransform viewport, Vector2 cellSize, Vector2 cellSpacing, Padding? padding = null)
    {
        viewport.SceneObject.AddComponent<RectMask>();
        // An invisible image across the viewport gives a drag that starts between tiles something
        // to hit. It is made before Content so that it comes first among the siblings, behind the
        // tiles.
        Box(viewport, "DragArea", Color.Clear, null).RectTransform.Stretch();
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = Node(viewport, "Content").Span(new Vector2(0, 1), Vector2.One, Vector2.Zero, Vector2.Zero);
        // The content hangs from the viewport's top edge with its pivot there, so as FitContent
        // makes it taller it grows downwards and the first row stays in place.
        content.Pivot = new Vector2(0.5f, 1);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = cellSize;
        grid.CellSpacing = cellSpacing;
        if (padding is { } p) grid.Padding = p;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        grid.FitContent = true;
        scroll.Content = content;
        return content;
    }

    public static Image Icon(RectTransform parent, string name, string sprite, Color color, float size)
    {
        var image = Box(parent, name, color, sprite);
        // Icons ignore the pointer, so a press on one reaches the button beneath it.
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        image.RectTransform.SizeDelta = new Vector2(size, size);
        return image;
    }

    public static Text Label(RectTransform parent, string name, string value, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var text = Node(parent, name).SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = anchor;
        text.SupportRichText = true;
        return text;
    }

    /// <summary>A raised button: coloured face, label, optional icon; it darkens and shrinks a little while pressed.</summary>
    public static Button MakeButton(RectTransform parent, string name, string label, Color face, Vector2 size, string? icon = null, float fontSize = UiPalette.Body)
    {
        var image = Box(parent, name, face, UiSprites.Button);
        image.RectTransform.SizeDelta = size;
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // These colours tint the face: white leaves it as given, and the 0.78 entry gives the
        // darkening while pressed.
        button.Colors = new ColorBlock(Color.White, new Color(1.05f, 1.05f, 1.05f), new Color(0.78f, 0.78f, 0.8f), new Color(0.55f, 0.55f, 0.6f, 0.7f));
        image.SceneObject.AddComponent<PressFeedback>();
        image.SceneObject.AddComponent<Throng.Game.Match.ButtonTool>();
        // An empty label makes no "Label" child at all, and the icon is then centred.
        if (label.Length > 0)
        {
            // The text colour follows the face: a gold face, for example, gets dark ink because
            // near-white would hardly show on it.
            var text = Label(image.RectTransform, "Label", label, fontSize, UiContrast.TextOn(face));
            text.RectTransform.Stretch();
            // Leaves room for the icon on the left: on a button 100 high the label's area starts
            // 80 in.
            if (icon is not null) text.RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(size.Y * 0.8f, 0), Vector2.Zero);
        }
        if (icon is not null)
        {
            // Pictures drawn in their own colours (the coin) keep them; line icons take the text's colour.
            var tint = icon == UiSprites.Coin ? Color.White : UiContrast.TextOn(face);
            var i = Icon(image.RectTransform, "Icon", icon, tint, size.Y * 0.56f);
            // Beside a label the icon sits at the left, 30 in and 56 wide on a button 100 high.
            // The offset of 2 lifts it towards the middle of the face, which lies above the
            // sprite's darker lower edge.
            i.RectTransform.Place(label.Length > 0 ? new Vector2(0, 0.5f) : new Vector2(0.5f, 0.5f), new Vector2(size.Y * 0.56f, size.Y * 0.56f),
                label.Length > 0 ? new Vector2(size.Y * 0.3f, 2) : new Vector2(0, 2), label.Length > 0 ? new Vector2(0, 0.5f) : null);
        }
        return button;
    }

    /// <summary>A horizontal progress bar: track, fill (a filled image) and a slider driving it.</summary>
    public static Slider Bar(RectTransform parent, string name, Color track, Color fill, Vector2 size)
    {
        var back = Box(parent, name, track, UiSprites.Pill);
        back.RectTransform.SizeDelta = size;
        // Neither track nor fill takes the pointer, so a bar does not block controls behind it.
        back.RaycastTarget = false;
        var fillImage = Box(back.RectTransform, "Fill", fill, UiSprites.Pill);
        fillImage.RectTransform.Stretch();
        fillImage.RaycastTarget = false;
        var slider = back.SceneObject.AddComponent<Slider>();
        slider.FillRect = fillImage.RectTransform;
        // The bar shows progress set from code through Value; the player cannot drag it.
        slider.Interactable = false;
        slider.Value = 0;
        return slider;
    }
}
