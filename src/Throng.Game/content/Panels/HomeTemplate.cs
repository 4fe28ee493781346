/*
 * Builds the home screen as a tree of widgets and hands references to many of them to the
 * HomePanel component on it. Build works from the top bar down: widgets placed straight on the
 * root stay when hideGroup is hidden, while those under the group go with it. SideButton and Item
 * make the repeated pieces; Item sets no panel field, so its widgets are known by their object
 * names. Later siblings draw over earlier ones, so the order of creation matters. Positions are
 * hand-fitted to each other, so moving one widget usually means rechecking its neighbours.
 */
using System.Numerics;
using Throng.Engine.UI;
using Throng.Game.UI;
using static Throng.Game.Content.UiKit;
using P = Throng.Game.Content.UiPalette;
using S = Throng.Game.Content.UiSprites;

namespace Throng.Game.Content.Panels;

/// <summary>The home screen's template: player card, coins, side buttons, skin arrows, item bar and Play.</summary>
static class HomeTemplate
{
    public static SceneObject Build()
    {
        var (root, home) = PanelTemplates.Root<HomePanel>(PanelName.HomePanel);
        PanelTemplates.Music(root, GameSounds.HomeMusic);
        // Soft vignettes top and bottom keep the texts readable over the city.
        Box(root, "TopShade", new Color(0.05f, 0.07f, 0.16f, 0.55f), null).RectTransform.Span(new Vector2(0, 1), Vector2.One, new Vector2(0, -150), Vector2.Zero);
        // Anchored to the bottom edge and 260 high, enough to reach behind Play and the item
        // cards, whose tops lie at 130 + 118 = 248.
        Box(root, "BottomShade", new Color(0.05f, 0.07f, 0.16f, 0.55f), null).RectTransform.Span(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 260));

