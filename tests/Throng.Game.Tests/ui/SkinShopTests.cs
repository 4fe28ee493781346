/*
 * Drives a whole headless game through its home screen, skin shop, matches and new-skin notice,
 * and checks what the player would see, own and wear. AtHome starts a game over a scratch
 * directory and waits for the prepared scene; OpenShop, Tile and Click then act on the live
 * panels, and time moves only when a test runs or ticks the game. State is read back from
 * process-wide instances such as PlayerData, UIPanelManager and PlayerManager, which is why the
 * class sits in a named collection, whose tests xUnit never runs in parallel with each other.
 * Because the shop previews a skin on the leader without wearing it, many tests compare three
 * things: the chosen tile, the leader's skin and the stored skin index.
 */
using Throng.Engine.Input;
using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Services;
using Throng.Game.UI;

namespace Throng.Game.Tests.UI;

/// <summary>The skin shop over the prepared match: buying, wearing, progress by unlock type, camera and leader given back.</summary>
[Collection(SerialCollection.Name)]
public sealed class SkinShopTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own empty
    /// directory and no coins, skins or counters carry over.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("throng-shop-").FullName;

    /// <summary>
    /// Runs after the test method has returned, so a game held by a using declaration there is
    /// already disposed when its directory goes.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>The game on its home screen over the prepared match, nobody at the controls.</summary>
    HeadlessGame AtHome()
    {
        var game = new HeadlessGame(dir, autoplay: false);
        // Waits for both the screen and the scene, since the tests need the home panel on top and
        // a leader already standing behind it. The null checks cover the first frames, before
        // either exists.
        game.Run(30, () => UIPanelManager.Instance?.TopScreen is HomePanel && GameScene.Current?.State == SceneState.Prepared);
        Assert.IsType<HomePanel>(UIPanelManager.Instance!.TopScreen);
        return game;
    }

    /// <summary>
    /// Needs a game on its home screen. A skin id as the first argument opens the shop with that
    /// tile chosen and previewed; with no argument the test picks a tile itself. The short run
    /// gives the panel a few frames before it is used.
    /// </summary>
    static SkinShopPanel OpenShop(HeadlessGame game, params object[] args)
    {
        UIPanelManager.Instance!.OpenPanel(PanelName.SkinShopPanel, args);
        game.Run(0.1f);
        return (SkinShopPanel)UIPanelManager.Instance.GetPanel(PanelName.SkinShopPanel)!;
    }

    /// <summary>
    /// Single throws when no tile or more than one carries the id, so a missing or doubled tile
    /// fails here and not in a later assertion.
    /// </summary>
    static SkinItem Tile(SkinShopPanel shop, int resid) => shop.allskinitem.Single(t => t.skindata!.resid == resid);

    /// <summary>Clicks a widget where it is drawn and lets a frame pass.</summary>
    static void Click(HeadlessGame game, Component widget)
    {
        // A hidden widget still has a rectangle, so without this check the click would go to
        // whatever lies there and the test would fail later for an unclear reason.
        Assert.True(widget.SceneObject.ActiveInHierarchy, widget.SceneObject.Name + " is shown");
        new InputFeeder(game.Rt).Click(widget.GetComponent<RectTransform>()!);
        game.Run(1 / 30f);
    }

    static List<string> Alerts()
    {
        var alert = (UIAlertPanel)UIPanelManager.Instance!.GetPanel(PanelName.Alert)!;
        // The alert rows are siblings of obj_item under one parent. Filtering by ActiveSelf leaves
        // the rows now showing, in child order, so an earlier alert that is still up comes first
        // in the list.
        return alert.obj_item!.Transform.Parent!.Children.Where(c => c.SceneObject.ActiveSelf)
            .Select(c => c.SceneObject.GetComponent<UIAlertItem>()!.text_item!.Value).ToList();
    }

    /// <summary>
    /// The skin on the leader's role, which follows previews; PlayerData.GetSkinIdx is the skin
    /// actually worn. The two differ while a locked skin is being previewed.
    /// </summary>
    static int Leader => PlayerManager.Instance.LocalPlayer.resID;

    [Fact]
    public void Locked_tiles_explain_their_unlock_with_progress_from_the_store_and_only_coin_skins_offer_buying()
    {
        using var game = AtHome();
        var data = PlayerData.Instance;
        // The amount is added to the balance, not set: 250 followed by 370 gives 620 in the buying
        // test. Here the store starts empty, so the balance becomes 120.
        data.SetGoldNum(120, false);
        data.SetContinueLogin(1);
        data.SetPeopleNumber(45);
        data.SetKillNum(2);
        data.SetPlayerLevel(3);
        data.AddSkinColloectNum(3);
        var shop = OpenShop(game);

        // resid, unlock type, text, bar
        (int Skin, SkinUnlockType Type, string Text, float Bar)[] cases =
        [
            (2, SkinUnlockType.Gold, "120/300", 0.4f),
            (3, SkinUnlockType.Login, "1/2", 0.5f),
            (4, SkinUnlockType.People, "45/60", 0.75f),
            (5, SkinUnlockType.Kill, "2/3", 2 / 3f),
            (6, SkinUnlockType.Level, "3/5", 0.6f),
            (7, SkinUnlockType.Collect, "3/4", 0.75f),
            (10, SkinUnlockType.People, "45/150", 0.3f),
        ];
        foreach (var (skin, type, text, bar) in cases)
        {
            var tile = Tile(shop, skin);
            Assert.Equal(type, (SkinUnlockType)tile.skindata!.unlock);
            Assert.False(tile.ishave, $"skin {skin} is locked");
            if (skin == 10)
            {
                // Below the view: a click there reaches nothing until the list is wheeled down.
                Click(game, tile);
                // Proves that the tile really starts out of reach; otherwise the scrolling below
                // would be tested by nothing.
                Assert.NotSame(tile, shop.chooseitem);
                // Two parents up from a tile is the scrolling view. The wheel has to turn over its
                // centre, because the tile's own centre lies outside it.
                var view = tile.Transform.Parent!.Parent!.SceneObject.GetComponent<RectTransform>()!;
                var input = new InputFeeder(game.Rt);
                input.ScrollAt(input.CenterOf(view), new System.Numerics.Vector2(0, -10));
            }
            Click(game, tile);
            // Compared by reference so that the message can name the skin that was chosen instead,
            // which tells a missed click from a wrong tile.
            Assert.True(ReferenceEquals(tile, shop.chooseitem), $"skin {skin} chosen, not {shop.chooseitem?.skindata?.resid}");
            Assert.Equal(text, shop.text_progress!.Value);
            // The bar is the count divided by the skin's target, for example 45/60 = 0.75,
            // compared to three decimals so that 2/3 can match.
            Assert.Equal(bar, shop.slider_progress!.Value, 3);
            Assert.Equal(tile.skindata.describe, shop.text_describe!.Value);
            // Only the coin skin can be bought; the other locked types are earned, so they show
            // progress without a buy button.
            Assert.Equal(type == SkinUnlockType.Gold, shop.btn_buy!.SceneObject.ActiveSelf);
            Assert.True(shop.obj_unuse!.ActiveSelf);
            Assert.False(shop.btn_use!.SceneObject.ActiveSelf);
            Assert.True(tile.img_no!.SceneObject.ActiveSelf && !tile.img_choose!.SceneObject.ActiveSelf, "the locked frame marks the choice");
            Assert.Equal(skin, Leader); // previewed on the leader behind the menu
        }
        // A free skin counts as complete; a type the shop does not know shows no progress.
        Assert.Equal(7, SkinShopPanel.Progress(new SkinValue { unlock = (int)SkinUnlockType.Free, use = 7 }));
        Assert.Equal(0, SkinShopPanel.Progress(new SkinValue { unlock = 42, use = 7 }));
        // One opening and seven previews leave a single event with skin in its name, so choosing
        // tiles logs nothing of its own and a stray purchase event would show up here.
        Assert.Equal(["game_view_skin"], Analytics.Recent.Where(e => e.Name.Contains("skin", StringComparison.Ordinal)).Select(e => e.Name));
    }

    [Fact]
    public void Buying_with_too_few_coins_changes_nothing_and_with_enough_the_skin_is_owned_and_worn_at_once()
    {
        using var game = AtHome();
        var data = PlayerData.Instance;
        // Fifty short of the 300 that skin 2 costs.
        data.SetGoldNum(250, false);
        var shop = OpenShop(game);
        // The number of games played is reported as if_play in the purchase event. It is 0 for the
        // refused attempt and 1 for the successful one, so the two events can be told apart below.
        data.SetPlayGameTimes(0);

        Click(game, Tile(shop, 2));
        // Buying acts on the chosen tile, so the tile has to be clicked first.
        Click(game, shop.btn_buy!);
        Assert.Equal(["Gold coins are not enough"], Alerts());
        Assert.Equal(250, data.GetGoldNum());
        Assert.DoesNotContain(2, data.GetAllSkinHas());
        // Still the default skin: a refused purchase must leave the balance, the owned list and
        // the worn skin alone, even though the leader is previewing skin 2.
        Assert.Equal(1, data.GetSkinIdx());
        Assert.False(Tile(shop, 2).ishave);

        data.SetGoldNum(370, false); // 620
        data.SetPlayGameTimes(1);
        // No new click on the tile is needed, because the refusal left skin 2 chosen.
        Click(game, shop.btn_buy!);
        // 620 less the price of 300.
        Assert.Equal(320, data.GetGoldNum());
        Assert.Equal(["Gold coins are not enough", "Purchase success"], Alerts());
        Assert.Contains(2, data.GetAllSkinHas());
        Assert.Equal(2, data.GetSkinIdx());
        var tile = Tile(shop, 2);
        Assert.True(tile.ishave);
        Assert.True(tile.obj_use!.ActiveSelf, "worn marker");
        Assert.False(Tile(shop, 1).obj_use!.ActiveSelf);
        // The three states exclude each other: worn shows obj_use, owned but not worn shows
        // btn_use, and locked shows obj_unuse, with btn_buy added for coin skins.
        Assert.True(shop.obj_use!.ActiveSelf && !shop.btn_buy!.SceneObject.ActiveSelf && !shop.obj_unuse!.ActiveSelf);
        Assert.Equal(2, Leader);

        // Parameters are joined in the order they were logged, so renaming or reordering one
        // breaks the comparison as surely as a wrong value.
        var events = Analytics.Recent.Where(e => e.Name is "game_buy_skin" or "game_role")
            .Select(e => e.Name + " " + string.Join(" ", e.Parameters.Select(p => p.Key + "=" + p.Value))).ToList();
        // Both events of the successful purchase carry 620, the balance before the price is taken,
        // and game_role comes before game_buy_skin. Logging after the deduction would report 320.
        Assert.Equal(
        [
            "game_buy_skin if_buy_suc=0 player_coins=250 if_play=0",
            "game_role game_diamond=620 buy_role=2 buy_type=money",
            "game_buy_skin if_buy_suc=1 player_coins=620 if_play=1",
        ], events);

        // Bought once: pressing buy again (the button is hidden by now) takes no more coins.
        shop.OnClickedBuy();
        // The handler is called directly because Click refuses a hidden button. The remaining 320
        // would pay for the skin a second time, so it is ownership and not lack of coins that must
        // stop the charge; a second charge would leave 20.
        Assert.Equal(320, data.GetGoldNum());

        // Closing keeps the bought skin on the leader, and the next match is built with it.
        shop.ClosePanel();
        game.Run(0.1f);
        Assert.Equal(2, Leader);
        UIPanelManager.Instance!.GetPanel(PanelName.HomePanel).As<HomePanel>().OnClickedPlay();
        game.Run(5, () => GameScene.Current?.State == SceneState.Fight);
        Assert.Equal(2, Leader);
    }

    [Fact]
    public void Wearing_an_owned_skin_moves_the_marker_and_closing_gives_back_camera_and_worn_skin()
    {
        using var game = AtHome();
        var data = PlayerData.Instance;
        // Makes skin 8 owned without wearing it, which is the state that offers the Wear button.
        data.BuySkin(8);
        var cam = CameraControl.Instance!;
        // Taken before the shop opens, because opening it moves the camera closer and these values
        // are what closing must restore.
        var before = cam.GetParamter();
        var shop = OpenShop(game, 5);

        // Opened with a skin id: that tile is chosen and previewed, the camera comes closer.
        Assert.Equal(5, shop.chooseitem!.skindata!.resid);
        Assert.Equal(5, Leader);
        Assert.Equal(shop.cameraParamter.zoom, cam.zoom);
        Assert.NotEqual(before.zoom, cam.zoom);

        Click(game, Tile(shop, 8));
        Assert.True(shop.btn_use!.SceneObject.ActiveSelf && !shop.obj_use!.ActiveSelf, "an owned skin not worn offers Wear");
        Assert.True(Tile(shop, 8).img_choose!.SceneObject.ActiveSelf);
        Click(game, shop.btn_use);
        Assert.Equal(8, data.GetSkinIdx());
        Assert.True(Tile(shop, 8).obj_use!.ActiveSelf);
        Assert.False(Tile(shop, 1).obj_use!.ActiveSelf);
        Assert.True(shop.obj_use.ActiveSelf && !shop.btn_use.SceneObject.ActiveSelf);

        Click(game, Tile(shop, 3)); // preview a locked skin, then leave
        Assert.Equal(3, Leader);
        Click(game, shop.btn_close!);
        Assert.False(UIPanelManager.Instance!.PanelIsOpen(PanelName.SkinShopPanel));
        // Back to the worn skin 8: neither the previewed 3 nor the 1 that was worn when the shop
        // opened. The shop must read the worn skin as it closes, not remember the one from its
        // opening.
        Assert.Equal(8, Leader);
        var after = cam.GetParamter();
        Assert.Equal((before.zoom, before.yaw, before.pitch, before.speed), (after.zoom, after.yaw, after.pitch, after.speed));
    }

    [Fact]
    public void The_open_shop_over_the_settled_city_allocates_nothing_per_frame()
    {
        using var game = AtHome();
        // A minute of running first, so that start-up work and growing buffers are over before
        // anything is measured.
        game.Run(60);
        OpenShop(game, 4); // previews another body, whose crowd is delivered over the next frames
        game.Run(4);
        var allocating = new List<long>();
        for (var i = 0; i < 300; i++)
        {
            // Counts this thread's allocations only. The runtime is ticked directly to keep the
            // test helper's own work out of the figure, and the list grows after the reading,
            // outside the measured span.
            var start = GC.GetAllocatedBytesForCurrentThread();
            game.Rt.Tick(1 / 30f);
            if (GC.GetAllocatedBytesForCurrentThread() - start is > 0 and var bytes) allocating.Add(bytes);
        }
        // As on the home screen, the half-minute write of usage time may allocate once.
        Assert.True(allocating.Count <= 1 && allocating.Sum() < 4096, "allocating frames: " + string.Join(", ", allocating));
    }

    [Fact]
    public void Ending_the_game_with_the_shop_open_rebuilds_no_leader()
    {
        // Declared before the game so that it is still listening while the game shuts down.
        using var log = new LogCapture();
        // Held without a using declaration, because disposing it is the step under test.
        var game = AtHome();
        // Skin 3 is only previewed, so the shop still owes the leader its worn skin when the scene
        // is torn down.
        OpenShop(game, 3);
        game.Dispose();
        Assert.False(log.Contains("has no body", LogLevel.Error), "no leader is rebuilt while the scene goes");
    }

    [Fact]
    public void Wear_it_on_the_new_skin_notice_dresses_the_leader_at_once_through_the_shop()
    {
        using var game = AtHome();
        PlayerData.Instance.BuySkin(4);
        UIPanelManager.Instance!.OpenPanel(PanelName.NewSkinPanel, [4]);
        game.Run(0.1f);
        var notice = (NewSkinPanel)UIPanelManager.Instance.GetPanel(PanelName.NewSkinPanel)!;
        // Despite its name, btn_close is the button that wears the skin: clicking it opens the
        // shop with that skin chosen and puts it on.
        Click(game, notice.btn_close!);

        var shop = (SkinShopPanel)UIPanelManager.Instance.GetPanel(PanelName.SkinShopPanel)!;
        Assert.Equal(4, shop.chooseitem!.skindata!.resid);
        Assert.Equal(4, Leader);
        shop.ClosePanel();
        game.Run(0.1f);
        // A mere preview would be undone by closing. The leader staying at 4 shows that the skin
        // is truly worn.
        Assert.Equal(4, Leader);
        Assert.Equal(4, PlayerData.Instance.GetSkinIdx());
    }

    [Fact]
    public void A_new_skin_notice_raised_during_a_match_waits_for_the_home_screen()
    {
        using var game = AtHome();
        var home = (HomePanel)UIPanelManager.Instance!.TopScreen!;
        // A notice up on the home screen when Play goes at once (a game rebuilt from a mode's tile): put away.
        PlayerData.Instance.BuySkin(4);
        PlayerData.Instance.OpenSkinTips(4);
        game.Run(0.1f);
        Assert.True(UIPanelManager.Instance.PanelIsOpen(PanelName.NewSkinPanel));
        // The click event is raised directly because the notice covers the home screen, so a click
        // at the button's place would land on the notice.
        home.btn_play!.OnClick.Invoke();
        game.Run(10, () => GameScene.Current?.State == SceneState.Fight);
        game.Run(1);
        Assert.False(UIPanelManager.Instance.PanelIsOpen(PanelName.NewSkinPanel), "no notice over the fight");
        // The notice's own button leads into the shop, so this shows that starting a match puts
        // the notice away without going through that button.
        Assert.False(UIPanelManager.Instance.PanelIsOpen(PanelName.SkinShopPanel));
        // One raised during the fight waits too.
        PlayerData.Instance.OpenSkinTips(4);
        game.Run(1);
        Assert.False(UIPanelManager.Instance.PanelIsOpen(PanelName.NewSkinPanel), "no notice over the fight");
        Assert.IsType<GamePanel>(UIPanelManager.Instance.TopScreen);

        // Back home, the notice is there.
        MsgCenter.Instance.SendMsg(MsgType.GameRestart);
        // The match is restarted first, then the game panel is closed and the home screen opened,
        // so the home screen comes up with no fight in progress to hold the notice back.
        UIPanelManager.Instance.ClosePanel(PanelName.GamePanel, MsgCenter.NoArgs);
        UIPanelManager.Instance.OpenPanel(PanelName.HomePanel, MsgCenter.NoArgs);
        game.Run(1);
        Assert.True(UIPanelManager.Instance.PanelIsOpen(PanelName.NewSkinPanel));
        Assert.Equal(4, ((NewSkinPanel)UIPanelManager.Instance.GetPanel(PanelName.NewSkinPanel)!).skinid);
        Assert.True(home.Covered(), "the notice covers the home screen");
        Assert.False(home.hideGroup!.ActiveSelf, "the home buttons stay hidden under the notice");
    }

    [Fact]
    public void The_home_skin_arrows_show_only_with_a_second_skin_to_switch_to()
    {
        using var game = AtHome();
        var home = (HomePanel)UIPanelManager.Instance!.TopScreen!;
        Assert.Single(PlayerData.Instance.GetAllSkinHas());
        // Neither arrow may show: with one skin owned there is nothing to switch to.
        Assert.False(home.btn_left!.SceneObject.ActiveInHierarchy || home.btn_right!.SceneObject.ActiveInHierarchy);
        PlayerData.Instance.BuySkin(4);
        game.Run(0.2f);
        Assert.True(home.btn_left.SceneObject.ActiveInHierarchy && home.btn_right!.SceneObject.ActiveInHierarchy);
        Click(game, home.btn_right);
        // With two skins owned, a single step must leave the default one.
        Assert.NotEqual(PlayerData.DEFULTSKINID, PlayerData.Instance.GetSkinIdx());
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 500)]
    public void The_home_side_buttons_cover_neither_the_best_crowd_nor_the_wheels_wait(int width, int height)
    {
        using var game = AtHome();
        var canvas = game.Rt.GetService<CanvasSystem>();
        canvas.ScreenSize = new System.Numerics.Vector2(width, height);
        game.Run(0.2f);
        // Bounds come from the last layout, so it is run again after the size change and before
        // any are read.
        canvas.Layout();
        var home = (HomePanel)UIPanelManager.Instance!.TopScreen!;
        Throng.Engine.Rect Bounds(Component c) => c.GetComponent<RectTransform>()!.WorldBounds;
        // Strict comparisons let boxes touch: spans 0 to 10 and 10 to 20 do not overlap. Both axes
        // must overlap for the boxes to do so.
        static bool Overlap(Throng.Engine.Rect a, Throng.Engine.Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
        // Takes the box around the number, not the digits alone, so the whole plate must stay
        // clear.
        var best = home.text_basenum!.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.WorldBounds;
        Assert.False(Overlap(Bounds(home.btn_skinshop!), best), $"Skins {Bounds(home.btn_skinshop!)} over the best crowd {best}");
        Assert.False(Overlap(Bounds(home.btn_check!), Bounds(home.text_wheel!)), $"Daily {Bounds(home.btn_check!)} over the wheel's wait {Bounds(home.text_wheel!)}");
    }

    [Fact]
    public void The_name_field_takes_a_click_and_draws_its_caret_after_the_name()
    {
        using var game = AtHome();
        var home = (HomePanel)UIPanelManager.Instance!.TopScreen!;
        var field = home.input_name!;
        Click(game, field);
        Assert.True(field.IsFocused, "the name field has the focus");
        new InputFeeder(game.Rt).Type("x");
        game.Run(1 / 30f);
        var canvas = game.Rt.GetService<CanvasSystem>();
        // Rebuilds the draw list so that it holds the typed letter and the caret in its new place.
        canvas.Rebuild();
        var text = field.TextComponent!;
        Assert.EndsWith("x", text.Value);
        // The caret: a thin quad in the caret colour, at the end of the name.
        var caretColor = Color32.From(field.CaretColor);
        // The index equal to the text's length is the place after the last letter. CaretAt counts
        // from the text's left edge, so that edge is added to reach canvas coordinates.
        var end = text.RectTransform.WorldBounds.XMin + text.CaretAt(text.Value.Length).X;
        // The vertices come four to a quad. Only red, green and blue are compared, so a caret of
        // any opacity is found.
        var quads = canvas.DrawList.Vertices.ToArray().Chunk(4).Where(q => (q[0].Color.R, q[0].Color.G, q[0].Color.B) == (caretColor.R, caretColor.G, caretColor.B)).ToList();
        // Corners 0 and 2 are opposite, so their mean is the quad's centre and their distance its
        // width. The width test keeps out wider shapes that share the colour.
        Assert.Contains(quads, q => MathF.Abs((q[0].Position.X + q[2].Position.X) / 2 - end) < 2f && MathF.Abs(q[2].Position.X - q[0].Position.X) <= field.CaretWidth + 0.01f);
    }

    [Fact]
    public void A_boosts_stock_badge_stays_clear_of_its_caption()
    {
        using var game = AtHome();
        var canvas = game.Rt.GetService<CanvasSystem>();
        canvas.Layout();
        var home = (HomePanel)UIPanelManager.Instance!.TopScreen!;
        foreach (var card in new[] { "speedBtn", "magneticBtn", "addPeopleBtn" })
        {
            var t = home.Transform.FindDeep(card)!;
            var caption = t.Find("Caption")!.SceneObject.GetComponent<Text>()!;
            var badge = t.Find("StockBadge")!.SceneObject.GetComponent<RectTransform>()!.WorldBounds;
            var box = caption.RectTransform.WorldBounds;
            // The caption's letters, centred in its box.
            var half = caption.PreferredWidth / 2;
            // For a box starting at 10 and 100 wide with a caption 60 wide, the letters run from
            // 30 to 90, and a badge starting at 90 counts as clear.
            var inkLeft = box.X + box.Width / 2 - half;
            var inkRight = box.X + box.Width / 2 + half;
            var clear = badge.XMin >= inkRight || badge.XMax <= inkLeft || badge.YMin >= box.YMax || badge.YMax <= box.YMin;
            Assert.True(clear, $"{card}: badge {badge} over \"{caption.Value}\" ({inkLeft:F0}–{inkRight:F0}, {box.YMin:F0}–{box.YMax:F0})");
        }
    }

    [Theory]
    [InlineData(PanelName.TablePanel)]
    [InlineData(PanelName.CheckPanel)]
    [InlineData(PanelName.SkinShopPanel)]
    public void In_a_portrait_window_the_wheel_the_check_in_and_the_shop_show_whole(PanelName name)
    {
        using var game = AtHome();
        var canvas = game.Rt.GetService<CanvasSystem>();
        canvas.ScreenSize = new System.Numerics.Vector2(720, 1280);
        UIPanelManager.Instance!.OpenPanel(name, []);
        game.Run(0.5f);
        canvas.Layout();
        // A second round of frames and layout lets the panel respond to the sizes the first one
        // gave it, so the settled positions are judged.
        game.Run(0.1f);
        canvas.Layout();
        var panel = UIPanelManager.Instance.GetPanel(name)!;
        var graphics = new List<Graphic>();
        panel.SceneObject.GetComponentsInChildren(graphics, includeInactive: false);
        var outside = new List<string>();
        foreach (var g in graphics)
        {
            // Leaves out what cannot be seen or need not fit: inactive graphics, nearly
            // transparent ones, those without width, and list contents that can be scrolled into
            // view.
            if (!g.SceneObject.ActiveInHierarchy || g.Color.A <= 0.05f || g.GetComponent<RectTransform>() is not { } rt || rt.Rect.Width <= 0 || IsInScroll(rt)) continue;
            var b = rt.WorldBounds;
            // Allows one unit of rounding beyond each edge of the 720 by 1280 window.
            if (b.XMin < -1 || b.XMax > 721 || b.YMin < -1 || b.YMax > 1281) outside.Add($"{g.SceneObject.Name} {b}");
        }
        Assert.True(outside.Count == 0, string.Join("; ", outside));
    }

    // Tiles inside a scrolling list may lie beyond its viewport: the list scrolls to them.
    static bool IsInScroll(RectTransform rt)
    {
        // Starts at the parent, so the scrolling view's own graphic is still checked against the
        // window; only what lies inside it is excused.
        for (var t = rt.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<ScrollRect>() is not null) return true;
        return false;
    }

    [Fact]
    public void Retry_plus_ten_after_an_elimination_plays_on_in_the_worn_skin()
    {
        using var game = AtHome();
        PlayerData.Instance.BuySkin(4);
        PlayerData.Instance.SetSkinIdx(4);
        // Storing the index does not by itself dress the leader here; the message makes the game
        // take up the new skin.
        MsgCenter.Instance.SendMsg(MsgType.UpdateSkin);
        game.Run(0.1f);
        Assert.Equal(4, Leader);
        var home = (HomePanel)UIPanelManager.Instance!.TopScreen!;
        home.btn_play!.OnClick.Invoke();
        game.Run(10, () => GameScene.Current?.State == SceneState.Fight);
        game.Run(1);
        var pm = PlayerManager.Instance;
        // Reports the local player's elimination directly, with another competitor as the second
        // role, so the test need not lose a fight.
        MsgCenter.Instance.SendMsg(MsgType.RoleDie, [pm.LocalPlayer.control!, pm.Roles[1].control!]);
        game.Run(2, () => UIPanelManager.Instance.GetPanel(PanelName.KillPanel) is KillPanel { ad_btn.SceneObject.ActiveInHierarchy: true });
        var kill = (KillPanel)UIPanelManager.Instance.GetPanel(PanelName.KillPanel)!;
        Click(game, kill.ad_btn!);

        // The scene's state alone is not enough, since the retry is complete only when the local
        // player is fighting again.
        game.Run(10, () => GameScene.Current?.State == SceneState.Fight && pm.LocalPlayer.state == RoleState.Fight);
        Assert.Equal(SceneState.Fight, GameScene.Current!.State);
        Assert.Equal(4, Leader);
        // The role record and the body on the field each hold a skin id, and a rebuilt body could
        // disagree with its record.
        Assert.Equal(4, pm.LocalPlayer.control!.resID);
        // The ten extra people of the video come with the body.
        Assert.True(pm.LocalPlayer.MemberCount >= 10, $"{pm.LocalPlayer.MemberCount} members");

        // Played to its end and back home: one leader in the worn skin stands there.
        game.Run(130, () => UIPanelManager.Instance.TopScreen is EndPanel);
        var end = Assert.IsType<EndPanel>(UIPanelManager.Instance.TopScreen);
        end.btn_continue!.OnClick.Invoke();
        game.Run(8, () => UIPanelManager.Instance.TopScreen is HomePanel && GameScene.Current?.State == SceneState.Prepared);
        game.Run(1);
        // Only living bodies active in the scene count, so one left over from the retry or the
        // finished match would appear as a second leader.
        var leaders = SceneObject.FindObjectsOfType<Throng.Game.Crowd.PlayerMovementControl>().Where(c => c.IsAlive && c.SceneObject.ActiveInHierarchy).ToList();
        Assert.Single(leaders);
        Assert.Equal(4, leaders[0].resID);
    }

    [Fact]
    public void Every_tile_shows_an_icon_drawn_from_its_skin_s_body_in_the_crowd_s_colour()
    {
        using var game = AtHome();
        var shop = OpenShop(game);
        var pictures = new HashSet<string>();
        foreach (var tile in shop.allskinitem)
        {
            var row = tile.skindata!;
            var sprite = tile.img_icon!.Sprite!;
            Assert.Equal("SkinIcon/" + row.img, sprite.Name);
            Assert.NotEmpty(Throng.Game.Content.SkinIcons.BodyTriangles(row.resid));
            // The shirt takes the crowd colour: some pixel is that colour, lit or shaded.
            var crowd = GamePanel.ColorOf(row.resid);
            var pixels = new System.Text.StringBuilder();
            var shirt = false;
            for (var y = 0; y < sprite.Height; y++)
                for (var x = 0; x < sprite.Width; x++)
                {
                    // The sprite may be a region of a larger texture, so its own offset is added
                    // to each coordinate.
                    var p = sprite.Texture.GetPixel((int)sprite.PixelRect.X + x, (int)sprite.PixelRect.Y + y);
                    if (p.A > 0.5f) pixels.Append(p.ToHex());
                    if (p.A < 0.99f || crowd.R + crowd.G + crowd.B < 0.1f) continue;
                    // k is the pixel's brightness relative to the crowd colour. A colour of (0.8,
                    // 0.4, 0.2) and a pixel of (0.4, 0.2, 0.1) give 0.7 / 1.4 = 0.5; scaling the
                    // colour by 0.5 matches the pixel exactly, so it is the same hue in shade.
                    var k = (p.R + p.G + p.B) / (crowd.R + crowd.G + crowd.B);
                    if (k is > 0.4f and < 1.01f && MathF.Abs(p.R - crowd.R * k) + MathF.Abs(p.G - crowd.G * k) + MathF.Abs(p.B - crowd.B * k) < 0.05f) shirt = true;
                }
            Assert.True(shirt, $"skin {row.resid}'s icon shows its crowd colour");
            pictures.Add(pixels.ToString());
        }
        // A set keeps equal strings once, so two icons with the same solid pixels would make it
        // smaller than the tile list.
        Assert.Equal(shop.allskinitem.Count, pictures.Count); // no two skins look alike
    }

    [Fact]
    public void Autoplay_buys_the_cheapest_coin_skin_after_a_match_and_the_next_match_wears_it()
    {
        using var game = new HeadlessGame(dir, autoplay: true, matches: 2, frameClock: true);
        // Exactly the price of skin 2, so the purchase does not depend on what the first match
        // earns.
        PlayerData.Instance.SetGoldNum(300, false);
        var pilot = game.Rt.GetService<ScreenPilot>();
        game.Run(400, () => pilot.Done);

        Assert.True(pilot.Done, string.Join(", ", game.Visited));
        var log = game.Rt.GetService<ScreenLog>();
        var bought = Assert.Single(log.Purchases);
        Assert.Equal((2, 300), (bought.skin, bought.price));
        // The first match is played in the default skin and the second in the one bought between
        // them.
        Assert.Equal([1, 2], log.Credits.Select(c => c.skin));
        // The bought skin stays worn until a newly won one replaces it: this seed's second match eliminates at least 8
        // crowds, which wins skin 11, and that skin's notice on the way home dresses the player in it.
        Assert.True(PlayerData.Instance.GetBestKillNum() >= 8, $"best kills {PlayerData.Instance.GetBestKillNum()}");
        var visited = game.Visited;
        // Looks only from the last end screen onward, so a notice shown after the first match
        // would not satisfy it.
        Assert.Contains(PanelName.NewSkinPanel, visited.Skip(visited.LastIndexOf(PanelName.EndPanel)));
        Assert.Equal(11, PlayerData.Instance.GetSkinIdx());
        // One visit is for the purchase, the other comes from the notice, which wears its skin
        // through the shop.
        Assert.Equal(2, game.Visited.Count(p => p == PanelName.SkinShopPanel));
    }
}

static class PanelCast
{
    /// <summary>
    /// IsType demands the exact type, so null or a derived panel fails the test here instead of
    /// giving a null reference later.
    /// </summary>
    public static T As<T>(this BasePanel? panel) where T : BasePanel => Assert.IsType<T>(panel);
}
