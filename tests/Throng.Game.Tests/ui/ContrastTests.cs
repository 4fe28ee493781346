/*
 * Measures how well the game's texts stand out from what is drawn under them, through an
 * autoplayed match and then over screens opened one by one. Check walks the active texts under
 * each root canvas, takes their colours from Colours and the colour beneath them from Backing, and
 * compares the ratio of the two with UiContrast.Readable. Layout runs before each Check, because
 * Backing works from world positions and bounds. Failures gather in one sorted set and are
 * reported together at the end. A separate theory covers the tint of button icons.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Throng.Engine.Rendering;
using Throng.Engine.Settings;
using Throng.Engine.UI;
using Throng.Game.Content;
using Throng.Game.Services;

namespace Throng.Game.Tests.UI;

[Collection(SerialCollection.Name)]
public partial class ContrastTests
{
    [Theory]
    [InlineData(UiSprites.Coin, true)]    // the coin keeps its gold
    [InlineData(UiSprites.Video, false)]  // a line icon reads like the label beside it
    public void A_button_icon_keeps_its_own_colours_only_when_it_is_a_coloured_picture(string icon, bool ownColours)
    {
        using var rt = new Runtime();
        var parent = new SceneObject("parent").AddComponent<RectTransform>();
        var button = UiKit.MakeButton(parent, "b", "CLAIM", UiPalette.Play, new Vector2(300, 90), icon);
        var tint = button.Transform.FindDeep("Icon")!.SceneObject.GetComponent<Image>()!.Color;
        // A white tint multiplies the sprite by one and so keeps its colours; a line icon takes
        // the label's text colour instead.
        Assert.Equal(ownColours ? Engine.Color.White : UiContrast.TextOn(UiPalette.Play), tint);
    }

    [Fact]
    public void Every_text_on_its_backing_reads_at_four_and_a_half_to_one_through_a_whole_match()
    {
        using var rt = new Runtime();
        // A scratch store is put in place before the game starts, so the run does not depend on
        // saved progress.
        PlayerPrefs.Use(SettingsStore.OpenScratch());
        rt.GetService<CanvasSystem>().ScreenSize = new Vector2(1280, 720);
        rt.GetService<Display>().Resize(1280, 720);
        GameBootstrap.Start(rt, new GameOptions { Headless = true, Seed = 4, Autoplay = true, Matches = 1, Ads = Throng.Engine.Sdk.AdNetworkMode.Instant });
        var pilot = rt.GetService<ScreenPilot>();
        // The same text failing in the same way at many samples is one entry, and the sorting
        // keeps the report steady between runs.
        var failures = new SortedSet<string>(StringComparer.Ordinal);
        var screens = new HashSet<string>();
        // At most 6000 ticks, 200 seconds of game time, so a pilot that gets stuck ends the loop.
        for (var i = 0; i < 200 * 30 && !pilot.Done; i++)
        {
            rt.Tick(1 / 30f);
            // Every fifteenth tick is measured, two samples for each second of game time.
            if (i % 15 != 0) continue;
            rt.GetService<CanvasSystem>().Layout();
            if (Throng.Game.UI.UIPanelManager.Instance?.TopScreen is { } top) screens.Add(top.panel_name.ToString());
            Check(rt, failures);
        }
        // Guards against an empty success: a run stuck on its first screens would show no failures
        // either.
        Assert.True(screens.Count >= 4, "screens seen: " + string.Join(", ", screens));
        // The screens a match does not pass through (those that exist), each opened over home.
        pilot.Enabled = false;
        var manager = Throng.Game.UI.UIPanelManager.Instance!;
        foreach (var name in new[] { Throng.Game.UI.PanelName.SkinShopPanel, Throng.Game.UI.PanelName.TablePanel, Throng.Game.UI.PanelName.CheckPanel,
                     Throng.Game.UI.PanelName.CollectPanel, Throng.Game.UI.PanelName.FreecoinTips, Throng.Game.UI.PanelName.LoadingPanel })
        {
            if (!rt.Resources.Exists("Prefab/" + name)) continue;
            manager.OpenPanel(name, []);
            // Forty-five ticks give the panel 1.5 seconds to open before it is measured.
            for (var i = 0; i < 45; i++) rt.Tick(1 / 30f);
            rt.GetService<CanvasSystem>().Layout();
            // A panel counts as seen only if it is still active by now.
            if (manager.GetPanel(name) is { } opened && opened.SceneObject.ActiveInHierarchy) screens.Add(name.ToString());
            Check(rt, failures);
            manager.ClosePanel(name, []);
            rt.Tick(1 / 30f);
        }
        // Shows that the loop above really opened panels and did not skip them all.
        Assert.Contains("LoadingPanel", screens);
        Assert.True(failures.Count == 0, "texts below 4.5:1:\n" + string.Join("\n", failures));
    }

    static void Check(Runtime rt, SortedSet<string> failures)
    {
        var roots = new List<SceneObject>();
        rt.Scenes.CollectRoots(roots);
        var texts = new List<Text>();
        foreach (var root in roots)
        {
            // Only a root that carries a canvas itself is searched; other roots are passed over
            // with whatever lies below them.
            if (root.GetComponent<Canvas>() is null) continue;
            // One list serves all the roots, so it is emptied before each search.
            texts.Clear();
            root.GetComponentsInChildren(texts);
            foreach (var text in texts)
            {
                // Hidden, blank and more than half transparent texts are not judged, so a text
                // early in its fade-in is passed over.
                if (!text.SceneObject.ActiveInHierarchy || text.Value.Trim().Length == 0 || text.Color.A < 0.5f) continue;
                // Texts straight over the city (the drag hint, the last seconds' countdown) have no backing to test.
                if (Backing(text) is not { } backing) continue;
                foreach (var colour in Colours(text))
                {
                    // The text colour is first blended over the backing, so a translucent text is
                    // judged by the colour the eye sees.
                    var ratio = UiContrast.Ratio(UiContrast.Over(colour, backing), backing);
                    if (ratio < UiContrast.Readable)
                        failures.Add($"{Path(text.Transform)} {colour.ToHexRgb()} on {backing.ToHexRgb()}: {ratio:F2}");
                }
            }
        }
    }

    /// <summary>The text's colour and every colour its markup sets.</summary>
    static IEnumerable<Color> Colours(Text text)
    {
        var markup = ColourTag().Matches(text.Value);
        // The text's own colour counts only if some visible character lies outside the colour
        // tags. "Win <color=#FFD700>5</color>" yields it and FFD700; without "Win " only FFD700 is
        // tested.
        if (markup.Count == 0 || AnyTag().Replace(text.Value, "").Trim().Length > 0 && !AllColoured(text.Value)) yield return text.Color;
        foreach (System.Text.RegularExpressions.Match m in markup)
        {
            // The group holds just the six colour digits, two per channel, so FF becomes 1 and 80
            // becomes 128 / 255, about 0.5. An alpha pair after them is matched but not used.
            var hex = m.Groups[1].Value;
            yield return new Color(
                int.Parse(hex[..2], NumberStyles.HexNumber) / 255f, int.Parse(hex[2..4], NumberStyles.HexNumber) / 255f, int.Parse(hex[4..6], NumberStyles.HexNumber) / 255f);
        }
    }

    [GeneratedRegex("<color=#([0-9A-Fa-f]{6})[0-9A-Fa-f]{0,2}>")]
    private static partial Regex ColourTag();

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex AnyTag();

    /// <summary>Every visible character sits inside a colour tag.</summary>
    static bool AllColoured(string value) =>
        AnyTag().Replace(ColourSpan().Replace(value, ""), "").Trim().Length == 0;

    /// <summary>
    /// The lazy middle stops at the first closing tag. A greedy one would join two coloured spans
    /// and swallow the plain text between them.
    /// </summary>
    [GeneratedRegex("<color=[^>]*>.*?</color>")]
    private static partial Regex ColourSpan();

    /// <summary>
    /// What the text is drawn on: the images under it (earlier siblings and ancestors covering its centre),
    /// composited from the nearest opaque one up; null when nothing under it is opaque enough to read against.
    /// </summary>
    static Color? Backing(Text text)
    {
        // A single point stands for the whole text: an image counts as its backing only if its
        // bounds contain this centre.
        var centre = text.RectTransform.WorldCenter;
        var layers = new List<Color>();
        // Climbs from the text to the root and collects layers from the topmost down. At each
        // level the node's own image comes first, then its earlier siblings from the nearest back,
        // since later siblings are drawn over earlier ones and children over their parent.
        for (var node = text.Transform; node is not null; node = node.Parent)
        {
            // The text's own node is left out, and images with an alpha of 0.05 or less are taken
            // as unseen.
            if (node != text.Transform && node.SceneObject.GetComponent<Image>() is { } own && Shown(own) is { A: > 0.05f } ownColour
                && own.RectTransform.WorldBounds.Contains(centre)) layers.Add(ownColour);
            if (node.Parent is not { } parent) break;
            for (var i = node.GetSiblingIndex() - 1; i >= 0; i--)
            {
                var sibling = parent.GetChild(i);
                if (!sibling.SceneObject.ActiveInHierarchy || sibling.SceneObject.GetComponent<Image>() is not { Enabled: true } image) continue;
                if (Shown(image) is { A: > 0.05f } colour && image.RectTransform.WorldBounds.Contains(centre)) layers.Add(colour);
            }
            // Once a level ends on a layer of at least 0.9 alpha, whatever lies further up the
            // tree is hidden, so the climb can stop.
            if (layers.Count > 0 && layers[^1].A >= 0.9f) break;
        }
        // The first match is the nearest opaque layer; layers after it in the list lie beneath it
        // and are ignored.
        var opaque = layers.FindIndex(c => c.A >= 0.9f);
        if (opaque < 0) return null;
        var backing = layers[opaque] with { A = 1f };
        // Blends upwards from just above the opaque layer. With alphas 0.3, 0.5 and 1 in the list,
        // it starts from the third, lays the second over it and then the first.
        for (var i = opaque - 1; i >= 0; i--) backing = UiContrast.Over(layers[i], backing);
        return backing;
    }

    /// <summary>An image's colour where a text sits on it: its tint times the middle of its sprite.</summary>
    static Color Shown(Image image)
    {
        if (image.Sprite is not { } sprite) return image.Color;
        var r = sprite.PixelRect;
        // The sprite may be part of a larger texture, so the middle is taken within its pixel
        // rectangle: X 64 and width 32 read column 80.
        return image.Color * sprite.Texture.GetPixel((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2));
    }

    static string Path(Transform t) => t.Parent is null ? t.Name : Path(t.Parent) + "/" + t.Name;
}
