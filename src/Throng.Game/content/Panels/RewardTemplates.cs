/*
 * Builds four reward screens in code and holds the prize and milestone tables they use. Register
 * hands out the builder methods without running them. A builder takes a root and its panel
 * component from PanelTemplates.Root, lays out the children, stores in the panel's fields the ones
 * the panel works with, and returns the root's scene object. Table and Check call EnsureSprites
 * first because they use sprites drawn here; Give and Freecoin use none of those. Positions are
 * fixed numbers, so moving one element means checking its neighbours.
 */
using System.Numerics;
using Throng.Engine.UI;
using Throng.Game.UI;
using static Throng.Game.Content.UiKit;
using P = Throng.Game.Content.UiPalette;
using S = Throng.Game.Content.UiSprites;

namespace Throng.Game.Content.Panels;

/// <summary>Templates of the reward screens: the lucky wheel, its prize notice, the daily check-in and free coins.</summary>
static class RewardTemplates
{
    public const string WheelFace = "Ui/WheelFace", WheelPointer = "Ui/WheelPointer", Cross = "Ui/Cross";
    /// <summary>
    /// Serves as both the face's texture size and its size in the layout, one pixel to one unit.
    /// The icon and amount offsets in Table (44 and 100 from the top) are separate numbers and do
    /// not follow a change here.
    /// </summary>
    const int WheelPixels = 440;

    /// <summary>Prize entries "kind#amount#sprite" of the free wheel and of the chest's video wheel, segment by segment.</summary>
    public static readonly string[] FreePrizes =
        ["金币#50#0", "加速#1#1", "金币#100#0", "磁力#1#2", "金币#30#0", "加速#2#1", "金币#200#0", "磁力#2#2"];
    /// <summary>
    /// Keeps eight entries, one per segment, as FreePrizes does. The last number follows the order
    /// of panel.sprites set in Table: 0 coin, 1 bolt, 2 magnet. So 加速#3#1 is kind 加速, amount 3,
    /// with the bolt.
    /// </summary>
    public static readonly string[] VideoPrizes =
        ["金币#100#0", "加速#2#1", "金币#300#0", "磁力#2#2", "金币#150#0", "加速#3#1", "金币#500#0", "磁力#3#2"];

    /// <summary>Milestones of the check-in: total days signed in and their coins.</summary>
    public static readonly (int Day, int Gold)[] Milestones = [(3, 300), (7, 700), (14, 1400), (30, 3000)];

    /// <summary>
    /// Indexed by segment number in EnsureSprites, which reads entries 0 to 7; a shorter array
    /// would throw there.
    /// </summary>
    static readonly Color[] SegmentColours =
    [
        new(0.96f, 0.38f, 0.56f), new(0.22f, 0.66f, 1f), new(1f, 0.66f, 0.16f), new(0.56f, 0.42f, 0.98f),
        new(0.26f, 0.78f, 0.48f), new(0.98f, 0.5f, 0.3f), new(0.18f, 0.78f, 0.86f), new(0.8f, 0.36f, 0.9f),
    ];

    public static void Register(Action<PanelName, Func<SceneObject>> add)
    {
        add(PanelName.TablePanel, Table);
        add(PanelName.GivePanel, Give);
        add(PanelName.CheckPanel, Check);
        add(PanelName.FreecoinTips, Freecoin);
    }

