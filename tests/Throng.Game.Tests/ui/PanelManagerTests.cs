/*
 * Checks how UIPanelManager creates, reuses, orders and closes panels, and how its dialog and
 * alert messages behave. World registers templates that build a RecordingPanel, whose list of
 * calls shows which arguments reached a panel and in what order. The manager keeps two lists that
 * the tests compare: allpanels holds the panels created, openpanels those open, with the topmost
 * last. The dialog and alert tests use the game's own UITips and UIAlertPanel in the same world.
 */
using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.UI;

namespace Throng.Game.Tests.UI;

[Collection("UI")]
public class PanelManagerTests
{
    /// <summary>A panel that records every open and close with its arguments.</summary>
    sealed class RecordingPanel : BasePanel
    {
        /// <summary>
        /// Each call is one string with its arguments joined by commas: opening with 7 and "x"
        /// gives "open 7,x". Without arguments a trailing space remains, as in "open ", and the
        /// assertions must include it.
        /// </summary>
        public readonly List<string> Calls = [];
        public override void OnOpenPanel(object[] obj) => Calls.Add("open " + string.Join(",", obj));
        public override void OnClosePanel(object[] obj)
        {
            Calls.Add("close " + string.Join(",", obj));
            base.OnClosePanel(obj);
        }
    }

    /// <summary>
    /// Files a template under one panel's path while the panel it builds declares a name of its
    /// own. The two are the same for an ordinary panel and differ only to test a mislabelled one.
    /// The factory runs when the template is built, not here.
    /// </summary>
    static void Template(Runtime rt, PanelName stored, PanelName declared) =>
        rt.Resources.RegisterTemplate(PathE.Prefab(stored.ToString()), () =>
        {
            var root = RectTransform.Create(stored.ToString()).Stretch();
            root.SceneObject.AddComponent<RecordingPanel>().panel_name = declared;
            return root.SceneObject;
        });

    /// <summary>
    /// The registration is passed in as a callback because it needs Runtime.Current. Three panels
    /// are labelled correctly; the template under GivePanel builds a panel that calls itself
    /// CheckPanel.
    /// </summary>
    static UiWorld World() => new(extra: () =>
    {
        var rt = Runtime.Current;
        foreach (var n in new[] { PanelName.CheckPanel, PanelName.CollectPanel, PanelName.TablePanel })
            Template(rt, n, n);
        Template(rt, PanelName.GivePanel, PanelName.CheckPanel);
    });

    [Fact]
    public void The_back_key_closes_the_topmost_closable_screen_only_and_never_under_an_ad()
    {
        using var w = World();
        var m = w.Manager;
        var events = w.Rt.GetService<EventSystem>();
        // The order of opening matters: CheckPanel goes over TablePanel, and TablePanel is then
        // reopened to put it back on top.
        m.OpenPanel(PanelName.TablePanel, []);
        m.OpenPanel(PanelName.CheckPanel, []);
        var hud = m.GetPanel(PanelName.TablePanel)!;
        var check = m.GetPanel(PanelName.CheckPanel)!;
        check.closesOnBack = true;

        // A screen that does not close on back, on top, keeps the key from the closable one below it.
        m.OpenPanel(PanelName.TablePanel, []);
        events.KeyDown(UiKey.Escape);
        Assert.True(hud.SceneObject.ActiveSelf);
        Assert.True(check.SceneObject.ActiveSelf);

        // Reopening brings the closable screen to the top, so that from here only the ad can hold
        // the key back.
        m.OpenPanel(PanelName.CheckPanel, []);
        w.StepSeconds(2.5f);
        Throng.Game.Services.AD.Instance!.ShowVideo("gi_speed_home", _ => { });
        Assert.NotNull(w.Ads.Current);
        events.KeyDown(UiKey.Escape);
        Assert.True(check.SceneObject.ActiveSelf, "a screen waiting on an ad stays");
        w.Ads.Current!.Close();
        w.Step();

        // The same key on the same screen now works: the ad was the only thing that had changed.
        events.KeyDown(UiKey.Escape);
        Assert.False(check.SceneObject.ActiveSelf);
        Assert.False(m.PanelIsOpen(PanelName.CheckPanel));
        Assert.True(hud.SceneObject.ActiveSelf);
        // Nothing closable left: the key does nothing.
        events.KeyDown(UiKey.Escape);
        Assert.True(hud.SceneObject.ActiveSelf);
    }

