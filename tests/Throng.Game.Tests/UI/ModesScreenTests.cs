/*
 * Drives the modes screen through simulated clicks and keys in a UiWorld. A click on the home
 * screen opens it over the home panel, whose buttons hide until the back key closes it again.
 */
using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.Services;
using Throng.Game.UI;

namespace Throng.Game.Tests.UI;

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
        // Registered before the screen opens, so the list must show it after the built-in mode.
        // Its callback records each call, which proves that one click starts it once.
        w.Rt.GetService<GameModes>().All.Add(new GameMode("Replay", Throng.Game.Content.UiSprites.Video, "Watch the last match again.", () => started.Add("replay")));

        w.Click(home.btn_collect!);
        var modes = (CollectPanel)w.Manager.GetPanel(PanelName.CollectPanel)!;
        // Inactive items are filtered out, so the comparison covers the entries a player sees.
        Assert.Equal(["Classic match", "Replay"], modes.items.Where(i => i.SceneObject.ActiveSelf).Select(i => i.text_title!.Value));
        Assert.All(modes.items, i => Assert.NotNull(i.img_picture!.Sprite));
        Assert.False(home.hideGroup!.ActiveSelf, "the home buttons hide under the modes screen");
        var e = Assert.Single(Analytics.Recent, e => e.Name == "game_h5_click");
        Assert.Equal(["life_day=0", "play_num=3"], e.Parameters.Select(p => p.Key + "=" + p.Value));

        w.Click(modes.items[1]);
        Assert.Equal(["replay"], started);

        w.Input.Key(UiKey.Escape);
        w.Step();
        Assert.False(w.Manager.PanelIsOpen(PanelName.CollectPanel));
        Assert.True(home.hideGroup.ActiveSelf);
        Assert.True(w.Manager.PanelIsOpen(PanelName.HomePanel), "the back key closes only the topmost screen");
    }
}
