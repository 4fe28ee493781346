/*
 * Drives the room screen with a fake room in place of a network and checks what it shows and which
 * commands it sends. RoomScreenTests builds a Fixture per test, which puts the fake into the
 * RoomSlot service, walks from the home panel through the modes list to the room panel and then
 * hands over. Tests act on the panel by clicks and keys, read the commands back from the fake's
 * Calls, and use its Seat and Move to play changes arriving from the room. RoomMatchTests takes
 * the same path in a headless game and checks how the screens give way to the match.
 */
using Throng.Engine.UI;
using Throng.Game.Net;
using Throng.Game.Tests.Net;
using Throng.Game.UI;

namespace Throng.Game.Tests.UI;

/// <summary>The room screen against a room without a network, reached as a player reaches it: home, Games, the tile.</summary>
[Collection("UI")]
public sealed class RoomScreenTests
{
    /// <summary>
    /// Owns the UiWorld, so each test holds the fixture with using and the world is disposed at the
    /// end of the test.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly UiWorld W;
        public readonly FakeRoom Room = new();
        public readonly HomePanel Home;
        public readonly RoomPanel Panel;

        public Fixture(bool network = true)
        {
            W = new UiWorld();
            // The slot is filled before the tile is clicked below, because a tile clicked with no
            // room in the slot opens no room screen and raises an alert instead.
            if (network) W.Rt.GetService<RoomSlot>().Room = Room;
            Home = W.Open<HomePanel>(PanelName.HomePanel);
            W.Click(Home.btn_collect!);
            var modes = (CollectPanel)W.Manager.GetPanel(PanelName.CollectPanel)!;
            W.Step();
            // The tile is found by its title among the active items. Single throws when none or
            // more than one matches, so a renamed tile fails every test here in the constructor
            // and not at an assertion.
            W.Click(modes.items.Single(i => i.SceneObject.ActiveSelf && i.text_title!.Value == "Play with friends").btn_play!);
            // Nothing is checked here. The test without a network runs this line too, and as no
            // room screen is open there, it asks the panel manager and leaves Panel alone.
            Panel = (W.Manager.GetPanel(PanelName.RoomPanel) as RoomPanel)!;
        }

        /// <summary>Clicks a field, clears it and types, as a player would.</summary>
        public void Type(InputField field, string text)
        {
            // The click gives the field focus, Control+A selects what it holds and Backspace
            // deletes that, so the text replaces the field's "7777", for instance, and is not
            // added to it. An empty text leaves the field empty, which the bad input cases rely
            // on.
            W.Click(field);
            W.Input.Key(UiKey.A, KeyModifiers.Control);
            W.Input.Key(UiKey.Backspace);
            W.Input.Type(text);
            W.Step();
        }

        public bool Shown(Component c) => c.SceneObject.ActiveInHierarchy;

        /// <summary>
        /// Reads the first text of each seat that is really on screen, in seat order. Because the
        /// filter looks at the whole hierarchy, hiding a parent empties the result as well as
        /// hiding the seats themselves.
        /// </summary>
        public string[] Seats() => Panel.obj_players.Where(o => o.ActiveInHierarchy).Select(o => o.GetComponentInChildren<Text>()!.Value).ToArray();

        /// <summary>The nine seats of a room holding these players: the rest are the robots'.</summary>
        public static string[] Seated(params string[] names) => [.. names, .. Enumerable.Repeat(RoomPanel.Robot, 9 - names.Length)];

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// Takes the count of players through one, three, one and two, so the Start button is seen
    /// crossing its minimum of two in both directions.
    /// </summary>
    [Fact]
    public void The_host_sees_the_address_to_give_the_players_live_and_may_start_from_two()
    {
        using var f = new Fixture();
        var p = f.Panel;
        Assert.True(f.W.Manager.PanelIsOpen(PanelName.RoomPanel));
        Assert.Equal("7777", p.input_port!.Value);
        Assert.True(f.Shown(p.btn_host!) && f.Shown(p.btn_join!));
        Assert.False(p.obj_room!.ActiveInHierarchy);

        f.W.Click(p.btn_host!);
        Assert.Equal(["host 7777"], f.Room.Calls);
        Assert.False(p.obj_choice!.ActiveInHierarchy);
        Assert.Equal("192.168.1.20:7777", p.text_address!.Value);
        Assert.Equal("2 to 9 players: 1 in the room", p.text_status!.Value);
        Assert.Equal(Fixture.Seated("Ann (host)"), f.Seats());
        Assert.True(f.Shown(p.btn_start!));
        Assert.False(p.btn_start!.IsInteractable());
        // The button is clicked although it is disabled, to prove that the command is held back
        // and not just the look changed.
        f.W.Click(p.btn_start);
        Assert.DoesNotContain("start", f.Room.Calls);

        // Players come and go while the host waits; the screen follows the room's changes.
        f.Room.Seat("Ann", "Bo", "Cy");
        // No frame is stepped between Seat and the checks, so the panel must redraw within the
        // room's own notice of change. The fake gets plain names: the panel adds "(host)" to the
        // first. Three names leave six of the nine seats to robots.
        Assert.Equal(Fixture.Seated("Ann (host)", "Bo", "Cy"), f.Seats());
        Assert.Equal("2 to 9 players: 3 in the room", p.text_status.Value);
        f.Room.Seat("Ann");
        Assert.False(p.btn_start.IsInteractable());
        f.Room.Seat("Ann", "Bo");
        Assert.True(p.btn_start.IsInteractable());
        f.W.Click(p.btn_start);
        Assert.Equal(["host 7777", "start"], f.Room.Calls);
        Assert.Equal("Starting the match…", p.text_status.Value);
        Assert.False(p.btn_start.IsInteractable(), "Start is pressed once");
    }

