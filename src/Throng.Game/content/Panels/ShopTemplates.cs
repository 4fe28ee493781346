/*
 * Builds the object trees of the skin shop and the game modes screen in code, as well as the layer
 * coins fly on, and paints the pictures they need into the sprite atlas. SkinShop and Collect call
 * EnsureSprites first, then lay out their nodes and store the parts a panel works with in that
 * panel's fields before returning the root. MakeTile makes the shop's skin tile and leaves it
 * inactive, as are the mode tile and the coin. ShopLayout goes on running on the shop's root and
 * moves the tile list and details card when the width crosses its limit.
 */
using System.Numerics;
using Throng.Engine.UI;
using Throng.Game.UI;
using static Throng.Game.Content.UiKit;
using P = Throng.Game.Content.UiPalette;
using S = Throng.Game.Content.UiSprites;

namespace Throng.Game.Content.Panels;

/// <summary>The skin shop, the modes screen and the flying-coin layer, with the few sprites only they use.</summary>
public static class ShopTemplates
{
    /// <summary>
    /// Atlas keys: EnsureSprites stores each picture under its string and widgets ask for it by the
    /// same one. Of the Mode keys only ModeClassic is used by the templates here, as the picture a
    /// new mode tile starts with.
    /// </summary>
    public const string Lock = "Ui/Lock", Close = "Ui/Close", ModeClassic = "Ui/ModeClassic", ModeMega = "Ui/ModeMega", ModeVast = "Ui/ModeVast", ModeReplay = "Ui/ModeReplay", ModeFriends = "Ui/ModeFriends", Tile = "Ui/SkinTile";

