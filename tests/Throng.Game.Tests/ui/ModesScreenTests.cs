/*
 * Checks the modes screen at two levels. ModesScreenTests opens it in a UiWorld and looks at the
 * list, the visit it records, dragging and the back key. ModeTilesTests presses the tiles inside a
 * started HeadlessGame, where a press either begins a match, leaves a request in MatchModeSwitch
 * for the host to carry out, or raises an alert. Its tests go through OpenModes, which waits for
 * the home screen and a prepared scene, and then press tiles with Click. Panels, player data and
 * the scene are reached through static instances, so one game must be disposed before the next
 * starts.
 */
using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.Services;
using Throng.Game.UI;

namespace Throng.Game.Tests.UI;

/// <summary>
/// The tests here use PlayerData.Instance and Analytics.Recent, which are static. xUnit runs the
/// tests of one collection one after another, so sharing the "UI" collection keeps them from
/// disturbing each other.
/// </summary>
[Collection("UI")]
public sealed class ModesScreenTests
{
    [Fact]
    public void The_modes_screen_lists_the_game_s_own_modes_records_its_visit_and_closes_on_the_back_key()
    {
        using var w = new UiWorld();
        var home = w.Open<HomePanel>(PanelName.HomePanel);
        PlayerData.Instance.SetPlayGameTimes(3);
        var started = new List<string>();
        // The mode is added before the screen opens, and is expected as the last tile, after the
        // game's own five.
        w.Rt.GetService<GameModes>().All.Add(new GameMode("Tuning lab", Throng.Game.Content.UiSprites.Video, "Hundreds of matches in minutes.", () => started.Add("lab")));

        w.Click(home.btn_collect!);
        var modes = (CollectPanel)w.Manager.GetPanel(PanelName.CollectPanel)!;
        Assert.Equal(["Classic match", "Big crowd", "Vast crowd", "Play with friends", "Replay the last match", "Tuning lab"], modes.items.Where(i => i.SceneObject.ActiveSelf).Select(i => i.text_title!.Value));
        Assert.All(modes.items, i => Assert.NotNull(i.img_picture!.Sprite));
        Assert.False(home.hideGroup!.ActiveSelf, "the home buttons hide under the modes screen");
        // Single fails on no match as well as on two, so the visit must be recorded once. The
        // play_num of 3 is the count set above.
        var e = Assert.Single(Analytics.Recent, e => e.Name == "game_h5_click");
        Assert.Equal(["life_day=0", "play_num=3"], e.Parameters.Select(p => p.Key + "=" + p.Value));

        // The sixth tile is on a third row, under the bottom of the list: the player drags the list up to reach it.
        var grid = modes.items[0].Transform.Parent!.Parent!.SceneObject.GetComponent<RectTransform>()!;
        var centre = w.Input.CenterOf(grid);
        w.Input.Drag(centre, centre - new System.Numerics.Vector2(0, 300));
        w.StepSeconds(1);
        // Clicked only after the second of frames above, because the click aims at where the tile
        // stands once the list has moved.
        w.Click(modes.items[5]);
        Assert.Equal(["lab"], started);

        w.Input.Key(UiKey.Escape);
        w.Step();
        Assert.False(w.Manager.PanelIsOpen(PanelName.CollectPanel));
        Assert.True(home.hideGroup.ActiveSelf);
        Assert.True(w.Manager.PanelIsOpen(PanelName.HomePanel), "the back key closes only the topmost screen");
    }
}

