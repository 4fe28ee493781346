/*
 * Builds the object trees of three match screens in code: each public method takes a root and
 * panel component from PanelTemplates.Root, hangs boxes, icons, labels and buttons on it, stores
 * the ones the panel works with in the component's fields, and returns the root object.
 * PanelTemplates.Register passes these methods on as factories, so they take no arguments and keep
 * no state between calls. No match data is read here: texts are starting values, and optional
 * pieces such as the countdown, the kill badge and the ad buttons are left inactive. Positions are
 * offsets from an anchor given as a fraction of the parent, and many depend on the size of a
 * neighbour, so a changed size usually means checking the offsets around it.
 */
using System.Numerics;
using Throng.Engine.UI;
using Throng.Game.UI;
using static Throng.Game.Content.UiKit;
using P = Throng.Game.Content.UiPalette;
using S = Throng.Game.Content.UiSprites;

namespace Throng.Game.Content.Panels;

/// <summary>Templates of the in-match display, the elimination screen and the end-of-match ranking.</summary>
static class MatchTemplates
{
    /// <summary>
    /// Sets both the number of rows and the board's height, but the narrow-window position of the
    /// first-match hint is a literal that fits three rows and must be moved by hand if this
    /// changes.
    /// </summary>
    public const int TopRows = 3;
    /// <summary>
    /// Nine rows of 42 with eight gaps of 4 take 410 units of the ranking card's height, so raising
    /// this needs more room in the card.
    /// </summary>
    public const int EndRows = 9;