    /// <summary>Paints the shop's and the modes screen's sprites once.</summary>
    public static void EnsureSprites()
    {
        var atlas = S.Ensure();
        // Lock is the first sprite added below, so finding it stands for the whole set. A new
        // sprite belongs after this check, or it would be painted again on each call.
        if (atlas.Get(Lock) is not null) return;
        atlas.Add(Lock, 64, 64, c =>
        {
            c.FillRing(32, 24, 16, 10, Color.White);
            c.FillRect(0, 24, 64, 40, Color.Clear);
            // Painted after the ring, which reaches down to y 40, so the body (y 26 to 60) covers
            // its lower part and the arch is left standing above.
            c.FillRoundedRect(12, 26, 40, 34, 8, Color.White);
            c.FillCircle(32, 40, 5, new Color(0.2f, 0.22f, 0.35f));
            c.FillRect(30, 40, 4, 10, new Color(0.2f, 0.22f, 0.35f));
        });
        // The tile carries its own colour: tinted white it shows at full strength (worn), grey at half.
        atlas.Add(Tile, 48, 48, c =>
        {
            // Deep enough for the white name on it.
            c.FillRoundedRect(0, 0, 48, 48, 16, new Color(0.3f, 0.37f, 0.7f));
            c.FillRoundedRect(3, 3, 42, 20, 10, new Color(1, 1, 1, 0.12f));
        }, new Vector4(18, 18, 18, 18));
        atlas.Add(Close, 64, 64, c =>
        {
            c.StrokeLine(16, 16, 48, 48, 9, Color.White);
            c.StrokeLine(48, 16, 16, 48, 9, Color.White);
        });
        // The classic match: a street seen from above with one big crowd closing on a small one.
        atlas.Add(ModeClassic, 256, 160, c =>
        {
            c.FillRoundedRect(0, 0, 256, 160, 18, new Color(0.32f, 0.56f, 0.36f));
            c.FillRect(0, 64, 256, 32, new Color(0.42f, 0.44f, 0.5f));
            c.FillRect(112, 0, 32, 160, new Color(0.42f, 0.44f, 0.5f));
            foreach (var (x, y) in new[] { (14, 10), (168, 10), (14, 108), (168, 108) })
                c.FillRoundedRect(x, y, 74, 42, 6, new Color(0.85f, 0.8f, 0.7f));
            var big = new Color(0.96f, 0.38f, 0.56f);
            var small = new Color(0.22f, 0.66f, 1f);
            // Each dot turns 2.4 radians (about 137.5 degrees) further than the last while its
            // distance grows with the square root of i, which spreads dots evenly instead of
            // lining them up in spokes. i = 1 lies 13 from the centre and i = 21 about 38; the 0.8
            // on y flattens the crowd.
            for (var i = 1; i < 22; i++)
            {
                var a = i * 2.4f;
                var r = 6f + 7f * MathF.Sqrt(i);
                c.FillCircle(72 + MathF.Cos(a) * r, 80 + MathF.Sin(a) * r * 0.8f, 7f, big);
            }
            // The same spiral with only five dots, so it ends about 20.7 from its centre against
            // the big crowd's 38.
            for (var i = 1; i < 6; i++)
            {
                var a = i * 2.4f;
                var r = 5f + 7f * MathF.Sqrt(i);
                c.FillCircle(200 + MathF.Cos(a) * r, 80 + MathF.Sin(a) * r * 0.8f, 7f, small);
            }
            // The white leaders come last because the nearest dots (13 away, radius 7) reach into
            // their radius of 10 and would cover them.
            c.FillCircle(72, 80, 10, Color.White);
            c.FillCircle(200, 80, 10, Color.White);
        });
        // The big crowd: the same streets packed edge to edge with nine crowds of small dots around their leaders.
        atlas.Add(ModeMega, 256, 160, c =>
        {
            c.FillRoundedRect(0, 0, 256, 160, 18, new Color(0.32f, 0.56f, 0.36f));
            c.FillRect(0, 64, 256, 32, new Color(0.42f, 0.44f, 0.5f));
            c.FillRect(112, 0, 32, 160, new Color(0.42f, 0.44f, 0.5f));
            // Indexed by k in the loop below, so it needs at least as many colours as there are
            // crowds.
            Color[] colours =
            [
                new(0.96f, 0.38f, 0.56f), new(0.22f, 0.66f, 1f), new(1f, 0.78f, 0.2f), new(0.55f, 0.9f, 0.35f), new(0.72f, 0.45f, 1f),
                new(1f, 0.55f, 0.25f), new(0.3f, 0.9f, 0.85f), new(0.95f, 0.95f, 0.95f), new(0.9f, 0.3f, 0.3f),
            ];
            for (var k = 0; k < 9; k++)
            {
                // Column from the remainder, row from the integer division: k = 5 is column 2, row
                // 1, so its centre is (214, 80).
                float cx = 42 + (k % 3) * 86, cy = 30 + (k / 3) * 50;
                for (var i = 1; i < 70; i++)
                {
                    var a = i * 2.4f;
                    // The last dot, i = 69, lies about 19.1 out, or 28.7 sideways after the 1.5
                    // stretch, which fits the 86 by 50 spacing of the centres.
                    var r = 2.3f * MathF.Sqrt(i);
                    c.FillCircle(cx + MathF.Cos(a) * r * 1.5f, cy + MathF.Sin(a) * r, 2.3f, colours[k]);
                }
                c.FillCircle(cx, cy, 4.5f, Color.White);
            }
        });
        // The vast crowd: the city seen from higher up, streets filled with twice the dots, nine crowds running into each other.
        atlas.Add(ModeVast, 256, 160, c =>
        {
            c.FillRoundedRect(0, 0, 256, 160, 18, new Color(0.3f, 0.5f, 0.34f));
            var street = new Color(0.42f, 0.44f, 0.5f);
            for (var i = 0; i < 2; i++)
            {
                // One street across and one down per pass: rows start at y 36 and 100, columns at
                // x 74 and 160.
                c.FillRect(0, 36 + i * 64, 256, 22, street);
                c.FillRect(74 + i * 86, 0, 22, 160, street);
            }
            Color[] colours =
            [
                new(0.96f, 0.38f, 0.56f), new(0.22f, 0.66f, 1f), new(1f, 0.78f, 0.2f), new(0.55f, 0.9f, 0.35f), new(0.72f, 0.45f, 1f),
                new(1f, 0.55f, 0.25f), new(0.3f, 0.9f, 0.85f), new(0.95f, 0.95f, 0.95f), new(0.9f, 0.3f, 0.3f),
            ];
            for (var k = 0; k < 9; k++)
            {
                // The same three by three grid, but odd crowds sit 6 lower so the rows look less
                // regular: k = 5 gives (222, 86).
                float cx = 34 + (k % 3) * 94, cy = 26 + (k / 3) * 54 + (k % 2) * 6;
                for (var i = 1; i < 150; i++)
                {
                    var a = i * 2.4f;
                    // With 149 dots the tighter 1.6 spacing ends about 19.5 out, nearly the same
                    // as the 69 dots of ModeMega, so each crowd gets denser rather than larger.
                    var r = 1.6f * MathF.Sqrt(i);
                    c.FillCircle(cx + MathF.Cos(a) * r * 1.5f, cy + MathF.Sin(a) * r, 1.6f, colours[k]);
                }
                c.FillCircle(cx, cy, 3.5f, Color.White);
            }
        });
        // Play with friends: three crowds of different colours, their leaders linked by dotted lines.
        atlas.Add(ModeFriends, 256, 160, c =>
        {
            c.FillRoundedRect(0, 0, 256, 160, 18, new Color(0.2f, 0.3f, 0.5f));
            (float X, float Y, Color Colour)[] crowds =
            [
                (62, 104, new Color(0.96f, 0.38f, 0.56f)), (128, 44, new Color(1f, 0.78f, 0.2f)), (194, 104, new Color(0.22f, 0.66f, 1f)),
            ];
            var link = new Color(1f, 1f, 1f, 0.55f);
            // The remainder closes the triangle: the pairs are 0 to 1, 1 to 2 and 2 to 0. The
            // links are painted before the crowds, which then cover any dots that fall under them.
            for (var k = 0; k < crowds.Length; k++)
            {
                var (ax, ay, _) = crowds[k];
                var (bx, by, _) = crowds[(k + 1) % crowds.Length];
                // Eight dots per link, at 0.22, 0.30 and so on up to 0.78 of the way, leaving both
                // ends free for the crowds.
                for (var t = 0.22f; t < 0.8f; t += 0.08f) c.FillCircle(ax + (bx - ax) * t, ay + (by - ay) * t, 3f, link);
            }
            foreach (var (x, y, colour) in crowds)
            {
                for (var i = 1; i < 14; i++)
                {
                    var a = i * 2.4f;
                    var r = 5f + 5.5f * MathF.Sqrt(i);
                    c.FillCircle(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r * 0.8f, 5.5f, colour);
                }
                c.FillCircle(x, y, 9, Color.White);
            }
        });
        // The replay: a little track of the leader's path under a rewind-and-play glyph.
        atlas.Add(ModeReplay, 256, 160, c =>
        {
            c.FillRoundedRect(0, 0, 256, 160, 18, new Color(0.2f, 0.24f, 0.4f));
            var path = new Color(1f, 1f, 1f, 0.35f);
            for (var i = 0; i < 24; i++)
            {
                var x = 24 + i * 9f;
                c.FillCircle(x, 124 + MathF.Sin(i * 0.45f) * 14, 3.5f, path);
            }
            // The leader's marker repeats the path formula for the last index, 23, and so lands on
            // the last dot at x 231. A change to the path's count, step or wave must be made here
            // too.
            c.FillCircle(24 + 23 * 9f, 124 + MathF.Sin(23 * 0.45f) * 14, 9, new Color(0.96f, 0.38f, 0.56f));
            c.FillRect(28, 146, 200, 6, new Color(1f, 1f, 1f, 0.2f));
            c.FillRect(28, 146, 130, 6, new Color(1f, 0.78f, 0.2f));
            // The knob sits where the yellow part ends, 28 + 130 = 158, and halfway down the 6
            // high bar.
            c.FillCircle(158, 149, 7, Color.White);
            // Rewind: two small left-pointing triangles; play: a big right-pointing one in a ring.
            for (var x0 = 40f; x0 < 70; x0 += 26)
                c.FillPolygon([new Vector2(x0, 58), new Vector2(x0 + 26, 38), new Vector2(x0 + 26, 78)], Color.White);
            c.FillRing(160, 58, 42, 35, Color.White);
            c.FillPolygon([new Vector2(146, 36), new Vector2(184, 58), new Vector2(146, 80)], Color.White);
        });
    }