        // Player card, top left.
        var cardImg = Box(root, "PlayerCard", P.Panel);
        var card = cardImg.RectTransform;
        card.Place(new Vector2(0, 1), new Vector2(420, 120), new Vector2(20, -20));
        var star = Icon(card, "LevelStar", S.Star, P.Gold, 96);
        star.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(12, 0), new Vector2(0, 0.5f));
        home.text_level = Label(star.RectTransform, "text_level", "1", 34, P.Night);
        home.text_level.RectTransform.Stretch();
        var nameBox = Box(card, "input_name", new Color(1, 1, 1, 0.1f), S.Pill);
        // The star covers 12 to 108 across the card, so 118 leaves a gap of 10; a width of 290
        // then ends at 408, 12 short of the card's edge. The experience bar repeats the same
        // column.
        nameBox.RectTransform.Place(new Vector2(0, 1), new Vector2(290, 48), new Vector2(118, -12));
        var nameText = Label(nameBox.RectTransform, "Text", "", P.Body, P.Text, TextAnchor.MiddleLeft);
        // The inset of 18 at both ends keeps typed text off the pill's rounded caps.
        nameText.RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(18, 0), new Vector2(-18, 0));
        var input = nameBox.SceneObject.AddComponent<InputField>();
        input.TextComponent = nameText;
        input.CharacterLimit = 12;
        input.CaretColor = P.Gold;
        home.input_name = input;
        home.slider_exp = Bar(card, "slider_exp", new Color(1, 1, 1, 0.14f), UiContrast.Deepen(P.Sky, P.Text), new Vector2(290, 22));
        home.slider_exp.RectTransform().Place(new Vector2(0, 0), new Vector2(290, 22), new Vector2(118, 24));
        home.text_exp = Label(home.slider_exp.RectTransform(), "text_exp", "0/10", 16, P.Text);
        home.text_exp.RectTransform.Stretch();

        // Best crowd, under the card.
        var best = Box(root, "BestCrowd", P.Panel, S.Pill).RectTransform;
        // The drop of 156 is the card's inset of 20, its height of 120 and a gap of 16; a taller
        // card needs a larger drop here.
        best.Place(new Vector2(0, 1), new Vector2(300, 54), new Vector2(20, -156));
        Icon(best, "Icon", S.Crown, P.Gold, 36).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(36, 36), new Vector2(16, 0), new Vector2(0, 0.5f));
        Label(best, "Caption", "Best crowd", P.Small, P.TextDim, TextAnchor.MiddleLeft).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(130, 40), new Vector2(62, 0), new Vector2(0, 0.5f));
        home.text_basenum = Label(best, "text_basenum", "0", P.Body, P.Text, TextAnchor.MiddleRight);
        // Caption 62–192, number 202–282: a four-digit best never runs into the caption.
        home.text_basenum.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(80, 40), new Vector2(-18, 0), new Vector2(1, 0.5f));

        // Coins, top right.
        var coins = Box(root, "Coins", P.Panel, S.Pill).RectTransform;
        coins.Place(new Vector2(1, 1), new Vector2(260, 64), new Vector2(-20, -24));
        Icon(coins, "Coin", S.Coin, Color.White, 50).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(50, 50), new Vector2(8, 0), new Vector2(0, 0.5f));
        home.text_gold = Label(coins, "text_gold", "0", 32, P.Gold, TextAnchor.MiddleLeft);
        // The coin icon ends at 58 and the plus button starts at 260 - 6 - 52 = 202, so the amount
        // has 66 to 196 to itself.
        home.text_gold.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(130, 50), new Vector2(66, 0), new Vector2(0, 0.5f));
        home.text_gold.SceneObject.AddComponent<RollText>();

        // Shown only while progress cannot be saved: a pill under the top bar, clear of the card and the coins.
        var save = Box(root, "SaveProblem", P.Panel, S.Pill).RectTransform;
        // The best-crowd pill ends 156 + 54 = 210 below the top, so starting at 224 clears it by
        // height alone, whatever the window's width.
        save.Place(new Vector2(0.5f, 1), new Vector2(780, 44), new Vector2(0, -224), new Vector2(0.5f, 1));
        home.text_save = Label(save, "text_save", "", P.Small, P.Danger);
        home.text_save.RectTransform.Stretch();
        // The field holds the whole pill, not only its text, so switching it on or off takes the
        // backdrop along.
        home.save_line = save.SceneObject;
        save.SceneObject.SetActive(false);

        // Stretched over the root so that its children can anchor to the screen's edges and
        // corners as if they were placed on the root itself.
        var group = Node(root, "hideGroup").Stretch();
        home.btn_setting = MakeButton(group, "btn_setting", "", P.Panel, new Vector2(72, 72), S.Gear);
        // The coin pill ends at 24 + 64 = 88 below the top, which leaves 12 above the gear.
        home.btn_setting.RectTransform().Place(new Vector2(1, 1), new Vector2(72, 72), new Vector2(-20, -100), new Vector2(1, 1));
        home.hideGroup = group.SceneObject;
        // A child of the coin pill, not of the group, so it stays visible with the coins when the
        // group is hidden.
        home.gold_btn = MakeButton(coins, "gold_btn", "+", P.Play, new Vector2(52, 52), fontSize: 36);
        home.gold_btn.RectTransform().Place(new Vector2(1, 0.5f), new Vector2(52, 52), new Vector2(-6, 0), new Vector2(1, 0.5f));

        // Side buttons.
        home.btn_skinshop = SideButton(group, "btn_skinshop", "Skins", S.Shirt, P.Pink, new Vector2(0, 0.5f), new Vector2(20, 72));
        home.btn_collect = SideButton(group, "btn_collect", "Games", S.Grid, P.Violet, new Vector2(0, 0.5f), new Vector2(20, -72));
        home.btn_wheel = SideButton(group, "btn_wheel", "Wheel", S.Wheel, P.Gold, new Vector2(1, 0.5f), new Vector2(-20, 72));
        home.text_wheel = Label(home.btn_wheel.RectTransform(), "text_wheel", "Receive", 16, P.Text);
        // Hangs below the button, from 6 to 30 under its edge. The wheel and daily buttons are 144
        // apart and 96 high, so the gap of 48 between them has room for it.
        home.text_wheel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(110, 24), new Vector2(0, -6), new Vector2(0.5f, 1));
        home.btn_check = SideButton(group, "btn_check", "Daily", S.Calendar, P.Sky, new Vector2(1, 0.5f), new Vector2(-20, -72));
        // In a short window the side buttons move apart and down, clear of the best-crowd pill and the wheel's wait.
        foreach (var (button, offset) in new[] { (home.btn_skinshop, new Vector2(20, 40)), (home.btn_collect, new Vector2(20, -120)), (home.btn_wheel, new Vector2(-20, 40)), (home.btn_check, new Vector2(-20, -120)) })
        {
            var rt = button.RectTransform();
            // A width limit of 0 can never be met, so only a height under 680 moves the button.
            // Anchor and pivot are copied from the placement SideButton has just made, so only the
            // offset changes. At height 600 the upper button's top would be 300 - 72 - 48 = 180
            // from the top, behind the pill that ends at 210; with the offset of 40 it is 212.
            var shortPlace = rt.SceneObject.AddComponent<NarrowPlace>();
            (shortPlace.narrowerThan, shortPlace.shorterThan) = (0f, 680f);
            (shortPlace.anchor, shortPlace.position, shortPlace.pivot) = (rt.AnchorMin, offset, rt.Pivot);
        }

        // Skin arrows either side of the idle leader.
        home.btn_left = MakeButton(group, "btn_left", "", new Color(1, 1, 1, 0.22f), new Vector2(76, 76), S.ArrowLeft);
        // The two arrows mirror each other at 190 from the centre, which leaves 380 - 76 = 304
        // free between them for the leader.
        home.btn_left.RectTransform().Place(new Vector2(0.5f, 0.5f), new Vector2(76, 76), new Vector2(-190, 10));
        home.btn_right = MakeButton(group, "btn_right", "", new Color(1, 1, 1, 0.22f), new Vector2(76, 76), S.ArrowRight);
        home.btn_right.RectTransform().Place(new Vector2(0.5f, 0.5f), new Vector2(76, 76), new Vector2(190, 10));

        // Item bar and Play.
        var bar = Node(group, "ItemBar");
        bar.Place(new Vector2(0.5f, 0), new Vector2(460, 150), new Vector2(0, 130), new Vector2(0.5f, 0));
        // The strings become object names and must match whatever looks the widgets up, including
        // uneven spellings such as buffmagnetic. Cards 118 wide at steps of 150 leave 32 between
        // neighbours.
        PanelTemplates.AdBadge(Item(bar, -150, "speedBtn", "text_speed", "goldSpeed", "speedUseState", "buffSpeed", "adSpeed", S.Bolt, P.Gold, 200, "Speed"), "gi_speed_home");
        PanelTemplates.AdBadge(Item(bar, 0, "magneticBtn", "text_magnetic", "goldMagnetic", "magneticUseState", "buffmagnetic", "adMagnetic", S.Magnet, P.Pink, 300, "Magnet"), "gi_magnet_home");
        // Passing null for the armed name means this item gets no ring.
        PanelTemplates.AdBadge(Item(bar, 150, "addPeopleBtn", "text_add_people", "goldAddPeople", "addPeopleUseState", null, "adAddPeople", S.People, P.Sky, 250, "+10"), "gi_Addpeople_home");
        // Item gives each card the ItemOff sprite as well, so a card looks unselected even before
        // the item system sets a sprite.
        home.itemSytem.selectSprite = UiSprites.Get(S.ItemOn);
        home.itemSytem.noSelectSprite = UiSprites.Get(S.ItemOff);

        home.btn_play = MakeButton(group, "btn_play", "PLAY", P.Play, new Vector2(340, 96), S.Play, 44);
        // Covers 22 to 118 above the bottom edge, 12 below the item bar that starts at 130.
        home.btn_play.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(340, 96), new Vector2(0, 22), new Vector2(0.5f, 0));
        return root.SceneObject;
    }

    /// <summary>
    /// Makes a square icon button with its caption along the bottom. The pivot takes its x from the
    /// anchor, so an offset of 20 insets it from the left edge and -20 from the right; the
    /// caption's colour is derived from the button's.
    /// </summary>
    static Button SideButton(RectTransform parent, string name, string label, string icon, Color color, Vector2 anchor, Vector2 offset)
    {
        var b = MakeButton(parent, name, "", color, new Vector2(96, 96), icon);
        b.RectTransform().Place(anchor, new Vector2(96, 96), offset, new Vector2(anchor.X, 0.5f));
        var text = Label(b.RectTransform(), "Caption", label, 18, UiContrast.TextOn(color));
        text.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(110, 24), new Vector2(0, 12), new Vector2(0.5f, 0.5f));
        return b;
    }

    /// <summary>Builds one item of the bar; returns its video button.</summary>
    static Button Item(RectTransform bar, float x, string btn, string stock, string price, string useState, string? armed, string ad, string icon, Color color, int cost, string caption)
    {
        var b = MakeButton(bar, btn, "", Color.White, new Vector2(118, 118));
        // Relies on MakeButton putting an Image on the button's own object; without one the next
        // line would throw.
        var image = b.GetComponent<Image>()!;
        image.Sprite = UiSprites.Get(S.ItemOff);
        var rt = b.RectTransform();
        rt.Place(new Vector2(0.5f, 0), new Vector2(118, 118), new Vector2(x, 0), new Vector2(0.5f, 0));
        // The armed ring round the icon, between caption and price, drawn first so nothing is hidden under it.
        if (armed is not null)
        {
            var glow = Icon(rt, armed, S.Ring, P.Gold, 66);
            // Shares the icon's centre and is 14 wider, so 7 shows all round. It spans heights 30
            // to 96 and reaches 4 into both the caption's and the price's boxes.
            glow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(66, 66), new Vector2(0, 4));
            glow.SceneObject.SetActive(false);
        }
        // Caption on top, icon in the middle, price pill at the bottom: none of them overlap.
        Label(rt, "Caption", caption, 18, P.TextDim).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(110, 24), new Vector2(0, -14), new Vector2(0.5f, 0.5f));
        // Measured from the card's bottom, the price takes 4 to 34, the icon 37 to 89 and the
        // caption 92 to 116, so enlarging one of them soon touches another.
        Icon(rt, "Icon", icon, color, 52).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(52, 52), new Vector2(0, 4));
        var badge = Box(rt, "StockBadge", P.Danger, S.Circle);
        // Lets a press on the badge go through to the button beneath; the price pill does the
        // same.
        badge.RaycastTarget = false;
        // On the card's corner, clear of the caption's longest word.
        badge.RectTransform.Place(new Vector2(1, 1), new Vector2(34, 34), new Vector2(20, 20), new Vector2(1, 1));
        var stockText = Label(badge.RectTransform, stock, "", 18, P.Text);
        stockText.RectTransform.Stretch();
        // The badge shows only while there is stock: its text is empty otherwise.
        badge.SceneObject.AddComponent<HideWhenEmpty>().text = stockText;
        var priceBox = Box(rt, price, new Color(0.05f, 0.06f, 0.14f, 0.9f), S.Pill);
        priceBox.RaycastTarget = false;
        priceBox.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(104, 30), new Vector2(0, 4), new Vector2(0.5f, 0));
        // The cost is only written out as text here; nothing in this method charges it.
        var priceText = Label(priceBox.RectTransform, "Price", cost.ToString(System.Globalization.CultureInfo.InvariantCulture), 20, P.Gold, TextAnchor.MiddleRight);
        // The left inset of 30 is where the coin ends: 8 + 22.
        priceText.RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(30, 0), new Vector2(-14, 0));
        Icon(priceBox.RectTransform, "Coin", S.Coin, Color.White, 22).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(22, 22), new Vector2(8, 0), new Vector2(0, 0.5f));
        var use = Icon(rt, useState, S.Check, P.Play, 40);
        // Sticks out 14 at the top left corner, opposite the stock badge, so both can show at
        // once.
        use.RectTransform.Place(new Vector2(0, 1), new Vector2(40, 40), new Vector2(-14, 14), new Vector2(0, 1));
        use.SceneObject.SetActive(false);
        var video = MakeButton(bar, ad, "Free", P.Violet, new Vector2(104, 40), S.Video, 18);
        // A child of the bar rather than of the card, so it needs the card's x again; 126 puts it
        // 8 above the card's top at 118.
        video.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(104, 40), new Vector2(x, 126), new Vector2(0.5f, 0));
        video.SceneObject.SetActive(false);
        return video;
    }
}
