/*
 * Builds the whole widget gallery in code as a tree of RectTransforms under one canvas. Build
 * paints the sprites, lays out the title and a scrolling grid, then calls one method per card,
 * each filling the content area that Card returns. Small helpers place labels, icons, sliced
 * backgrounds and buttons by top-left coordinates. Widgets that move are handed to the
 * GalleryAnimator on the root, which updates them afterwards. A current Runtime is needed, because
 * the input card asks it for the EventSystem.
 */
using System.Numerics;
using Throng.Engine;
using Throng.Engine.UI;

namespace Throng.Desktop.Ui;

/// <summary>
/// A screen with every widget of the toolkit in its states, laid out in cards that reflow with the window
/// (four columns landscape, two portrait, scrolling when they do not fit). Opened by the gallery window.
/// </summary>
public static class GalleryScreen
{
    static readonly Color CardColor = new(0.15f, 0.18f, 0.26f);
    static readonly Color Accent = new(0.25f, 0.55f, 0.95f);
    static readonly Color Muted = new(0.7f, 0.74f, 0.82f);

    /// <summary>Paints the gallery's sprites and builds the screen under a new root canvas; returns the canvas.</summary>
    public static Canvas Build(SpriteAtlas atlas)
    {
        // Must come first: the helpers below load these sprites by name as they build.
        GalleryIcons.Paint(atlas);
        var root = RectTransform.Create("Gallery");
        var canvas = root.SceneObject.AddComponent<Canvas>();
        // Halfway between matching the width and matching the height, so landscape and portrait
        // windows both influence the scale.
        root.SceneObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        root.SceneObject.AddComponent<Image>().Color = new Color(0.07f, 0.08f, 0.12f);
        var animator = root.SceneObject.AddComponent<GalleryAnimator>();

        var title = Label(root, "<size=32>Widget <color=#FFCC00>gallery</color></size>  <color=#8890A0>drag, scroll, type; Esc closes</color>", 18, TextAnchor.MiddleLeft);
        // Pins the title to the top edge in a strip 56 units high; the scroll view below stops at
        // the same 56, so change both together.
        title.RectTransform.Span(new Vector2(0, 1), Vector2.One, new Vector2(20, -56), new Vector2(-20, 0));

        var view = RectTransform.Create("Scroll", root).Span(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -56));
        // Clips cards that scroll past the view, which would otherwise draw over the title.
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = RectTransform.Create("Cards", view).Span(new Vector2(0, 1), Vector2.One, Vector2.Zero, Vector2.Zero);
        // With the pivot on the top edge, the content grows downward as the grid fits its height
        // to the rows.
        content.Pivot = new Vector2(0.5f, 1);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        // The card methods depend on this size. Card takes 12 off each side and 38 and 10 off top
        // and bottom, leaving 276 by 202 for the fixed coordinates they use.
        grid.CellSize = new Vector2(300, 250);
        grid.CellSpacing = new Vector2(12, 12);
        grid.Padding = new Padding(10, 10, 4, 12);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        grid.FitContent = true;
        scroll.Content = content;