    /// <summary>
    /// Skips the Fixture, because here the room is hosting before the panel exists. No change is
    /// announced after opening, so the panel has to read the room's current state by itself; the
    /// later Seat then proves that it follows changes too.
    /// </summary>
    [Fact]
    public void A_room_already_hosting_when_the_screen_opens_shows_the_host_s_view()
    {
        using var w = new UiWorld();
        var room = new FakeRoom();
        room.Move(RoomState.Hosting, "10.1.2.3:9000", ["Ann", "Bo"]);
        w.Rt.GetService<RoomSlot>().Room = room;
        var p = w.Open<RoomPanel>(PanelName.RoomPanel);
        w.Step();
        Assert.Equal("10.1.2.3:9000", p.text_address!.Value);
        Assert.True(p.btn_start!.IsInteractable());
        room.Seat("Ann");
        Assert.False(p.btn_start.IsInteractable());
    }

    [Fact]
    public void A_joining_player_sees_the_connection_then_the_room_and_the_wait_for_the_host()
    {
        using var f = new Fixture();
        var p = f.Panel;
        f.Type(p.input_address!, "10.0.0.7:7777");
        // Focus is checked because the Enter key pressed next has no target of its own: it acts on
        // the focused field.
        Assert.True(p.input_address!.IsFocused);
        Assert.Equal("10.0.0.7:7777", p.input_address.Value);
        // Enter in the field joins, as the Join button does.
        f.W.Input.Key(UiKey.Enter);
        f.W.Step();
        Assert.Equal(["join 10.0.0.7:7777"], f.Room.Calls);
        Assert.Equal("Connecting to 10.0.0.7:7777…", p.text_status!.Value);
        Assert.Equal("10.0.0.7:7777", p.text_address!.Value);
        // While connecting there is no list of players yet, so not even robots are shown in the
        // seats.
        Assert.Empty(f.Seats());
        Assert.False(f.Shown(p.btn_start!), "only the host starts");

        // The first name is marked as the host in a guest's view as well, so the order of the
        // players carries meaning.
        f.Room.Move(RoomState.Joined, players: ["Ann", "Me"]);
        Assert.Equal("Waiting for the host to start", p.text_status.Value);
        Assert.Equal(Fixture.Seated("Ann (host)", "Me"), f.Seats());
        Assert.False(f.Shown(p.btn_start!));
        Assert.True(f.Shown(p.btn_leave!));
    }