    [Fact]
    public void First_open_creates_from_template_and_later_opens_reuse_it_with_their_arguments()
    {
        // Captures from before the world exists, so the count of log lines below covers everything
        // the manager writes.
        using var log = new LogCapture();
        using var w = World();
        var m = w.Manager;
        m.OpenPanel(PanelName.CheckPanel, [7, "x"]);
        var panel = (RecordingPanel)m.GetPanel(PanelName.CheckPanel)!;
        // The message says that the panel was not found, and is logged when an open has to create
        // it. The count stays at 1 after the second open, which shows that the existing panel was
        // used.
        Assert.Equal(1, log.Entries.Count(e => e.Message == "没有找到面板 = CheckPanel"));
        Assert.Same(m.PanelParent, panel.Transform.Parent);
        m.ClosePanel(PanelName.CheckPanel, ["bye"]);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(m.PanelIsOpen(PanelName.CheckPanel));
        m.OpenPanel(PanelName.CheckPanel, []);
        Assert.Equal(1, log.Entries.Count(e => e.Message == "没有找到面板 = CheckPanel"));
        Assert.Same(panel, m.GetPanel(PanelName.CheckPanel));
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(["open 7,x", "close bye", "open "], panel.Calls);
        Assert.Single(m.allpanels, p => p.panel_name == PanelName.CheckPanel);
    }

    [Fact]
    public void Reopening_moves_a_panel_to_the_front_of_the_open_list_and_the_draw_order()
    {
        using var w = World();
        var m = w.Manager;
        m.OpenPanel(PanelName.CheckPanel, []);
        m.OpenPanel(PanelName.CollectPanel, []);
        m.OpenPanel(PanelName.CheckPanel, []);
        // The topmost screen is last in the list: Check, Collect becomes Collect, Check when Check
        // is opened again.
        Assert.Equal([PanelName.CollectPanel, PanelName.CheckPanel], m.openpanels.Select(p => p.panel_name));
        var a = m.GetPanel(PanelName.CheckPanel)!;
        // The highest sibling index is the last to be drawn, so the reopened panel also lies over
        // the others on screen.
        Assert.Equal(m.PanelParent.ChildCount - 1, a.Transform.GetSiblingIndex());
    }

    [Fact]
    public void Closing_unknown_panels_and_backing_out()
    {
        using var log = new LogCapture();
        using var w = World();
        var m = w.Manager;
        // Two ways to close a panel that was not created: TryClosePanel returns false and logs
        // nothing, ClosePanel logs the message. Neither creates the panel.
        Assert.False(m.TryClosePanel(PanelName.KillPanel, []));
        Assert.DoesNotContain(log.Entries, e => e.Message == "没有找到面板 = KillPanel");
        m.ClosePanel(PanelName.KillPanel, []);
        Assert.Contains(log.Entries, e => e.Message == "没有找到面板 = KillPanel");
        Assert.DoesNotContain(m.allpanels, p => p.panel_name == PanelName.KillPanel);

        m.OpenPanel(PanelName.CheckPanel, []);
        // With a single screen open there is nothing to go back to, so it stays.
        m.BackPanel(["x"]);
        Assert.True(m.PanelIsOpen(PanelName.CheckPanel));
        m.OpenPanel(PanelName.TablePanel, []);
        m.BackPanel(["back"]);
        var check = (RecordingPanel)m.GetPanel(PanelName.CheckPanel)!;
        // The arguments of BackPanel do not reach the screen underneath as an opening: its last
        // call is "open " and not "open back".
        Assert.Equal("open ", check.Calls[^1]);
        Assert.False(m.PanelIsOpen(PanelName.TablePanel));
        Assert.Equal([PanelName.CheckPanel], m.openpanels.Select(p => p.panel_name));
    }

    [Fact]
    public void A_template_whose_name_differs_from_its_file_is_never_shown()
    {
        using var w = World();
        var m = w.Manager;
        // The manager files the panel under the name it declares, so the request for GivePanel
        // leaves a CheckPanel in allpanels and nothing in openpanels.
        m.OpenPanel(PanelName.GivePanel, []);
        Assert.False(m.PanelIsOpen(PanelName.GivePanel));
        Assert.Empty(m.openpanels);
        Assert.Single(m.allpanels, p => p.panel_name == PanelName.CheckPanel);
    }