    /// <summary>
    /// The wheel's face: segment i is centred 45 × i degrees clockwise from the top, so turning the wheel
    /// anticlockwise by 45 × i brings it under the pointer.
    /// </summary>
    static void EnsureSprites()
    {
        var atlas = UiSprites.Ensure();
        // One key stands for all three sprites, as they are added together below. Repeated calls
        // therefore stop here and add nothing twice; a further sprite belongs after this check,
        // with the others.
        if (atlas.Get(WheelFace) is not null) return;
        // For 440 pixels c is 220 and r is 218, which leaves a 2 pixel margin around the disc. The
        // slices end at r - 16 = 202, so the outer 16 pixels stay visible as the rim.
        const float c = WheelPixels / 2f, r = c - 2;
        atlas.Add(WheelFace, WheelPixels, WheelPixels, canvas =>
        {
            canvas.FillCircle(c, c, r, new Color(0.55f, 0.36f, 0.05f));
            // Sector angles run anticlockwise from the right, so slice 0 covers 67.5 to 112.5
            // degrees, centred on 90, the top. Slice 2 starts at -22.5 and is centred on 0, the
            // right-hand side, two steps clockwise.
            for (var i = 0; i < 8; i++)
                canvas.FillSector(c, c, r - 16, 67.5f - 45f * i, 45f, SegmentColours[i]);
            // Runs as a second loop so that no slice paints over a line. The start angle of slice
            // i is its border with slice i + 1, so eight lines cover the eight borders.
            for (var i = 0; i < 8; i++)
            {
                // Lines between segments and pegs on the rim.
                var a = (67.5f - 45f * i) * MathF.PI / 180f;
                // Canvas y grows downwards, so the sine is negated. For i = 0 the angle is 67.5
                // degrees and the direction about (0.38, -0.92), up and to the right, where slices
                // 0 and 1 meet.
                var (dx, dy) = (MathF.Cos(a), -MathF.Sin(a));
                canvas.StrokeLine(c, c, c + dx * (r - 16), c + dy * (r - 16), 4, new Color(1, 1, 1, 0.85f));
                canvas.FillCircle(c + dx * (r - 8), c + dy * (r - 8), 6, new Color(1f, 0.95f, 0.7f));
            }
            // Painted after the lines: the ring, from 199 to 204, covers the slices' outer edge at
            // 202, and the two discs cover the point where the lines meet.
            canvas.FillRing(c, c, r - 14, r - 19, new Color(1f, 0.85f, 0.3f));
            canvas.FillCircle(c, c, 40, new Color(1f, 0.8f, 0.2f));
            canvas.FillCircle(c, c, 30, new Color(0.95f, 0.6f, 0.1f));
        });
        atlas.Add(WheelPointer, 64, 80, canvas =>
        {
            canvas.FillPolygon([new(4, 6), new(60, 6), new(32, 76)], new Color(0.55f, 0.1f, 0.15f));
            canvas.FillPolygon([new(10, 10), new(54, 10), new(32, 66)], new Color(0.95f, 0.25f, 0.3f));
        });
        atlas.Add(Cross, 64, 64, canvas =>
        {
            canvas.StrokeLine(14, 14, 50, 50, 9, Color.White);
            canvas.StrokeLine(50, 14, 14, 50, 9, Color.White);
        });
    }

    static SceneObject Table()
    {
        EnsureSprites();
        var (root, panel) = PanelTemplates.Root<TablePanel>(PanelName.TablePanel);
        Box(root, "Shade", P.Shade, null).RectTransform.Stretch();
        // The chest's bonus spin has its own backdrop and ribbon; the backdrop hides the end screen under it, whose
        // title would otherwise show through beneath the wheel's.
        var bg = Node(root, "obj_bg").Stretch();
        Box(bg, "Backdrop", new Color(0.2f, 0.08f, 0.3f, 0.93f), null).RectTransform.Stretch();
        var ribbon = Box(bg, "Ribbon", P.Violet, S.Pill);
        ribbon.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(420, 56), new Vector2(0, -98), new Vector2(0.5f, 1));
        Label(ribbon.RectTransform, "Text", "CHEST BONUS SPIN", P.Body, P.Text).RectTransform.Stretch();
        panel.obj_bg = bg.SceneObject;