    /// <summary>
    /// Creates the shop's nodes and hands the ones that change to SkinShopPanel's fields; names,
    /// prices and progress start empty or at zero and are not filled in here.
    /// </summary>
    public static SceneObject SkinShop()
    {
        EnsureSprites();
        var (root, shop) = PanelTemplates.Root<SkinShopPanel>(PanelName.SkinShopPanel);
        // Clicks beside the cards must not reach the home screen underneath.
        Box(root, "Catcher", Color.Clear, null).RectTransform.Stretch();

        // The tiles, on the left: the leader being previewed stands in the middle of the screen.
        var list = Box(root, "SkinList", P.Panel.WithAlpha(1f)).RectTransform;
        // ShopLayout sets these same numbers for a wide window on its first run, so a change made
        // only here is overwritten. The list is 500 wide, from 20 to 520.
        list.Span(new Vector2(0, 0), new Vector2(0, 1), new Vector2(20, 20), new Vector2(520, -150));
        Label(list, "Title", "SKINS", P.Large, P.Gold).RectTransform.Span(new Vector2(0, 1), Vector2.One, new Vector2(0, -66), new Vector2(0, -8));
        var view = Node(list, "Viewport");
        view.Span(Vector2.Zero, Vector2.One, new Vector2(12, 12), new Vector2(-12, -70));
        // Three columns fit: 3 x 148 plus two gaps of 10 is 464, and the viewport is 500 - 24 =
        // 476 wide, which leaves room for the side padding.
        var content = ScrollGrid(view, new Vector2(148, 176), new Vector2(10, 10), new Padding(4, 4, 4, 8));
        shop.obj_item = MakeTile(content);

        // Coins stay visible on the home screen's counter; the details card sits on the right.
        var card = Box(root, "Details", P.Panel.WithAlpha(1f)).RectTransform;
        // Also repeated in ShopLayout's wide case; keep the two in step.
        card.Place(new Vector2(1, 0), new Vector2(420, 360), new Vector2(-20, 20), new Vector2(1, 0));
        shop.text_name = Label(card, "text_name", "", P.Large, P.Text);
        shop.text_name.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(380, 56), new Vector2(0, -16), new Vector2(0.5f, 1));