    /// <summary>
    /// Each row gives the state reached, the problem the room reports and the line shown. A
    /// reported problem is shown word for word; the last row has an empty one, for which the panel
    /// puts in its own general sentence.
    /// </summary>
    [Theory]
    [InlineData(RoomState.Refused, "Refused by the host: it plays game version 1.0.1, this game 1.0.0.", "Refused by the host: it plays game version 1.0.1, this game 1.0.0.")]
    [InlineData(RoomState.Failed, "Nothing answered at 10.0.0.7:7777 within 5 s.", "Nothing answered at 10.0.0.7:7777 within 5 s.")]
    [InlineData(RoomState.Ended, "The host closed the room.", "The host closed the room.")]
    [InlineData(RoomState.Failed, "", "The room could not be reached.")]
    public void A_room_that_fails_gives_the_choices_back_with_its_one_line(RoomState state, string problem, string line)
    {
        using var f = new Fixture();
        var p = f.Panel;
        f.Type(p.input_address!, "10.0.0.7:7777");
        f.W.Click(p.btn_join!);
        f.Room.Move(state, problem: problem);

        Assert.True(p.obj_choice!.ActiveInHierarchy);
        Assert.False(p.obj_room!.ActiveInHierarchy);
        Assert.Equal(line, p.text_problem!.Value);
        // The typed address outlives the failure, so the player can correct it or press Join again
        // without retyping.
        Assert.Equal("10.0.0.7:7777", p.input_address!.Value);
        Assert.True(p.btn_join!.IsInteractable() && p.btn_host!.IsInteractable() && p.btn_back!.IsInteractable());

        // The player may try again at once.
        f.W.Click(p.btn_host);
        // The new attempt follows the failed one with no leave between them, and it must clear the
        // old problem line at once.
        Assert.Equal(["join 10.0.0.7:7777", "host 7777"], f.Room.Calls);
        Assert.Equal("", p.text_problem.Value);
        Assert.True(p.obj_room.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("address", "10.0.0.7", RoomAddress.FormProblem)]
    [InlineData("address", "10.0.0.7:70000", RoomAddress.PortProblem)]
    [InlineData("address", "", RoomAddress.FormProblem)]
    [InlineData("address", "my host:7777", "\"my host\" is not a host name or address.")]
    [InlineData("port", "0", RoomAddress.PortProblem)]
    [InlineData("port", "65536", RoomAddress.PortProblem)]
    [InlineData("port", "", RoomAddress.PortProblem)]
    public void Bad_input_says_so_in_one_line_and_sends_nothing(string field, string typed, string line)
    {
        using var f = new Fixture();
        var p = f.Panel;
        // The field decides the button as well: the port is read when hosting, the address when
        // joining.
        var host = field == "port";
        f.Type(host ? p.input_port! : p.input_address!, typed);
        f.W.Click(host ? p.btn_host! : p.btn_join!);

        Assert.Empty(f.Room.Calls);
        Assert.Equal(line, p.text_problem!.Value);
        Assert.True(p.obj_choice!.ActiveInHierarchy);
        // The text's value alone would pass on a hidden label, so its visibility is checked
        // separately.
        Assert.True(f.Shown(p.text_problem));
    }

    public static TheoryData<string> Leaving => new() { "Back", "Leave", "Escape" };

    [Theory]
    [MemberData(nameof(Leaving))]
    public void Back_Leave_and_the_back_key_leave_the_room_and_show_the_modes_screen(string how)
    {
        using var f = new Fixture();
        var p = f.Panel;
        // Back belongs to the choices and is pressed before any room is made. Leave and Escape are
        // tried from inside a hosted room with two players.
        if (how != "Back")
        {
            f.W.Click(p.btn_host!);
            f.Room.Seat("Ann", "Bo");
        }
        if (how == "Escape") f.W.Input.Key(UiKey.Escape);
        else f.W.Click(how == "Back" ? p.btn_back! : p.btn_leave!);
        f.W.Step();

        // The last command is compared, since "host 7777" precedes it in two of the cases. In the
        // Back case nothing was hosted or joined, and leave is still sent.
        Assert.Equal("leave", f.Room.Calls[^1]);
        Assert.False(f.W.Manager.PanelIsOpen(PanelName.RoomPanel));
        Assert.Same(f.W.Manager.GetPanel(PanelName.CollectPanel), f.W.Manager.TopScreen);
        Assert.False(f.Room.Watched, "a closed screen no longer follows the room");

        // Opened again, the screen starts from the choices.
        var modes = (CollectPanel)f.W.Manager.GetPanel(PanelName.CollectPanel)!;
        f.W.Click(modes.items.Single(i => i.SceneObject.ActiveSelf && i.text_title!.Value == "Play with friends").btn_play!);
        // The variable p was taken before the screen closed, so this relies on the manager showing
        // the same panel object again, with its earlier state reset.
        Assert.True(p.obj_choice!.ActiveInHierarchy);
        Assert.Equal("", p.text_problem!.Value);
    }

    [Fact]
    public void Without_network_play_the_tile_says_so_and_the_modes_screen_stays()
    {
        using var f = new Fixture(network: false);
        Assert.False(f.W.Manager.PanelIsOpen(PanelName.RoomPanel));
        Assert.Same(f.W.Manager.GetPanel(PanelName.CollectPanel), f.W.Manager.TopScreen);
        var alert = (UIAlertPanel)f.W.Manager.GetPanel(PanelName.Alert)!;
        // The alert's lines are the active children beside obj_item; inactive ones are passed
        // over.
        var shown = alert.obj_item!.Transform.Parent!.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.GetComponent<UIAlertItem>()!.text_item!.Value);
        Assert.Equal([RoomPanel.Unavailable], shown);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 500)]
    [InlineData(720, 1280)]
    public void Both_views_fit_the_window_with_nothing_over_anything_else(int width, int height)
    {
        using var f = new Fixture();
        var p = f.Panel;
        var canvas = f.W.Rt.GetService<CanvasSystem>();
        canvas.ScreenSize = new System.Numerics.Vector2(width, height);
        Throng.Engine.Rect Bounds(Component c) => c.GetComponent<RectTransform>()!.WorldBounds;
        // Steps and lays out first, so that the bounds belong to the current window size and view.
        // It gathers all problems before asserting, so one failure names every part that is out of
        // place.
        void Check(string view, params Component[] parts)
        {
            f.W.Step(3);
            canvas.Layout();
            var problems = new List<string>();
            foreach (var part in parts)
            {
                var b = Bounds(part);
                if (b.XMin < 0 || b.YMin < 0 || b.XMax > width || b.YMax > height) problems.Add($"{part.SceneObject.Name} {b} leaves the window");
            }
            // Starting j at i + 1 compares each pair once and no part with itself: six parts make
            // 15 pairs.
            for (var i = 0; i < parts.Length; i++)
                for (var j = i + 1; j < parts.Length; j++)
                {
                    var (a, b) = (Bounds(parts[i]), Bounds(parts[j]));
                    // The comparisons are strict, so parts may touch: one ending at 100 and
                    // another beginning at 100 do not overlap.
                    if (a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax)
                        problems.Add($"{parts[i].SceneObject.Name} {a} over {parts[j].SceneObject.Name} {b}");
                }
            Assert.True(problems.Count == 0, view + ": " + string.Join("; ", problems));
        }

        // An address without a port makes Join fail, which puts the problem line on screen and so
        // has the choices measured with it.
        f.Type(p.input_address!, "10.0.0.7");
        f.W.Click(p.btn_join!);
        Check("choices", p.input_port!, p.btn_host!, p.input_address!, p.btn_join!, p.text_problem!, p.btn_back!);
        // The boxes get a check of their own because each field lies inside its box and would be
        // reported as overlapping it.
        Check("choice boxes", p.input_port!.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!, p.input_address!.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!, p.text_problem!, p.btn_back!);

        f.W.Click(p.btn_host!);
        // Nine names fill all the seats with players.
        f.Room.Seat("Ann", "Bo", "Cy", "Di", "Ed", "Flo", "Gus", "Hal", "Ivy");
        Check("room", [p.text_hint!, p.text_address!.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!, p.text_status!, p.btn_leave!, p.btn_start!, .. p.obj_players.Select(o => o.GetComponent<RectTransform>()!)]);
    }
}

