/*
 * Lets the autoplay pilot walk through the screens of two matches and checks, from its log, that
 * it bought a skin between them and wore it in the second.
 */
using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.Match;
using Throng.Game.Services;
using Throng.Game.UI;

namespace Throng.Game.Tests.UI;

/// <summary>The skin shop over the prepared match: buying, wearing, progress by unlock type, camera and leader given back.</summary>
[Collection(SerialCollection.Name)]
public sealed class SkinShopTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("throng-shop-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Autoplay_buys_the_cheapest_coin_skin_after_a_match_and_the_next_match_wears_it()
    {
        using var game = new HeadlessGame(dir, autoplay: true, matches: 2);
        // Exactly the price of skin 2, so one purchase is affordable and a second is not.
        PlayerData.Instance.SetGoldNum(300, false);
        var pilot = game.Rt.GetService<ScreenPilot>();
        game.Run(400, () => pilot.Done);

        Assert.True(pilot.Done, string.Join(", ", game.Visited));
        var log = game.Rt.GetService<ScreenLog>();
        var bought = Assert.Single(log.Purchases);
        Assert.Equal((2, 300), (bought.skin, bought.price));
        // One credit per match: the first was played in skin 1, the second in the skin just
        // bought.
        Assert.Equal([1, 2], log.Credits.Select(c => c.skin));
        Assert.Equal(2, PlayerData.Instance.GetSkinIdx());
        Assert.Contains(PanelName.SkinShopPanel, game.Visited);
    }
}