        Buttons(Card(content, "Buttons"));
        Toggles(Card(content, "Toggles and sliders"), animator);
        Texts(Card(content, "Text"));
        Inputs(Card(content, "Input fields"));
        Shop(Card(content, "Scroll view: skin shop"));
        Ranking(Card(content, "Ranking"));
        Wheel(Card(content, "Wheel and radial fill"), animator);
        Panels(Card(content, "Panels and fades"), animator);
        return canvas;
    }

    /// <summary>
    /// Makes one grid cell with a background and heading, and returns the inner area below the
    /// heading, which is where callers add their widgets.
    /// </summary>
    static RectTransform Card(RectTransform grid, string title)
    {
        var card = RectTransform.Create(title, grid);
        var bg = Sliced(card, GalleryIcons.Panel, CardColor);
        bg.RectTransform.Stretch();
        var heading = Label(card, title, 17, TextAnchor.MiddleLeft, new Color(0.85f, 0.9f, 1f));
        // The heading occupies 6 to 34 units below the top edge, and the content starts at 38, so
        // the two do not overlap.
        heading.RectTransform.Span(new Vector2(0, 1), Vector2.One, new Vector2(14, -34), new Vector2(-14, -6));
        return RectTransform.Create("Content", card).Span(Vector2.Zero, Vector2.One, new Vector2(12, 10), new Vector2(-12, -38));
    }

    /// <summary>A child rectangle placed by its top-left corner inside the parent (y measured downward).</summary>
    static RectTransform At(RectTransform parent, string name, float x, float y, float w, float h) =>
        RectTransform.Create(name, parent).Place(new Vector2(0, 1), new Vector2(w, h), new Vector2(x, -y), new Vector2(0, 1));

    /// <summary>
    /// Leaves the rectangle unplaced; callers must follow with Span, Place or Stretch.
    /// </summary>
    static Text Label(RectTransform parent, string text, float size, TextAnchor align, Color? color = null)
    {
        var label = RectTransform.Create("Label", parent).SceneObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Alignment = align;
        label.Color = color ?? Color.White;
        return label;
    }

    /// <summary>
    /// Creates two nested objects: a holder placed at the coordinates and the text stretched inside
    /// it. The returned Text is the inner one, so moving its RectTransform shifts it relative to
    /// the holder.
    /// </summary>
    static Text LabelAt(RectTransform parent, string text, float size, float x, float y, float w, float h, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
    {
        var label = Label(At(parent, "Label", x, y, w, h), text, size, align, color);
        label.RectTransform.Stretch();
        return label;
    }

    /// <summary>
    /// Puts the image on the rectangle itself, or on a stretched child when the rectangle already
    /// has an Image, so an existing one is not replaced. Callers should use the returned image
    /// rather than look it up on the rectangle.
    /// </summary>
    static Image Sliced(RectTransform rt, string sprite, Color color)
    {
        var holder = rt.SceneObject.GetComponent<Image>() is null ? rt : RectTransform.Create("Background", rt).Stretch();
        var image = holder.SceneObject.AddComponent<Image>();
        image.Sprite = Resources.Load<Sprite>(sprite);
        image.Type = ImageType.Sliced;
        image.Color = color;
        return image;
    }

    static Image Icon(RectTransform parent, string sprite, float x, float y, float w, float h, Color color)
    {
        var image = At(parent, sprite, x, y, w, h).SceneObject.AddComponent<Image>();
        image.Sprite = Resources.Load<Sprite>(sprite);
        image.PreserveAspect = true;
        image.Color = color;
        // Lets the pointer reach the button or toggle underneath the icon.
        image.RaycastTarget = false;
        return image;
    }

    static Button MakeButton(RectTransform rt, string text, Color color, float size = 16)
    {
        Sliced(rt, GalleryIcons.Button, color);
        var button = rt.SceneObject.AddComponent<Button>();
        var label = Label(rt, text, size, TextAnchor.MiddleCenter);
        // The 3-unit bottom inset lifts the text towards the middle of the button's face, above
        // the dark lip painted in its sprite.
        label.RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(4, 3), new Vector2(-4, 0));
        return button;
    }

    static void Buttons(RectTransform area)
    {
        // A null State leaves the button's look to its real state, so Disabled gets its look from
        // Interactable alone; the other two pin a look that normally needs a pointer.
        var states = new (string Name, SelectionState? State, bool Interactable)[]
        {
            ("Normal", null, true), ("Highlighted", SelectionState.Highlighted, true),
            ("Pressed", SelectionState.Pressed, true), ("Disabled", null, false),
        };
        for (var i = 0; i < states.Length; i++)
        {
            // Rows 34 high at a step of 40 leave gaps of 6; the fourth ends at 154, clear of the
            // coin button at 166.
            var b = MakeButton(At(area, states[i].Name, 0, i * 40, 130, 34), states[i].Name, Accent);
            b.PreviewState = states[i].State;
            b.Interactable = states[i].Interactable;
        }
        var counter = LabelAt(area, "Clicks: 0", 15, 146, 0, 130, 34, color: Muted);
        var clicks = 0;
        var live = MakeButton(At(area, "Live", 146, 40, 130, 74), "Click me", new Color(0.2f, 0.7f, 0.4f), 18);
        // The listener captures clicks, so the count lives as long as the button does. It is
        // raised before formatting, so the first click shows 1.
        live.OnClick.AddListener(() => counter.Value = $"Clicks: {++clicks}");

        var coins = At(area, "Coins", 0, 166, 276, 40);
        // The empty caption leaves room for the icon and rich-text label, which are added
        // afterwards so that they sit on top of the button's face.
        MakeButton(coins, "", new Color(0.95f, 0.6f, 0.15f));
        Icon(coins, GalleryIcons.Coin, 10, 4, 30, 30, Color.White);
        LabelAt(coins, "Free coins  <size=22><color=#FFF3A0>+50</color></size>", 17, 48, 0, 220, 38);
    }

    static void Toggles(RectTransform area, GalleryAnimator animator)
    {
        var group = area.SceneObject.AddComponent<ToggleGroup>();
        string[] names = ["Speed", "Magnet", "People"];
        for (var i = 0; i < names.Length; i++)
        {
            var t = At(area, names[i], i * 94, 0, 90, 30);
            var box = Sliced(At(t, "Box", 0, 3, 24, 24), GalleryIcons.Panel, new Color(0.3f, 0.34f, 0.45f));
            var mark = Icon(box.RectTransform, GalleryIcons.Knob, 5, 5, 14, 14, Accent);
            // Wrapping is off so that a name stays on one line in its 60-unit space.
            LabelAt(t, names[i], 15, 30, 0, 60, 30).Wrap = false;
            var toggle = t.SceneObject.AddComponent<Toggle>();
            toggle.TargetGraphic = box;
            toggle.Graphic = mark;
            toggle.Group = group;
            // Only the second of the three, Magnet, starts on, which gives the group a single
            // selection from the outset.
            toggle.IsOn = i == 1;
            // A toggle needs a raycast target over its whole row.
            t.SceneObject.AddComponent<Image>().Color = Color.Clear;
        }
        var sound = At(area, "Sound", 0, 38, 140, 30);
        var soundBox = Sliced(At(sound, "Box", 0, 3, 24, 24), GalleryIcons.Panel, new Color(0.3f, 0.34f, 0.45f));
        var check = Icon(soundBox.RectTransform, GalleryIcons.Check, 2, 2, 20, 20, new Color(0.4f, 0.9f, 0.5f));
        LabelAt(sound, "Sound (check box)", 15, 30, 0, 140, 30);
        // As with the grouped toggles, a transparent image makes the label clickable as well as
        // the box.
        sound.SceneObject.AddComponent<Image>().Color = Color.Clear;
        var soundToggle = sound.SceneObject.AddComponent<Toggle>();
        soundToggle.TargetGraphic = soundBox;
        soundToggle.Graphic = check;
        soundToggle.IsOn = true;

        // The text is written by hand to agree with the slider's starting value of 40; the
        // listener that keeps it current is attached only after that value is set.
        var value = LabelAt(area, "Volume 40", 15, 186, 76, 90, 24, TextAnchor.MiddleRight, Muted);
        var track = At(area, "Slider", 0, 80, 176, 18);
        Sliced(track, GalleryIcons.Panel, new Color(0.3f, 0.34f, 0.45f));
        var fill = RectTransform.Create("Fill", track).Stretch();
        var fillImage = Sliced(fill, GalleryIcons.Panel, Accent);
        // The fill is only for show, so the pointer passes through to the track that carries the
        // slider.
        fillImage.RaycastTarget = false;
        var handleArea = RectTransform.Create("HandleArea", track).Stretch();
        // At 28 units against the track's 18, the handle stands out 5 above and 5 below.
        var handle = RectTransform.Create("Handle", handleArea).Place(new Vector2(0, 0.5f), new Vector2(28, 28), Vector2.Zero);
        var knob = handle.SceneObject.AddComponent<Image>();
        knob.Sprite = Resources.Load<Sprite>(GalleryIcons.Knob);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        // Set after MaxValue, so that 40 already lies within the range when it is assigned.
        slider.Value = 40;
        slider.TargetGraphic = knob;
        slider.OnValueChanged.AddListener(v => value.Value = $"Volume {v:0}");

        LabelAt(area, "Loading", 15, 0, 112, 120, 22, color: Muted);
        var bar = At(area, "Progress", 0, 136, 276, 16);
        Sliced(bar, GalleryIcons.Panel, new Color(0.3f, 0.34f, 0.45f));
        var progress = RectTransform.Create("Fill", bar).Stretch().SceneObject.AddComponent<Image>();
        progress.Color = new Color(1f, 0.75f, 0.2f);
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        // Matches the animator's formula at time zero, 0.65 + 0.3 × sin 0, and the 65% label
        // below, so the bar does not start from a different reading.
        progress.FillAmount = 0.65f;
        animator.Progress = progress;
        animator.ProgressLabel = LabelAt(area, "65%", 15, 176, 112, 100, 22, TextAnchor.MiddleRight, Muted);

        var exp = At(area, "Exp", 0, 162, 276, 30);
        var expSlider = exp.SceneObject.AddComponent<Slider>();
        Sliced(exp, GalleryIcons.Panel, new Color(0.3f, 0.34f, 0.45f));
        var expFill = RectTransform.Create("Fill", exp).Span(Vector2.Zero, Vector2.One, new Vector2(3, 3), new Vector2(-3, -3));
        Sliced(expFill, GalleryIcons.Panel, new Color(0.45f, 0.8f, 0.35f));
        expSlider.FillRect = expFill;
        // A slider without a handle and not interactable serves as a plain level bar. Its 0.3 is
        // 36 / 120, the figures in the label, and must be changed along with them.
        expSlider.Interactable = false;
        expSlider.Value = 0.3f;
        LabelAt(exp, "Lv 7   <color=#E8FFD0>36/120</color>", 15, 10, 0, 256, 30, TextAnchor.MiddleCenter);
    }

    static void Texts(RectTransform area)
    {
        // The three labels share one 276-unit box at the same height; only their alignment keeps
        // them apart.
        LabelAt(area, "Left", 15, 0, 0, 276, 20, TextAnchor.MiddleLeft);
        LabelAt(area, "Centre", 15, 0, 0, 276, 20, TextAnchor.MiddleCenter, Muted);
        LabelAt(area, "Right", 15, 0, 0, 276, 20, TextAnchor.MiddleRight);
        var wrapped = LabelAt(area, "Word wrapping keeps long sentences inside their box, breaking lines at spaces.", 14, 0, 24, 276, 44, TextAnchor.UpperLeft, Muted);
        wrapped.LineSpacing = 1f;
        // The fourth colour has eight digits, the last two being alpha: 80 in hex is 128 of 255,
        // about half transparent.
        LabelAt(area, "<size=30><color=#FEE40E>1st.</color></size> <size=24><color=#524EFC>2nd.</color></size> <color=#F07897>3rd.</color> <color=#FFFFFF80>4th.</color>", 18, 0, 70, 276, 40);
        var fitBox = At(area, "BestFit", 0, 116, 276, 34);
        Sliced(fitBox, GalleryIcons.Panel, new Color(0.24f, 0.27f, 0.36f));
        var fit = LabelAt(fitBox, "Best fit shrinks this long label to its box", 30, 6, 0, 264, 34, TextAnchor.MiddleCenter);
        fit.BestFit = true;
        fit.MinSize = 8;
        fit.MaxSize = 30;
        // With wrapping off the sentence has to fit on one line, so best fit must lower the size
        // from 30, to no less than 8.
        fit.Wrap = false;
        var typed = LabelAt(area, "Shown as typed: <b>bold</b> <size=x>", 14, 0, 156, 276, 20, color: new Color(1f, 0.6f, 0.6f));
        typed.Wrap = false;
        typed.BestFit = true;
        // Equal to the font size given above, so best fit may shrink this line but not enlarge it.
        typed.MaxSize = 14;
        LabelAt(area, "Ünïcödé × ★ → ✓ 12:05", 16, 0, 178, 276, 20, color: Muted);
    }

    /// <summary>
    /// Builds the background, then two labels in the same rectangle, one for the placeholder and
    /// one for the typed text. Both are attached to the field before the initial text is set, and
    /// setting it without notification keeps change listeners quiet.
    /// </summary>
    static InputField Field(RectTransform rt, string placeholder, string text)
    {
        Sliced(rt, GalleryIcons.Panel, new Color(0.92f, 0.93f, 0.96f));
        var field = rt.SceneObject.AddComponent<InputField>();
        var hint = Label(rt, placeholder, 16, TextAnchor.MiddleLeft, new Color(0.5f, 0.52f, 0.58f));
        hint.RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(10, 0), new Vector2(-10, 0));
        var value = Label(rt, "", 16, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.14f));
        value.RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(10, 0), new Vector2(-10, 0));
        field.TextComponent = value;
        field.Placeholder = hint;
        field.SetTextWithoutNotify(text);
        return field;
    }

    static void Inputs(RectTransform area)
    {
        LabelAt(area, "Empty, with placeholder", 13, 0, 0, 276, 18, color: Muted);
        Field(At(area, "Name", 0, 20, 276, 36), "Enter your name…", "");
        LabelAt(area, "Focused, part selected", 13, 0, 62, 276, 18, color: Muted);
        var focused = Field(At(area, "Player", 0, 82, 276, 36), "Name", "Player One");
        LabelAt(area, "Numbers only, at most 6", 13, 0, 124, 276, 18, color: Muted);
        var number = Field(At(area, "Number", 0, 144, 276, 36), "0", "1234");
        // The restrictions come after the initial text, so that text has to satisfy them itself:
        // 1234 is all digits and within the limit of 6.
        number.ContentType = InputContentType.IntegerNumber;
        number.CharacterLimit = 6;
        focused.OnSubmit.AddListener(v => Log.Info($"Gallery name submitted: {v}", "gallery"));
        // Show the focused look: focus, then select the last word.
        var events = Runtime.Current.GetService<EventSystem>();
        events.SetFocus(focused);
        // Three steps left from the end of "Player One" cover the three letters of "One"; another
        // sample name may need another count.
        for (var i = 0; i < 3; i++) focused.OnKeyDown(UiKey.Left, KeyModifiers.Shift);
    }

    /// <summary>
    /// Shared by three cards. The shop wraps its index round the array, but the ranking and the
    /// wheel index it directly, so it needs at least 8 entries for the wheel's slices and 7 for the
    /// ranking's rows.
    /// </summary>
    static readonly Color[] SkinColors =
    [
        new(0.95f, 0.3f, 0.3f), new(0.3f, 0.6f, 0.95f), new(0.35f, 0.85f, 0.45f), new(0.95f, 0.8f, 0.25f),
        new(0.7f, 0.4f, 0.95f), new(0.95f, 0.55f, 0.2f), new(0.3f, 0.85f, 0.85f), new(0.95f, 0.45f, 0.7f),
    ];

    /// <summary>
    /// Here the card's content area is itself the masked viewport, so this list scrolls inside the
    /// gallery's own scroll view.
    /// </summary>
    static void Shop(RectTransform area)
    {
        Sliced(area, GalleryIcons.Panel, new Color(0.1f, 0.12f, 0.18f));
        area.SceneObject.AddComponent<RectMask>();
        var scroll = area.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = RectTransform.Create("Tiles", area).Span(new Vector2(0, 1), Vector2.One, Vector2.Zero, Vector2.Zero);
        content.Pivot = new Vector2(0.5f, 1);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        // The padding leaves 264 of 276 units, enough for four tiles of 60 with gaps of 8. Twenty
        // tiles make five rows, 404 high in a 202 view, so the list does scroll.
        grid.CellSize = new Vector2(60, 72);
        grid.CellSpacing = new Vector2(8, 8);
        grid.Padding = new Padding(6, 6, 6, 6);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        grid.FitContent = true;
        scroll.Content = content;
        for (var i = 0; i < 20; i++)
        {
            var tile = RectTransform.Create($"Skin{i}", content);
            // Every third tile, starting at index 2, is not owned: it gets a black silhouette, a
            // lock and a price. The selected tile, index 4, is an owned one.
            var owned = i % 3 != 2;
            var selected = i == 4;
            var button = MakeButton(tile, "", selected ? new Color(1f, 0.85f, 0.3f) : new Color(0.32f, 0.36f, 0.48f));
            // The remainder repeats the eight colours over the twenty tiles: index 9 takes the
            // colour at index 1.
            Icon(tile, GalleryIcons.Silhouette, 10, 6, 40, 50, owned ? SkinColors[i % SkinColors.Length] : Color.Black);
            if (!owned) Icon(tile, GalleryIcons.Lock, 20, 20, 20, 20, new Color(1, 1, 1, 0.85f));
            LabelAt(tile, owned ? "Owned" : "<color=#FFD75E>500</color>", 11, 0, 54, 60, 16, TextAnchor.MiddleCenter);
            button.Colors = ColorBlock.Default;
        }
    }

    static void Ranking(RectTransform area)
    {
        var list = RectTransform.Create("Rows", area).Stretch();
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 3;
        // Makes the rows as wide as the list, so the width of 10 given to each row below does not
        // matter.
        layout.ControlChildCrossSize = true;
        string[] names = ["Ava", "You", "Noah", "Mia", "Leo", "Zoe", "Kai"];
        // Paired with names by index, so both arrays must stay the same length.
        int[] sizes = [152, 131, 98, 77, 64, 40, 12];
        string[] labels =
        [
            "<size=20><color=#FEE40E>1st.</color></size>", "<size=20><color=#524EFC>2nd.</color></size>",
            "<size=20><color=#F07897>3rd.</color></size>",
        ];
        for (var i = 0; i < names.Length; i++)
        {
            // Seven rows of 25 with six gaps of 3 take 193 units, just inside the card's 202.
            var row = RectTransform.Create(names[i], list).Place(Vector2.Zero, new Vector2(10, 25), Vector2.Zero);
            var own = names[i] == "You";
            var c = SkinColors[i];
            // The player's own row reverses the scheme: the colour fills the background and the
            // text turns white, while other rows put the colour on the text.
            var bg = Sliced(row, GalleryIcons.Panel, own ? c : new Color(0.22f, 0.25f, 0.34f));
            bg.RaycastTarget = false;
            // The first three ranks have their own styled labels; the "th" ending is right for the
            // remaining ranks, 4 to 7.
            var rank = i < 3 ? labels[i] : $"<size=17><color=#{new Color(0.75f, 0.78f, 0.85f).ToHexRgb()}>{i + 1}th.</color></size>";
            LabelAt(row, rank, 16, 8, 0, 52, 25);
            LabelAt(row, names[i], 16, 64, 0, 110, 25, color: own ? Color.White : c);
            Icon(row, GalleryIcons.People, 190, 4, 18, 18, own ? Color.White : c);
            LabelAt(row, $"×{sizes[i]}", 16, 212, 0, 60, 25, color: own ? Color.White : c);
        }
    }

    static void Wheel(RectTransform area, GalleryAnimator animator)
    {
        var wheel = At(area, "Wheel", 0, 12, 180, 180);
        var disc = wheel.SceneObject.AddComponent<Image>();
        disc.Color = Color.Clear;
        // Only this child turns. The hub and the pointer are parented outside it, so they stay
        // still while the slices move.
        var spin = RectTransform.Create("Spin", wheel).Stretch();
        string[] prizes = ["50", "x2", "100", "x5", "200", "x3", "500", "★"];
        for (var i = 0; i < 8; i++)
        {
            // Each slice pivots at its tip on the wheel's centre and is turned 45° further.
            var slice = RectTransform.Create($"Slice{i}", spin).Place(new Vector2(0.5f, 0.5f), new Vector2(79, 90), Vector2.Zero, new Vector2(0.5f, 0f));
            // Slice 2 stands at 90°, and eight steps of 45° close the circle. The 90-unit length
            // equals the wheel's radius, and 79 keeps nearly the sprite's 112 to 128 proportions.
            slice.Transform.LocalEulerAngles = new Vector3(0, 0, i * 45f);
            var image = slice.SceneObject.AddComponent<Image>();
            image.Sprite = Resources.Load<Sprite>(GalleryIcons.Slice);
            image.Color = SkinColors[i];
            image.RaycastTarget = false;
            var label = Label(slice, prizes[i], 16, TextAnchor.MiddleCenter);
            // Anchored 72% of the way from tip to rim, about 65 units out, where the slice is wide
            // enough for the text; as a child it turns with the slice.
            label.RectTransform.Place(new Vector2(0.5f, 0.72f), new Vector2(50, 24), Vector2.Zero);
        }
        var hub = Icon(wheel, GalleryIcons.Coin, 72, 72, 36, 36, Color.White);
        // Keeps the hub in front of the slices, hiding the point where their tips meet.
        hub.RectTransform.Transform.SetAsLastSibling();
        // Centred on the wheel, since 78 + 12 = 90, and reaching 12 units over its top edge, as
        // the wheel starts at y = 12.
        Icon(area, GalleryIcons.Pointer, 78, 0, 24, 24, Color.White);
        animator.Wheel = spin;

        var clock = At(area, "Cooldown", 196, 40, 80, 80);
        var back = clock.SceneObject.AddComponent<Image>();
        back.Sprite = Resources.Load<Sprite>(GalleryIcons.Knob);
        back.Color = new Color(0.3f, 0.34f, 0.45f);
        // Uses the same sprite and rectangle as the grey image behind it, so the part left
        // unfilled shows the grey.
        var fill = RectTransform.Create("Fill", clock).Stretch().SceneObject.AddComponent<Image>();
        fill.Sprite = Resources.Load<Sprite>(GalleryIcons.Knob);
        fill.Color = new Color(0.95f, 0.6f, 0.2f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        // A starting value only; the animator overwrites it and the label on its first update.
        fill.FillAmount = 0.35f;
        animator.Cooldown = fill;
        animator.CooldownLabel = LabelAt(area, "01:15", 18, 196, 124, 80, 24, TextAnchor.MiddleCenter);
        var spinButton = MakeButton(At(area, "SpinButton", 196, 160, 80, 34), "Spin", new Color(0.2f, 0.7f, 0.4f));
        // The click only raises the speed; the animator's updates do the turning and the slowing
        // down.
        spinButton.OnClick.AddListener(animator.Spin);
    }

    static void Panels(RectTransform area, GalleryAnimator animator)
    {
        var dialog = At(area, "Dialog", 0, 0, 276, 118);
        Sliced(dialog, GalleryIcons.Panel, new Color(0.93f, 0.94f, 0.97f));
        LabelAt(dialog, "Buy this skin for <color=#D08000>500</color> coins?", 16, 12, 8, 252, 50, TextAnchor.MiddleCenter, new Color(0.15f, 0.16f, 0.2f));
        MakeButton(At(dialog, "Cancel", 16, 66, 114, 38), "Cancel", new Color(0.55f, 0.58f, 0.65f));
        MakeButton(At(dialog, "Sure", 146, 66, 114, 38), "Sure", new Color(0.2f, 0.7f, 0.4f));

        var alert = At(area, "Alert", 0, 130, 276, 40);
        // The group sits on the parent of both strip and label, so the one alpha the animator
        // changes fades them together.
        var group = alert.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var strip = Sliced(alert, GalleryIcons.Panel, new Color(0, 0, 0, 0.75f));
        strip.RaycastTarget = false;
        LabelAt(alert, "Purchase success", 17, 0, 0, 276, 40, TextAnchor.MiddleCenter);
        animator.Alert = group;
        LabelAt(area, "Canvas group alpha fades the strip; it lets the pointer through.", 12, 0, 172, 276, 30, TextAnchor.UpperLeft, Muted);
    }
}