        Label(root, "Title", "LUCKY WHEEL", P.Title, P.Gold).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(640, 80), new Vector2(0, -20), new Vector2(0.5f, 1));

        var stage = Node(root, "Stage");
        // The stage spans -380 to 60 across and the side column 80 to 440, leaving 20 between
        // them. At their narrow positions the stage spans 330 down to -110 and the column -150
        // down to -450, so they clear each other there too.
        stage.Place(new Vector2(0.5f, 0.5f), new Vector2(WheelPixels, WheelPixels), new Vector2(-160, -50));
        // In a narrow window the wheel stands over its buttons instead of beside them.
        var narrowStage = stage.SceneObject.AddComponent<NarrowPlace>();
        (narrowStage.anchor, narrowStage.position, narrowStage.pivot) = (new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(0.5f, 0.5f));
        var face = Box(stage, "wheelNode", Color.White, WheelFace);
        face.RaycastTarget = false;
        face.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(WheelPixels, WheelPixels), Vector2.Zero);
        // The segments are made under this node and so turn with it, while the pointer is a child
        // of the stage and stays still.
        panel.wheelNode = face.Transform;
        var items = Node(face.RectTransform, "items").Stretch();
        panel.items = items.Transform;
        for (var i = 0; i < 8; i++)
        {
            // Each segment turns with its slice: its icon and amount read upright when it stops at the top.
            var seg = Node(items, "Segment" + i);
            // As tall as the wheel and centred on it, the segment turns about the hub, and
            // whatever is placed at its top edge ends up near the rim. Segment 2 gets -90 degrees,
            // a quarter turn clockwise, which puts it over slice 2.
            seg.Place(new Vector2(0.5f, 0.5f), new Vector2(120, WheelPixels), Vector2.Zero);
            seg.Transform.LocalRotation = Engine.MathUtil.FromEuler(0, 0, -45f * i);
            // The icon takes 44 to 98 below the segment's top edge and the amount 100 to 140. The
            // coin and the empty text are only starting values; the prizes reach the panel through
            // config and config2.
            Icon(seg, "Icon", S.Coin, Color.White, 54).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(54, 54), new Vector2(0, -44), new Vector2(0.5f, 1));
            // Ink reads on both the wheel's light and its orange slices.
            Label(seg, "Amount", "", 30, UiContrast.TextOn(P.Gold)).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(110, 40), new Vector2(0, -100), new Vector2(0.5f, 1));
        }
        var pointer = Icon(stage, "Pointer", WheelPointer, Color.White, 64);
        // Hung by its top edge 34 above the stage, the 70 tall pointer reaches 36 into it, past
        // the pegs and onto the slice. 56 by 70 keeps the proportions of the 64 by 80 sprite.
        pointer.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(56, 70), new Vector2(0, 34), new Vector2(0.5f, 1));

        // Spin buttons and the cooldown, right of the wheel.
        var side = Node(root, "Side");
        side.Place(new Vector2(0.5f, 0.5f), new Vector2(360, 300), new Vector2(260, -50));
        var narrowSide = side.SceneObject.AddComponent<NarrowPlace>();
        (narrowSide.anchor, narrowSide.position, narrowSide.pivot) = (new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(0.5f, 0.5f));
        panel.wheelBtn = MakeButton(side, "wheelBtn", "FREE SPIN", P.Play, new Vector2(300, 96), S.Wheel, 34);
        panel.wheelBtn.RectTransform().Place(new Vector2(0.5f, 0.5f), new Vector2(300, 96), new Vector2(0, 60));
        panel.button_ad = MakeButton(side, "button_ad", "SPIN", P.Violet, new Vector2(300, 96), S.Video, 34);
        panel.button_ad.RectTransform().Place(new Vector2(0.5f, 0.5f), new Vector2(300, 96), new Vector2(0, 60));
        // Both spin buttons have the same size and place, so showing both would stack one on the
        // other; the free one starts visible.
        panel.button_ad.SceneObject.SetActive(false);
        var clock = Box(side, "Cooldown", P.Panel, S.Pill).RectTransform;
        clock.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 60), new Vector2(0, -50));
        Icon(clock, "Clock", S.Clock, P.TextDim, 34).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(34, 34), new Vector2(20, 0), new Vector2(0, 0.5f));
        Label(clock, "Caption", "Next free", P.Small, P.TextDim, TextAnchor.MiddleLeft).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(130, 40), new Vector2(64, 0), new Vector2(0, 0.5f));
        panel.text_time = Label(clock, "text_time", "", P.Body, P.Gold, TextAnchor.MiddleRight);
        panel.text_time.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(100, 40), new Vector2(-20, 0), new Vector2(1, 0.5f));
        // The cooldown pill shows only while there is a wait to show.
        var pill = side.SceneObject.AddComponent<ShowWhileText>();
        (pill.text, pill.target) = (panel.text_time, clock.SceneObject);

        panel.btn_close = MakeButton(root, "obj_close", "", P.Danger, new Vector2(72, 72), Cross);
        panel.btn_close.RectTransform().Place(new Vector2(1, 1), new Vector2(72, 72), new Vector2(-24, -112), new Vector2(1, 1));
        // The same object as btn_close, so switching obj_close shows or hides the button itself.
        panel.obj_close = panel.btn_close.SceneObject;

        // The spread copies the entries into new collections, so a change the panel makes to its
        // own does not reach the static tables.
        panel.config = [.. FreePrizes];
        panel.config2 = [.. VideoPrizes];
        panel.sprites = [UiSprites.Get(S.Coin), UiSprites.Get(S.Bolt), UiSprites.Get(S.Magnet)];
        return root.SceneObject;
    }

    /// <summary>
    /// The heights leave little slack. Measured from the card's centre, the title spans 200 to 140,
    /// the glow 140 to -50 and the amount -63 to -113, and the button starts at -116, so enlarging
    /// one part can push it into the next.
    /// </summary>
    static SceneObject Give()
    {
        var (root, panel) = PanelTemplates.Root<GivePanel>(PanelName.GivePanel);
        root.SceneObject.AddComponent<Canvas>();
        var card = PanelTemplates.Card(root, new Vector2(520, 460));
        Label(card, "Title", "YOU WON!", P.Large, P.Gold).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(480, 60), new Vector2(0, -30), new Vector2(0.5f, 1));
        Icon(card, "Glow", S.Ring, P.Gold.WithAlpha(0.55f), 190).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(190, 190), new Vector2(0, 45));
        panel.icon = Icon(card, "icon", S.Coin, Color.White, 130);
        panel.icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2(0, 45));
        panel.text = Label(card, "text", "", 48, P.Text);
        panel.text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 50), new Vector2(0, -88));
        // Sparkles over the icon while the prize is credited; coins fly from here.
        panel.goldEffect = Icon(card, "goldEffect", S.Ring, P.Gold, 170).SceneObject;
        // The field keeps a scene object, so its rectangle is fetched back from it. The three
        // rings share the icon's centre, (0, 45); moving the icon means moving them and the glow
        // as well.
        panel.goldEffect.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(170, 170), new Vector2(0, 45));
        panel.speedEffect = Icon(card, "speedEffect", S.Ring, P.Sky, 170).SceneObject;
        panel.speedEffect.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(170, 170), new Vector2(0, 45));
        panel.magneticEffect = Icon(card, "magneticEffect", S.Ring, P.Pink, 170).SceneObject;
        panel.magneticEffect.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(170, 170), new Vector2(0, 45));
        panel.btn_get = MakeButton(card, "btn_get", "COLLECT", P.Play, new Vector2(260, 84));
        panel.btn_get.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(260, 84), new Vector2(0, 30), new Vector2(0.5f, 0));
        return root.SceneObject;
    }

    static SceneObject Check()
    {
        // The close button uses Cross, and this screen may be built before the wheel's has added
        // it.
        EnsureSprites();
        var (root, panel) = PanelTemplates.Root<CheckPanel>(PanelName.CheckPanel);
        var card = PanelTemplates.Card(root, new Vector2(960, 600));
        card.SceneObject.AddComponent<FitInside>();
        Label(card, "Title", "DAILY CHECK-IN", P.Large, P.Gold).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(700, 60), new Vector2(0, -28), new Vector2(0.5f, 1));
        var days = Node(card, "Days");
        days.Place(new Vector2(0.5f, 1), new Vector2(500, 70), new Vector2(0, -96), new Vector2(0.5f, 1));
        Icon(days, "Calendar", S.Calendar, P.Sky, 56).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(56, 56), new Vector2(-150, 0));
        Label(days, "Caption", "Days signed in", P.Body, P.TextDim, TextAnchor.MiddleLeft).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(240, 50), new Vector2(-110, 0), new Vector2(0, 0.5f));
        panel.day_text = Label(days, "day_text", "1", 48, P.Text, TextAnchor.MiddleLeft);
        panel.day_text.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 60), new Vector2(120, 0), new Vector2(0, 0.5f));

        // The 30-day track with its milestones above it, each where its day falls.
        const float track = 800;
        panel.slider_day = Bar(card, "slider_day", new Color(1, 1, 1, 0.12f), P.Gold, new Vector2(track, 26));
        panel.slider_day.RectTransform().Place(new Vector2(0.5f, 0.5f), new Vector2(track, 26), new Vector2(0, -110));
        foreach (var (day, gold) in Milestones)
        {
            // Day 3 falls at -400 + 800 × 3 / 30 = -320, day 7 near -213, day 14 near -27 and day
            // 30 at 400, the track's end. The boxes are 100 wide, so milestones less than 3.75
            // days apart would overlap.
            var x = -track / 2 + track * day / 30f;
            var m = Node(card, "Milestone" + day);
            // For day 30 the box is centred on 360 instead of 400, so its right edge is at 410,
            // inside the card's 480. The mark on the track uses the unlimited x and still shows
            // the true day.
            m.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 190), new Vector2(Math.Min(x, track / 2 - 40), 20));
            var item = m.SceneObject.AddComponent<CheckPanel.Item>();
            Box(m, "Back", P.PanelLight, S.Round).RectTransform.Span(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            Label(m, "Caption", "DAY", 16, P.TextDim).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(90, 22), new Vector2(0, -8), new Vector2(0.5f, 1));
            item.day = Label(m, "day", day.ToString(System.Globalization.CultureInfo.InvariantCulture), 34, P.Text);
            item.day.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(90, 40), new Vector2(0, -28), new Vector2(0.5f, 1));
            Icon(m, "Gift", S.Gift, P.Pink, 52).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(52, 52), new Vector2(0, -8));
            Icon(m, "Coin", S.Coin, Color.White, 24).RectTransform.Place(new Vector2(0, 0), new Vector2(24, 24), new Vector2(8, 14), new Vector2(0, 0));
            item.gold = Label(m, "gold", gold.ToString(System.Globalization.CultureInfo.InvariantCulture), 22, P.Gold, TextAnchor.MiddleLeft);
            item.gold.RectTransform.Place(new Vector2(0, 0), new Vector2(64, 30), new Vector2(34, 11), new Vector2(0, 0));
            var check = Icon(m, "check", S.Check, P.Play, 60);
            check.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(60, 60), new Vector2(0, -8));
            check.SceneObject.SetActive(false);
            item.check = check.SceneObject;
            // A tick on the track marks the milestone's day.
            Box(card, "Tick" + day, P.Text, null).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(4, 40), new Vector2(x, -110));
            // Added in the order of Milestones, so if the list starts empty, its item i belongs to
            // Milestones[i].
            panel.items.Add(item);
        }
        // The 100 is plain text, while the milestone amounts above come from the table; changing
        // the daily coins elsewhere leaves this line as it is.
        Label(card, "Note", "Check in every day: 100 coins, more on milestone days", P.Small, P.TextDim).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 36), new Vector2(0, -155));

        panel.getButton = MakeButton(card, "getButton", "CLAIM", P.Play, new Vector2(300, 90), S.Coin, 34);
        panel.getButton.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(300, 90), new Vector2(0, 28), new Vector2(0.5f, 0));
        panel.closeButton = MakeButton(card, "closeButton", "", P.Danger, new Vector2(64, 64), Cross);
        panel.closeButton.RectTransform().Place(new Vector2(1, 1), new Vector2(64, 64), new Vector2(-16, -16), new Vector2(1, 1));
        return root.SceneObject;
    }

    static SceneObject Freecoin()
    {
        var (root, panel) = PanelTemplates.Root<FreecoinTips>(PanelName.FreecoinTips);
        var card = PanelTemplates.Card(root, new Vector2(560, 480));
        Label(card, "Title", "FREE COINS", P.Large, P.Gold).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(500, 60), new Vector2(0, -30), new Vector2(0.5f, 1));
        Icon(card, "Glow", S.Ring, P.Gold.WithAlpha(0.55f), 170).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(170, 170), new Vector2(0, 60));
        // Puts the coins at x -34, 0 and 34. The i % 2 lowers only the middle one, to 56 against
        // 66, and at 90 wide they overlap into a small pile.
        for (var i = 0; i < 3; i++)
            Icon(card, "Coin" + i, S.Coin, Color.White, 90).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(90, 90), new Vector2(-34 + 34 * i, 66 - 10 * (i % 2)));
        // This amount and the daily limit in the hint are written into the labels, so a change to
        // the rule behind either needs a change here too.
        Label(card, "Amount", "+50", 48, P.Text).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 60), new Vector2(0, -52));
        Label(card, "Hint", "Watch a short video (up to 4 a day)", P.Small, P.TextDim).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(500, 36), new Vector2(0, -98));
        panel.okBtn = MakeButton(card, "okBtn", "WATCH", P.Violet, new Vector2(240, 84), S.Video, 30);
        panel.okBtn.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(240, 84), new Vector2(-130, 30), new Vector2(0.5f, 0));
        panel.cancelBtn = MakeButton(card, "cancelBtn", "NO THANKS", new Color(0.4f, 0.44f, 0.6f), new Vector2(220, 84), fontSize: 26);
        panel.cancelBtn.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(220, 84), new Vector2(130, 30), new Vector2(0.5f, 0));
        return root.SceneObject;
    }
}