        // Description and progress bar hang under one node, so switching obj_unuse on or off takes
        // them together.
        var locked = Node(card, "obj_unuse").Stretch();
        shop.obj_unuse = locked.SceneObject;
        shop.text_describe = Label(locked, "text_describe", "", P.Body, P.TextDim);
        shop.text_describe.Wrap = true;
        shop.text_describe.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(380, 80), new Vector2(0, -76), new Vector2(0.5f, 1));
        // The progress text is stretched over the bar, so the gold fill is adjusted against the
        // text's colour to keep the numbers readable.
        shop.slider_progress = Bar(locked, "slider_progress", new Color(1, 1, 1, 0.14f), UiContrast.Deepen(P.Gold, P.Text), new Vector2(340, 30));
        shop.slider_progress.RectTransform().Place(new Vector2(0.5f, 1), new Vector2(340, 30), new Vector2(0, -172), new Vector2(0.5f, 1));
        shop.text_progress = Label(shop.slider_progress.RectTransform(), "text_progress", "0/0", 20, P.Text);
        shop.text_progress.RectTransform.Stretch();

        shop.btn_buy = MakeButton(card, "btn_buy", "", P.Play, new Vector2(300, 84));
        shop.btn_buy.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(300, 84), new Vector2(0, 30), new Vector2(0.5f, 0));
        Icon(shop.btn_buy.RectTransform(), "Coin", S.Coin, Color.White, 48).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(48, 48), new Vector2(34, 2), new Vector2(0, 0.5f));
        shop.text_buy = Label(shop.btn_buy.RectTransform(), "text_buy", "0", P.Large, UiContrast.TextOn(P.Play));
        shop.text_buy.RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(70, 0), new Vector2(-20, 0));

        shop.btn_use = MakeButton(card, "btn_use", "WEAR", P.Sky, new Vector2(300, 84), S.Shirt, P.Large);
        // Takes exactly the place of btn_buy, and the caption of obj_use lies there too, so the
        // panel has to show one of the three at a time.
        shop.btn_use.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(300, 84), new Vector2(0, 30), new Vector2(0.5f, 0));

        var worn = Node(card, "obj_use").Stretch();
        shop.obj_use = worn.SceneObject;
        Icon(worn, "Check", S.Check, P.Play, 70).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(70, 70), new Vector2(0, 10));
        Label(worn, "Caption", "You are wearing it", P.Body, P.Play).RectTransform.Place(new Vector2(0.5f, 0), new Vector2(380, 50), new Vector2(0, 50), new Vector2(0.5f, 0));

        shop.btn_close = MakeButton(root, "btn_close", "", P.Danger, new Vector2(76, 76), Close);
        // The wide card's top is 20 + 360 = 380 above the bottom edge, so 396 leaves a gap of 16.
        // ShopLayout does not move this button, so its place has to suit the narrow layout as
        // well.
        shop.btn_close.RectTransform().Place(new Vector2(1, 0), new Vector2(76, 76), new Vector2(-20, 396), new Vector2(1, 0));
        // Must sit on the root, because ShopLayout measures the RectTransform of its own object to
        // learn the available width.
        var layout = root.SceneObject.AddComponent<ShopLayout>();
        (layout.list, layout.card) = (list, card);
        return root.SceneObject;
    }

    /// <summary>
    /// In a narrow (portrait) window the tiles take a band across the top and the details card the bottom, so the
    /// previewed leader in the middle of the screen stays in sight; wide windows keep them side by side.
    /// </summary>
    public sealed class ShopLayout : Behaviour, ILateUpdatable
    {
        /// <summary>
        /// In the units of the root's Rect; a width of exactly 900 still counts as wide.
        /// </summary>
        public float narrowerThan = 900f;
        public RectTransform? list, card;
        /// <summary>
        /// Null until a layout has been applied, so the first usable width differs from it and one
        /// of the two cases runs.
        /// </summary>
        bool? narrow;

        public void LateUpdate()
        {
            // A width of zero means the root has no usable size yet; returning before narrow is
            // set lets a later frame try again.
            if (list is null || card is null || GetComponent<RectTransform>() is not { } rt || rt.Rect.Size.X <= 0) return;
            var now = rt.Rect.Size.X < narrowerThan;
            // Spans are rewritten only when the width changes sides, not on every frame.
            if (now == narrow) return;
            narrow = now;
            if (now)
            {
                // A band across the full width less 20 at each side, from 150 to 580 below the
                // top.
                list.Span(new Vector2(0, 1), Vector2.One, new Vector2(20, -580), new Vector2(-20, -150));
                // At most 680 wide, otherwise 20 free at each side: a width of 600 gives 560, a
                // width of 800 gives 680.
                card.Place(new Vector2(0.5f, 0), new Vector2(MathF.Min(680, rt.Rect.Size.X - 40), 300), new Vector2(0, 20), new Vector2(0.5f, 0));
            }
            else
            {
                list.Span(Vector2.Zero, new Vector2(0, 1), new Vector2(20, 20), new Vector2(520, -150));
                card.Place(new Vector2(1, 0), new Vector2(420, 360), new Vector2(-20, 20), new Vector2(1, 0));
            }
        }
    }

    /// <summary>
    /// Builds one tile under the grid's content and links its parts to a SkinItem. The background
    /// doubles as the button's target graphic.
    /// </summary>
    static SkinItem MakeTile(RectTransform content)
    {
        var bg = Box(content, "SkinItem", Color.White, Tile);
        bg.RectTransform.SizeDelta = new Vector2(148, 176);
        var rt = bg.RectTransform;
        var item = bg.SceneObject.AddComponent<SkinItem>();
        item.img_bg = bg;
        var button = bg.SceneObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        item.btn_choose = button;
        item.img_icon = Icon(rt, "img_icon", S.People, Color.White, 128);
        item.img_icon.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(128, 128), new Vector2(0, -6), new Vector2(0.5f, 1));
        item.text_name = Label(rt, "text_name", "", 20, P.Text);
        item.text_name.RaycastTarget = false;
        item.text_name.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(140, 32), new Vector2(0, 8), new Vector2(0.5f, 0));
        var lockIcon = Icon(rt, "obj_lock", Lock, new Color(1, 1, 1, 0.9f), 40);
        lockIcon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(0, 16));
        item.obj_lock = lockIcon.SceneObject;
        var use = Icon(rt, "obj_use", S.Check, P.Play, 36);
        use.RectTransform.Place(new Vector2(1, 1), new Vector2(36, 36), new Vector2(-6, -6), new Vector2(1, 1));
        item.obj_use = use.SceneObject;
        item.img_choose = Box(rt, "img_choose", P.Gold, S.Round);
        // Without its centre only the rim is drawn, so the icon and name under the frame stay
        // visible.
        item.img_choose.FillCenter = false;
        item.img_choose.RaycastTarget = false;
        // The frame reaches 4 past each edge; with gaps of 10 in the grid, the frames of two
        // neighbours (4 + 4) do not touch.
        item.img_choose.RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(-4, -4), new Vector2(4, 4));
        item.img_no = Box(rt, "img_no", Color.White, S.Round);
        item.img_no.FillCenter = false;
        item.img_no.RaycastTarget = false;
        item.img_no.RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(-4, -4), new Vector2(4, 4));
        item.img_choose.SceneObject.SetActive(false);
        item.img_no.SceneObject.SetActive(false);
        // The tile and both frames start switched off. The lock and the check mark stay on, so
        // whoever fills a tile must set them to match the skin.
        bg.SceneObject.SetActive(false);
        return item;
    }

    /// <summary>
    /// Builds the modes screen the same way as the shop, with a single GameModeItem tile given to
    /// the panel as obj_item.
    /// </summary>
    public static SceneObject Collect()
    {
        EnsureSprites();
        var (root, panel) = PanelTemplates.Root<CollectPanel>(PanelName.CollectPanel);
        var card = PanelTemplates.Card(root, new Vector2(900, 560));
        card.SceneObject.AddComponent<FitWidth>().maxWidth = 900; // narrower in a portrait window
        Label(card, "Title", "GAME MODES", P.Large, P.Gold).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(700, 60), new Vector2(0, -24), new Vector2(0.5f, 1));
        var view = Node(card, "Viewport");
        view.Span(Vector2.Zero, Vector2.One, new Vector2(24, 24), new Vector2(-24, -96));
        // At full width two columns fit: 2 x 410 + 12 = 832 within 900 - 48 = 852. Two rows take
        // 412 of the 440 in height, and further rows are reached by scrolling.
        var content = ScrollGrid(view, new Vector2(410, 200), new Vector2(12, 12));

        var tile = Box(content, "GameModeItem", P.PanelLight);
        tile.RectTransform.SizeDelta = new Vector2(410, 200);
        var item = tile.SceneObject.AddComponent<GameModeItem>();
        var button = tile.SceneObject.AddComponent<Button>();
        button.TargetGraphic = tile;
        // PressFeedback looks for the Button on its own object, so it has to be added to the tile
        // itself.
        tile.SceneObject.AddComponent<PressFeedback>();
        item.btn_play = button;
        item.img_picture = Box(tile.RectTransform, "img_picture", Color.White, ModeClassic);
        item.img_picture.RaycastTarget = false;
        item.img_picture.PreserveAspect = true;
        // The box has the 1.6 proportion of the 256 x 160 mode pictures, so PreserveAspect leaves
        // no empty bands. It ends at x 172, and the texts start at 186.
        item.img_picture.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(160, 100), new Vector2(12, 0), new Vector2(0, 0.5f));
        item.text_title = Label(tile.RectTransform, "text_title", "", P.Body, P.Text, TextAnchor.UpperLeft);
        item.text_title.RaycastTarget = false;
        item.text_title.Wrap = false;
        // A long title shrinks to its box rather than running past the tile.
        item.text_title.BestFit = true;
        item.text_title.MinSize = 18;
        item.text_title.MaxSize = P.Body;
        item.text_title.RectTransform.Span(new Vector2(0, 1), Vector2.One, new Vector2(186, -64), new Vector2(-12, -20));
        item.text_line = Label(tile.RectTransform, "text_line", "", 20, P.TextDim, TextAnchor.UpperLeft);
        item.text_line.Wrap = true;
        item.text_line.RaycastTarget = false;
        // Starts 70 below the top, 6 under the title's box, and uses the rest of the tile's
        // height.
        item.text_line.RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(186, 14), new Vector2(-12, -70));
        tile.SceneObject.SetActive(false);
        panel.obj_item = item;

        panel.btn_close = MakeButton(card, "btn_close", "", P.Danger, new Vector2(64, 64), Close);
        panel.btn_close.RectTransform().Place(new Vector2(1, 1), new Vector2(64, 64), new Vector2(-16, -16), new Vector2(1, 1));
        return root.SceneObject;
    }

    /// <summary>
    /// The flying-coin layer over every panel: a full-screen node with the coin effect and an inactive coin
    /// template; coins are parented here while they fly.
    /// </summary>
    public static GoldEffect CoinLayer(RectTransform uiRoot)
    {
        var layer = Node(uiRoot, "GoldEffect").Stretch();
        var canvas = layer.SceneObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        // The layer sorts by its own number instead of its place in the tree; a canvas that should
        // appear over the coins needs more than 120.
        canvas.SortingOrder = 120;
        // This sprite is not painted by EnsureSprites, so the layer can be built without calling
        // it.
        var coin = Icon(layer, "Coin", S.Coin, Color.White, 44);
        coin.SceneObject.SetActive(false);
        layer.SceneObject.AddComponent<Fly>();
        var effect = layer.SceneObject.AddComponent<GoldEffect>();
        effect.template = coin.SceneObject;
        return effect;
    }
}