/// <summary>The room screen in the started game, as the match it leads to begins.</summary>
[Collection(SerialCollection.Name)]
public sealed class RoomMatchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so each gets its own directory. The game is a using
    /// local of the test and is therefore disposed before Dispose deletes the directory.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("throng-room-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Once_the_match_begins_the_room_screens_make_way_and_the_room_plays_on()
    {
        using var game = new HeadlessGame(dir, autoplay: false);
        var room = new FakeRoom();
        game.Rt.GetService<RoomSlot>().Room = room;
        // Waits for both conditions: the clicks need the home panel on top, and the match started
        // later needs a prepared scene.
        game.Run(30, () => UIPanelManager.Instance?.TopScreen is HomePanel && Throng.Game.Match.GameScene.Current?.State == Throng.Game.Match.SceneState.Prepared);
        var ui = UIPanelManager.Instance!;
        var home = Assert.IsType<HomePanel>(ui.TopScreen);
        // Runs the game on after each click, so that the panel it opens is there before the next
        // line looks for it.
        void Click(Component widget)
        {
            new Throng.Engine.Input.InputFeeder(game.Rt).Click(widget.GetComponent<RectTransform>()!);
            game.Run(0.5f);
        }
        Click(home.btn_collect!);
        var modes = (CollectPanel)ui.GetPanel(PanelName.CollectPanel)!;
        Click(modes.items.Single(i => i.SceneObject.ActiveSelf && i.text_title!.Value == "Play with friends").btn_play!);
        var panel = Assert.IsType<RoomPanel>(ui.TopScreen);
        Click(panel.btn_host!);
        room.Seat("Ann", "Bo");
        game.Run(2);
        Assert.True(ui.PanelIsOpen(PanelName.RoomPanel), "the room waits as long as the host does");
        Click(panel.btn_start!);
        // The fake has only recorded the start. The match itself is begun by the test, through the
        // home panel's play handler.
        Assert.Equal(["host 7777", "start"], room.Calls);

        // The room's own start of the match, as the Classic tile starts one.
        home.OnClickedPlay();
        game.Run(1);
        Assert.Equal(Throng.Game.Match.SceneState.Fight, Throng.Game.Match.GameScene.Current!.State);
        Assert.False(ui.PanelIsOpen(PanelName.RoomPanel));
        Assert.False(ui.PanelIsOpen(PanelName.CollectPanel));
        Assert.IsType<GamePanel>(ui.TopScreen);
        // Closing the screen by hand sends leave, but closing it because the match begins must
        // not, or the players would drop out of the room they are about to play in.
        Assert.DoesNotContain("leave", room.Calls);
    }
}