    /// <summary>
    /// Assembles the in-match display from the screen's edges inwards. Row builds the ranking
    /// lines, and the finished pieces go into the fields of game before the root is returned.
    /// </summary>
    public static SceneObject Game()
    {
        // Root has already put a CanvasGroup on this object, which is what lets the lookup below
        // use the null-forgiving operator.
        var (root, game) = PanelTemplates.Root<GamePanel>(PanelName.GamePanel);
        PanelTemplates.Music(root, GameSounds.FightMusic);
        // The display never takes the pointer: drags go through to the leader control.
        root.SceneObject.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        (game.guideRoot, game.guideTemplate) = GuideTemplate.Build(root);

        // Hangs from the top centre. The x of its narrow position, 16 + 300 + 12 = 328, is the
        // rank board's left margin plus its width plus a gap of 12, so it must follow any change
        // to the board.
        var clock = Box(root, "Clock", P.Panel, S.Pill).RectTransform;
        clock.Place(new Vector2(0.5f, 1), new Vector2(200, 64), new Vector2(0, -18));
        // In a narrow window the clock sits right of the rank board instead of over it.
        var narrowClock = clock.SceneObject.AddComponent<NarrowPlace>();
        (narrowClock.anchor, narrowClock.position, narrowClock.pivot) = (new Vector2(0, 1), new Vector2(16 + 300 + 12, -18), new Vector2(0, 1));
        Icon(clock, "Icon", S.Clock, P.Gold, 34).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(34, 34), new Vector2(18, 0), new Vector2(0, 0.5f));
        // This label is not stored in a field of game here, and neither is the countdown below, so
        // their object names are the handle that remains; keep them stable.
        Label(clock, "text_time", "02:00", 34, P.Text).RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(50, 0), new Vector2(-10, 0));
        var countDown = Node(root, "obj_countDown");
        // Top right under the kill counter, clear of the crowd in the middle of the screen.
        countDown.Place(new Vector2(1, 1), new Vector2(150, 120), new Vector2(-16, -92), new Vector2(1, 1));
        // Stretched over its parent node, so the number is moved and sized through obj_countDown,
        // and hiding that node hides it too.
        Label(countDown, "text_countDown", "10", 96, P.Gold).RectTransform.Stretch();
        countDown.SceneObject.SetActive(false);

        // Top ranks, top left.
        var board = Box(root, "TopRank", P.Panel).RectTransform;
        // With three rows the height is 40 + 3 * 44 = 172: 40 for the caption strip and 44 for
        // each row.
        board.Place(new Vector2(0, 1), new Vector2(300, 40 + TopRows * 44), new Vector2(16, -16));
        Label(board, "Caption", "TOP CROWDS", 16, P.TextDim).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(280, 30), new Vector2(0, -6), new Vector2(0.5f, 1));
        // Filled from the top down, so index 0 is the uppermost row; the array's length equals the
        // number of rows built.
        game.TopRank = new RankItem[TopRows];
        for (var i = 0; i < TopRows; i++)
        {
            var row = Row(board, "Rank" + (i + 1), own: false);
            // Rows are 42 high on a pitch of 44, leaving 2 between them: tops fall at -36, -80 and
            // -124, and the last row ends at -166, inside the board's 172.
            row.RectTransform().Place(new Vector2(0.5f, 1), new Vector2(284, 42), new Vector2(0, -36 - i * 44), new Vector2(0.5f, 1));
            game.TopRank[i] = row;
        }
        // The player's own row under the board.
        game.selfRank = Row(root, "selfRank", own: true);
        // For three rows y is -40 - 132 - 26 = -198. A board hung at -16 with a height of 172 ends
        // at -188, so a gap of 10 remains, and the row moves down by itself when TopRows grows.
        game.selfRank.RectTransform().Place(new Vector2(0, 1), new Vector2(300, 48), new Vector2(16, -40 - TopRows * 44 - 26));

        // Kills, top right.
        var kills = Box(root, "Kills", P.Panel, S.Pill).RectTransform;
        // Its lower edge lies near -80, and the countdown starts at -92, so making this pill
        // taller would run it into the countdown.
        kills.Place(new Vector2(1, 1), new Vector2(150, 60), new Vector2(-16, -20));
        Icon(kills, "Icon", S.Skull, P.Danger, 36).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(36, 36), new Vector2(16, 0), new Vector2(0, 0.5f));
        game.text_killnum = Label(kills, "text_killnum", "0", 32, P.Text, TextAnchor.MiddleRight);
        // The text area starts at 60 because the skull covers 16 to 52; right alignment lets
        // longer numbers grow towards the icon while the last digit stays put.
        game.text_killnum.RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(60, 0), new Vector2(-22, 0));

        var badge = Box(root, "killNode", P.Danger, S.Pill);
        badge.RectTransform.Place(new Vector2(0.5f, 0.78f), new Vector2(260, 64), Vector2.Zero);
        Icon(badge.RectTransform, "Icon", S.Skull, P.Text, 40).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(18, 0), new Vector2(0, 0.5f));
        Label(badge.RectTransform, "Caption", "KILL", 28, P.Text, TextAnchor.MiddleLeft).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(100, 50), new Vector2(70, 0), new Vector2(0, 0.5f));
        // The gold is passed through UiContrast together with the badge's red, because the number
        // is drawn on that red and not on the usual dark panel.
        game.killValue = Label(badge.RectTransform, "killValue", "1", 34, UiContrast.Legible(P.Gold, P.Danger), TextAnchor.MiddleRight);
        game.killValue.RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(150, 0), new Vector2(-24, 0));
        // The panel gets the whole badge object, so one switch shows or hides the icon, caption
        // and number together.
        game.killNode = badge.SceneObject;
        badge.SceneObject.SetActive(false);

        var finger = Node(root, "guidFinger");
        finger.Place(new Vector2(0.5f, 0.28f), new Vector2(420, 160), Vector2.Zero);
        Icon(finger, "Finger", S.Finger, Color.White.WithAlpha(0.9f), 84).RectTransform.Place(new Vector2(0.5f, 0.6f), new Vector2(84, 84), Vector2.Zero);
        Label(finger, "Hint", "Drag to lead your crowd", P.Body, P.Text).RectTransform.Place(new Vector2(0.5f, 0), new Vector2(420, 40), new Vector2(0, 10), new Vector2(0.5f, 0));
        // Attached to the parent node, so the finger and its hint are handled as one and keep
        // their spacing.
        finger.SceneObject.AddComponent<Bob>();
        game.guidFinger = finger.SceneObject;

        // The first match's advice, under the clock, clear of the crowd in the middle.
        var hint = Box(root, "obj_firstHint", P.Shade, S.Pill);
        // The display's canvas group already lets the pointer through; this keeps the box itself
        // out of hit tests as well.
        hint.RaycastTarget = false;
        // The clock reaches from -18 down to about -82, so -92 leaves a gap of 10. The narrow
        // position of -262 does the same job under the player's own row, which ends at -198 - 48 =
        // -246.
        hint.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(640, 44), new Vector2(0, -92), new Vector2(0.5f, 1));
        var advice = Label(hint.RectTransform, "text_firstHint", "Gather people before you meet a rival: bigger crowds win.", 19, P.Text);
        // The box is only 44 high, so the advice must stay on one line; a longer text has to fit
        // the 640 - 2 * 16 = 608 units of width.
        advice.Wrap = false;
        advice.RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(16, 0), new Vector2(-16, 0));
        // In a narrow window the clock sits beside the rank board: the advice goes under the board.
        var narrowHint = hint.SceneObject.AddComponent<NarrowPlace>();
        (narrowHint.anchor, narrowHint.position, narrowHint.pivot) = (new Vector2(0.5f, 1), new Vector2(0, -262), new Vector2(0.5f, 1));
        game.firstMatchHint = hint.SceneObject;
        hint.SceneObject.SetActive(false);
        game.giveIteminfo = "Welcome! Your boosts are on the home screen.";
        return root.SceneObject;
    }

    /// <summary>
    /// Builds one ranking line and wires its parts into a RankItem. The caller must place it, since
    /// the board's rows and the player's own row differ in size and anchor; own only selects the
    /// lighter background.
    /// </summary>
    static RankItem Row(RectTransform parent, string name, bool own)
    {
        var bg = Box(parent, name, own ? P.PanelLight : new Color(1, 1, 1, 0.06f), S.Pill);
        bg.RaycastTarget = false;
        var rt = bg.RectTransform;
        var item = bg.SceneObject.AddComponent<RankItem>();
        item.bg = bg;
        item.text_ranknum = Label(rt, "text_ranknum", "#1", 22, P.Text, TextAnchor.MiddleLeft);
        // Both anchors lie on the left edge, so this column is a fixed 46 wide (14 to 60) however
        // wide the row is.
        item.text_ranknum.RectTransform.Span(new Vector2(0, 0), new Vector2(0, 1), new Vector2(14, 0), new Vector2(60, 0));
        item.text_playername = Label(rt, "text_playername", "", 22, P.Text, TextAnchor.MiddleLeft);
        item.text_playername.Truncate = true;
        // The right inset of 112 clears what stands there: the number takes the 76 units from -84
        // to -8 and the icon the 24 from -108 to -84. Long names are truncated at that border
        // instead of running under the icon.
        item.text_playername.RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(64, 0), new Vector2(-112, 0));
        item.img_people = Icon(rt, "img_people", S.People, P.Text, 24);
        item.img_people.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(24, 24), new Vector2(-84, 0), new Vector2(1, 0.5f));
        // Room for four digits on one line.
        item.text_peoplenum = Label(rt, "text_peoplenum", "×1", 22, P.Text, TextAnchor.MiddleRight);
        item.text_peoplenum.Wrap = false;
        item.text_peoplenum.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(76, 36), new Vector2(-8, 0), new Vector2(1, 0.5f));
        return item;
    }

    /// <summary>
    /// Builds the elimination card. The reddish shade replaces the default one of
    /// PanelTemplates.Card, and the card itself is handed to the panel as well as its texts and
    /// buttons.
    /// </summary>
    public static SceneObject Kill()
    {
        var (root, kill) = PanelTemplates.Root<KillPanel>(PanelName.KillPanel);
        var card = PanelTemplates.Card(root, new Vector2(560, 470), new Color(0.25f, 0.02f, 0.06f, 0.6f));
        kill.card = card;
        var skull = Icon(card, "Skull", S.Skull, P.Danger, 120);
        // Raised by 60, half its height, so the skull straddles the card's upper edge and ends at
        // -60, just above the title at -70.
        skull.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(120, 120), new Vector2(0, 60), new Vector2(0.5f, 1));
        Label(card, "Title", "ELIMINATED!", 52, P.Danger).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 70), new Vector2(0, -70), new Vector2(0.5f, 1));
        // The three lines are 50 apart and 44 high, each centred on its y, so a gap of 6 is left
        // between them; a fourth at -310 would end at -332, above the button row, whose top is at
        // -350.
        Line(card, "Rank", "Your rank", -160, out kill.text_rank);
        Line(card, "Killer", "Converted by", -210, out kill.text_killer);
        Line(card, "Reward", "Experience", -260, out kill.text_reward);
        // The buttons sit in a centred row: Continue alone is centred, the try-again offer joins it when ready.
        var buttons = Node(card, "Buttons");
        buttons.Place(new Vector2(0.5f, 0), new Vector2(500, 84), new Vector2(0, 36), new Vector2(0.5f, 0));
        var row = buttons.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // Children are laid out in the order they are made, so Continue stands left of the offer;
        // together they need 230 + 20 + 230 = 480 of the row's 500.
        kill.btn_continue = MakeButton(buttons, "btn_continue", "Continue", P.Sky, new Vector2(230, 84));
        kill.ad_btn = MakeButton(buttons, "ad_btn", "Retry +10", P.Play, new Vector2(230, 84), S.Video, 26);
        kill.ad_btn.SceneObject.SetActive(false);
        PanelTemplates.AdBadge(kill.ad_btn, "gi_gameover_tryAgain");
        return root.SceneObject;
    }

    /// <summary>
    /// Makes one caption and value pair. Both labels cover the whole line, one aligned left and one
    /// right, so they share the width without a fixed column; the empty value label goes back
    /// through value for the panel to fill.
    /// </summary>
    static void Line(RectTransform card, string name, string caption, float y, out Text? value)
    {
        var line = Node(card, name);
        line.Place(new Vector2(0.5f, 1), new Vector2(440, 44), new Vector2(0, y), new Vector2(0.5f, 0.5f));
        Label(line, "Caption", caption, P.Body, P.TextDim, TextAnchor.MiddleLeft).RectTransform.Stretch();
        value = Label(line, "Value", "", P.Body, P.Text, TextAnchor.MiddleRight);
        value.RectTransform.Stretch();
    }

    /// <summary>
    /// Builds the ranking card from the top down: title, column headings, a list of EndRows lines
    /// made by EndRow, then the buttons. The card's height follows the window, and the list between
    /// heading and buttons absorbs the difference.
    /// </summary>
    public static SceneObject End()
    {
        var (root, end) = PanelTemplates.Root<EndPanel>(PanelName.EndPanel);
        Box(root, "Shade", P.Shade, null).RectTransform.Stretch();
        var card = Box(root, "Card", P.Panel).RectTransform;
        // Clear of the banner strip at the bottom, and never wider than the window.
        card.Span(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(-400, 66), new Vector2(400, -12));
        card.SceneObject.AddComponent<FitWidth>().maxWidth = 800;
        end.card = card;
        Label(card, "Title", "MATCH OVER", 48, P.Gold).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(600, 64), new Vector2(0, -12), new Vector2(0.5f, 1));
        var header = Node(card, "Header");
        // A strip 30 high right under the title, which ends at -76. The list below starts at -112,
        // leaving 4 between the heading and the first row.
        header.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(30, -108), new Vector2(-30, -78));
        HeaderCell(header, "Rank", 0f, 0.15f, TextAnchor.MiddleLeft);
        HeaderCell(header, "Crowd", 0.15f, 0.62f, TextAnchor.MiddleLeft);
        HeaderCell(header, "Size", 0.62f, 0.76f, TextAnchor.MiddleRight);
        HeaderCell(header, "EXP", 0.76f, 0.88f, TextAnchor.MiddleRight);
        HeaderCell(header, "Coins", 0.88f, 1f, TextAnchor.MiddleRight);
        var list = Node(card, "Rows");
        // The bottom inset of 116 keeps the list above the buttons, which reach up to 18 + 84 =
        // 102.
        list.Span(Vector2.Zero, Vector2.One, new Vector2(24, 116), new Vector2(-24, -112));
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4;
        // The layout sets each row's width, which is why EndRow gives only a height.
        layout.ControlChildCrossSize = true;
        end.allranklist = new SettlementItem[EndRows];
        // The list is in display order: index 0 is the top row, and each entry must exist before
        // the panel fills it.
        for (var i = 0; i < EndRows; i++) end.allranklist[i] = EndRow(list, i);
        end.myBG = UiSprites.Get(S.Round);
        end.otherBG = UiSprites.Get(S.Pill);
        // A centred row: the chest offer joins Continue only while it is available.
        var buttons = Node(card, "Buttons");
        buttons.Place(new Vector2(0.5f, 0), new Vector2(560, 84), new Vector2(0, 18), new Vector2(0.5f, 0));
        var row = buttons.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 40;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // Made before Continue, so it appears on its left; both need 220 + 40 + 280 = 540 of the
        // row's 560.
        end.button_ad = MakeButton(buttons, "button_ad", "Chest", P.Violet, new Vector2(220, 84), S.Chest, 28);
        end.button_ad.SceneObject.SetActive(false);
        PanelTemplates.AdBadge(end.button_ad, "gi_chest_end");
        end.btn_continue = MakeButton(buttons, "btn_continue", "Continue", P.Play, new Vector2(280, 84));
        return root.SceneObject;
    }

    /// <summary>
    /// from and to are fractions of the header's width, and EndRow repeats the same column borders
    /// (0.15, 0.62, 0.76, 0.88), so change both together. The text also serves as the object's
    /// name.
    /// </summary>
    static void HeaderCell(RectTransform header, string text, float from, float to, TextAnchor anchor) =>
        Label(header, text, text, 18, P.TextDim, anchor).RectTransform.Span(new Vector2(from, 0), new Vector2(to, 1), Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// Builds one line of the final ranking; i is zero-based and only names the object, since the
    /// layout group decides the position. The parts are made from back to front: background, veil,
    /// chip, then texts and icons.
    /// </summary>
    static SettlementItem EndRow(RectTransform list, int i)
    {
        var bg = Box(list, "Row" + (i + 1), Color.White, S.Pill);
        bg.RaycastTarget = false;
        // The width of 0 is filled in by the list's layout group; only the height of 42 counts
        // here.
        bg.RectTransform.SizeDelta = new Vector2(0, 42);
        var row = bg.SceneObject.AddComponent<SettlementItem>();
        row.bg = bg;
        var rt = bg.RectTransform;
        // A tinted veil keeps the white row background from glaring; the own row is tinted in its crowd colour.
        row.veil = Box(rt, "Veil", new Color(0.07f, 0.08f, 0.17f, 0.92f), S.Pill);
        row.veil.RaycastTarget = false;
        // Inset by 2 on each side, so a thin rim of the background colour stays visible around the
        // veil.
        row.veil.RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(2, 2), new Vector2(-2, -2));
        row.rankChip = Box(rt, "RankChip", P.Night, S.Pill);
        row.rankChip.RaycastTarget = false;
        row.rankChip.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(80, 34), new Vector2(6, 0), new Vector2(0, 0.5f));
        // The rank labels carry their own large sizes (50 and 40): laid out roomy, drawn at 0.6 to fit the row.
        row.text_rank = Label(rt, "text_rank", "", 26, P.Text, TextAnchor.MiddleLeft);
        row.text_rank.Wrap = false;
        // The box of 150 by 64 shrinks to 90 by 38.4 and so fits the 42 high row. Its pivot is on
        // the left edge, so scaling leaves the text's start at 14.
        row.text_rank.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(150, 64), new Vector2(14, 0), new Vector2(0, 0.5f));
        row.text_rank.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        var die = Icon(rt, "img_die", S.Skull, P.Danger, 30);
        // Placed by fraction: at the full card width a row is 800 - 48 = 752 wide, so 0.06 gives
        // about 45, nearly the middle of the rank chip (6 + 40 = 46).
        die.RectTransform.Place(new Vector2(0.06f, 0.5f), new Vector2(30, 30), Vector2.Zero);
        row.img_die = die.SceneObject;
        row.text_name = Label(rt, "text_name", "", 24, P.Text, TextAnchor.MiddleLeft);
        // Ends at 0.55, short of the Crowd heading's 0.62, to leave room for the people icon
        // centred at 0.6.
        row.text_name.RectTransform.Span(new Vector2(0.15f, 0), new Vector2(0.55f, 1), Vector2.Zero, Vector2.Zero);
        row.img_people = Icon(rt, "img_people", S.People, P.Text, 24);
        row.img_people.RectTransform.Place(new Vector2(0.6f, 0.5f), new Vector2(24, 24), Vector2.Zero);
        row.text_peoplenum = Label(rt, "text_peoplenum", "", 24, P.Text, TextAnchor.MiddleRight);
        row.text_peoplenum.RectTransform.Span(new Vector2(0.62f, 0), new Vector2(0.76f, 1), Vector2.Zero, Vector2.Zero);
        row.text_level = Label(rt, "text_level", "", 24, P.Text, TextAnchor.MiddleRight);
        row.text_level.RectTransform.Span(new Vector2(0.76f, 0), new Vector2(0.88f, 1), Vector2.Zero, Vector2.Zero);
        row.text_gold = Label(rt, "text_gold", "", 24, P.Gold, TextAnchor.MiddleRight);
        row.text_gold.RectTransform.Span(new Vector2(0.88f, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(-14, 0));
        return row;
    }
}