/// <summary>The game's own tiles on the modes screen, pressed in the started game.</summary>
[Collection(SerialCollection.Name)]
public sealed class ModeTilesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with an
    /// empty data folder. Games started within one case share it.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("throng-modes-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Waits up to 30 s of game time, since the home screen can be on top before the scene is
    /// prepared, and the tests need both. The half second after the click is 15 ticks for the modes
    /// screen to come up; IsType then proves that it did.
    /// </summary>
    static CollectPanel OpenModes(HeadlessGame game)
    {
        game.Run(30, () => UIPanelManager.Instance?.TopScreen is HomePanel && Throng.Game.Match.GameScene.Current?.State == Throng.Game.Match.SceneState.Prepared);
        var home = Assert.IsType<HomePanel>(UIPanelManager.Instance!.TopScreen);
        Click(game, home.btn_collect!);
        game.Run(0.5f);
        return Assert.IsType<CollectPanel>(UIPanelManager.Instance.TopScreen);
    }

    /// <summary>
    /// The visibility check gives a clear failure when a tile or button is hidden, instead of a
    /// click that lands on something else. The frame afterwards lets the game act on the press.
    /// </summary>
    static void Click(HeadlessGame game, Component widget)
    {
        Assert.True(widget.SceneObject.ActiveInHierarchy, widget.SceneObject.Name + " is shown");
        new Throng.Engine.Input.InputFeeder(game.Rt).Click(widget.GetComponent<RectTransform>()!);
        game.Run(1 / 30f);
    }

    /// <summary>
    /// Single throws when no active tile has the title or when two have it, so a wrong list fails
    /// here and not in a later assertion.
    /// </summary>
    static GameModeItem Tile(CollectPanel modes, string title) => modes.items.Single(i => i.SceneObject.ActiveSelf && i.text_title!.Value == title);

    /// <summary>Turns the mouse wheel over the list until its last row is in view, as a player reaches the tiles below the first two rows.</summary>
    static void ScrollToEnd(HeadlessGame game, CollectPanel modes)
    {
        var list = modes.items[0].Transform.Parent!.Parent!.SceneObject.GetComponent<RectTransform>()!;
        new Throng.Engine.Input.InputFeeder(game.Rt).ScrollAt(new Throng.Engine.Input.InputFeeder(game.Rt).CenterOf(list), new System.Numerics.Vector2(0, -20));
        game.Run(0.5f);
    }

    /// <summary>
    /// Reads the texts of the messages now showing. The filter on active children leaves out the
    /// inactive item the messages are made from, and the cast requires that the alert panel exists.
    /// </summary>
    static List<string> Alerts()
    {
        var alert = (UIAlertPanel)UIPanelManager.Instance!.GetPanel(PanelName.Alert)!;
        return alert.obj_item!.Transform.Parent!.Children.Where(c => c.SceneObject.ActiveSelf)
            .Select(c => c.SceneObject.GetComponent<UIAlertItem>()!.text_item!.Value).ToList();
    }

    [Fact]
    public void The_tiles_come_in_order_with_their_own_pictures_and_each_crowd_tile_asks_for_its_mode()
    {
        using var game = new HeadlessGame(dir, autoplay: false);
        var modes = OpenModes(game);
        var shown = modes.items.Where(i => i.SceneObject.ActiveSelf).ToList();
        Assert.Equal(["Classic match", "Big crowd", "Vast crowd", "Play with friends", "Replay the last match"], shown.Select(i => i.text_title!.Value));
        Assert.All(shown, i => Assert.False(string.IsNullOrWhiteSpace(i.text_line!.Value)));
        // Distinct comes before the count, so two tiles sharing one picture would give 4, and a
        // tile without a picture would give 4 as well.
        Assert.Equal(5, shown.Select(i => i.img_picture!.Sprite).Distinct().Count(s => s is not null));

        var switcher = game.Rt.GetService<MatchModeSwitch>();
        foreach (var (title, mode) in new[] { ("Big crowd", MatchMode.Mega), ("Vast crowd", MatchMode.Vast) })
        {
            // No host acts on the request in this test, so the modes screen stays open and the
            // second tile can be pressed in the same game. Its request then replaces the first
            // one.
            Click(game, Tile(modes, title).btn_play!);
            Assert.Equal(mode, switcher.Requested);
            Assert.True(switcher.PlayRequested, "a tile asks for a match, not the home screen");
            Assert.Equal(Throng.Game.Match.SceneState.Prepared, Throng.Game.Match.GameScene.Current!.State);
        }
    }

    [Theory]
    [InlineData("Big crowd", MatchMode.Mega)]
    [InlineData("Vast crowd", MatchMode.Vast)]
    public void The_game_rebuilt_from_a_crowd_tile_goes_straight_into_one_match_of_its_mode(string tile, MatchMode mode)
    {
        // Declared outside the using block because they must outlive the first game, which is
        // disposed before the second starts.
        GameOptions next;
        int played;
        using (var game = new HeadlessGame(dir, autoplay: false))
        {
            var modes = OpenModes(game);
            Click(game, Tile(modes, tile).btn_play!);
            var switcher = game.Rt.GetService<MatchModeSwitch>();
            // What the hosts do with the request.
            next = game.Options.WithMode(switcher.Requested!.Value, switcher.PlayRequested);
            // Read while the first game is still running, as the figure that the rebuilt game's
            // count is compared with.
            played = PlayerData.Instance.GetPlayGameTimes();
        }

        using var rebuilt = new HeadlessGame(next);
        Assert.Equal(mode, rebuilt.Rt.GetService<MatchModeSwitch>().Current);
        Assert.Equal(MatchModes.TuningPathOf(mode), next.TuningPath);
        // Nothing is clicked in the rebuilt game and autoplay is off, so only the play request
        // carried in the options can bring it to the fight.
        rebuilt.Run(60, () => Throng.Game.Match.GameScene.Current?.State == Throng.Game.Match.SceneState.Fight);
        Assert.Equal(Throng.Game.Match.SceneState.Fight, Throng.Game.Match.GameScene.Current?.State);
        rebuilt.Run(3);
        Assert.IsType<GamePanel>(UIPanelManager.Instance!.TopScreen);
        Assert.False(UIPanelManager.Instance.PanelIsOpen(PanelName.HomePanel));
        // One more than before: the rebuilt game counts a single match, and the press on the tile
        // counted none.
        Assert.Equal(played + 1, PlayerData.Instance.GetPlayGameTimes());
        // The home screen was visited on the way to the match, although it is no longer open.
        Assert.Contains(PanelName.HomePanel, rebuilt.Visited);
    }


    /// <summary>
    /// A null in the second place means that no mode is requested because the match starts in the
    /// running game. From Mega or Vast the tile requests Normal instead.
    /// </summary>
    [Theory]
    [InlineData(MatchMode.Normal, null)]
    [InlineData(MatchMode.Mega, MatchMode.Normal)]
    [InlineData(MatchMode.Vast, MatchMode.Normal)]
    public void Classic_plays_at_once_in_the_normal_mode_and_asks_for_it_from_the_crowd_modes(MatchMode playing, MatchMode? asked)
    {
        using var game = new HeadlessGame(dir, autoplay: false, mode: playing);
        var modes = OpenModes(game);
        Click(game, Tile(modes, "Classic match").btn_play!);
        game.Run(1);

        Assert.Equal(asked, game.Rt.GetService<MatchModeSwitch>().Requested);
        // Asking for another mode leaves the screens as they are until the host rebuilds the game.
        Assert.Equal(asked is null, !UIPanelManager.Instance!.PanelIsOpen(PanelName.CollectPanel));
        // Both sides are true or both false. In Normal, asked is null and the scene has left
        // Prepared; in Mega, asked is Normal and the scene is still Prepared.
        Assert.Equal(asked is null, Throng.Game.Match.GameScene.Current!.State != Throng.Game.Match.SceneState.Prepared);
    }

    [Theory]
    [InlineData(null, "No match has been recorded yet: play one first.")]
    [InlineData("not a replay", "replay")]
    public void Replay_without_a_playable_recording_says_why_and_gives_the_screens_back(string? file, string line)
    {
        // Written before the game starts, in the recorder's folder and with its extension, so that
        // it is taken for a recording and fails only when read. With null there is no file at all,
        // which gives the other message.
        if (file is not null)
        {
            Directory.CreateDirectory(Path.Combine(dir, Throng.Game.Replay.ReplayRecorder.Folder));
            File.WriteAllText(Path.Combine(dir, Throng.Game.Replay.ReplayRecorder.Folder, "match-x" + Throng.Game.Replay.ReplayRecorder.Extension), file);
        }
        using var game = new HeadlessGame(dir, autoplay: false);
        var modes = OpenModes(game);
        var home = (HomePanel)UIPanelManager.Instance!.GetPanel(PanelName.HomePanel)!;

        ScrollToEnd(game, modes);
        Click(game, Tile(modes, "Replay the last match").btn_play!);
        var alert = Assert.Single(Alerts());
        Assert.Contains(line, alert, StringComparison.OrdinalIgnoreCase);
        // Take hands over a waiting request; null shows that the failed press left nothing behind
        // that could start a replay later.
        Assert.Null(game.Rt.GetService<Throng.Game.Replay.ReplayRequests>().Take());
        Assert.True(UIPanelManager.Instance.PanelIsOpen(PanelName.CollectPanel), "the player stays on the modes screen");

        // The modes screen still answers, and closing it brings the home buttons back.
        Click(game, modes.btn_close!);
        game.Run(0.5f);
        Assert.False(UIPanelManager.Instance.PanelIsOpen(PanelName.CollectPanel));
        Assert.True(home.hideGroup!.ActiveSelf);
        Assert.IsType<HomePanel>(UIPanelManager.Instance.TopScreen);
    }
}