    [Fact]
    public void Dialog_reports_the_choice_and_closes()
    {
        using var w = World();
        var choices = new List<TipsBtnType>();
        w.Manager.OpenTipPanel(TipsType.SureCancel, choices.Add, "Sure?");
        var tips = (UITips)w.Manager.allpanels.Single(p => p.panel_name == PanelName.Tips);
        // The dialog is kept out of openpanels, which is why it has to be looked up in allpanels
        // above.
        Assert.Empty(w.Manager.openpanels);
        Assert.True(tips.btn_sure!.SceneObject.ActiveSelf);
        Assert.False(tips.btn_ok!.SceneObject.ActiveSelf);
        Assert.Equal("Sure?", tips.text_tips!.Value);
        w.Click(tips.btn_sure);
        Assert.Equal([TipsBtnType.Sure], choices);
        Assert.False(tips.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Alerts_appear_at_once_and_each_fades_on_its_own_timer()
    {
        using var w = World();
        var m = w.Manager;
        // Opening without arguments creates the panel but adds no message, which gives the count a
        // start at zero.
        m.OpenPanel(PanelName.Alert, []);
        var panel = (UIAlertPanel)m.GetPanel(PanelName.Alert)!;
        // Counts active children only, so the inactive item that messages are copied from is left
        // out, as are items destroyed but still in the list.
        int Items() => panel.obj_item!.Transform.Parent!.Children.Count(c => c.SceneObject.ActiveSelf && !c.SceneObject.IsDestroyed);
        Assert.Equal(0, Items());
        m.OpenPanel(PanelName.Alert, ["Purchase success"]);
        w.StepSeconds(0.5f);
        m.OpenPanel(PanelName.Alert, ["Shortage of gold coins"]);
        w.Step();
        Assert.Equal(2, Items());
        var first = panel.obj_item!.Transform.Parent!.Children.First(c => c.SceneObject.ActiveSelf).SceneObject.GetComponent<UIAlertItem>()!;
        Assert.Equal("Purchase success", first.text_item!.Value);
        w.StepSeconds(0.9f); // 1.43 s after the first: still fully visible
        Assert.Equal(1f, first.text_item.Color.A, 2);
        w.StepSeconds(0.3f);
        // 1.73 s after the first message: it is partly faded.
        Assert.InRange(first.text_item.Color.A, 0.01f, 0.99f);
        w.StepSeconds(0.4f); // 2.13 s: the first is gone, the second is still there
        Assert.Equal(1, Items());
        w.StepSeconds(0.6f);
        // The second message was opened 0.5 s after the first, so it is now about 2.23 s old and
        // gone too.
        Assert.Equal(0, Items());
        Assert.True(m.PanelIsOpen(PanelName.Alert));
    }

    [Theory]
    [InlineData("Purchase success")]
    [InlineData("Welcome! Your boosts are on the home screen, and the wheel has a free spin waiting for you.")]
    public void A_message_pill_holds_its_whole_text_on_screen(string message)
    {
        using var w = World();
        w.Manager.OpenPanel(PanelName.Alert, [message]);
        w.Step();
        // Sizes are read directly below, so the layout is brought up to date first.
        w.Rt.GetService<CanvasSystem>().Layout();
        var panel = (UIAlertPanel)w.Manager.GetPanel(PanelName.Alert)!;
        var item = panel.obj_item!.Transform.Parent!.Children.Select(c => c.SceneObject.GetComponent<UIAlertItem>()!).Single(i => i.SceneObject.ActiveSelf);
        var text = item.text_item!;
        var box = text.RectTransform.Rect;
        // The half pixel allows for rounding in the layout.
        Assert.True(text.PreferredHeight <= box.Height + 0.5f, $"{text.PreferredHeight:F0} px of text in a {box.Height:F0} px pill");
        // The width is capped, so the long message has to take more lines; the height check above
        // then decides whether they fit.
        Assert.True(item.GetComponent<RectTransform>()!.SizeDelta.X <= item.maxWidth);
    }
}
