/*
 * Builds the widget gallery without a window, once in landscape and once in portrait, and checks
 * its contents, its width and its response to clicks. The screen size is set before the build and
 * one frame runs before anything is inspected. Clicks then go through InputFeeder, and their
 * effect is read back from a text on the screen.
 */
using System.Numerics;
using Throng.Desktop.Ui;
using Throng.Engine.Input;
using Throng.Engine.UI;

namespace Throng.Desktop.Tests.UI;

public class GalleryTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void Gallery_builds_headless_and_its_widgets_answer_clicks(float w, float h)
    {
        using var runtime = new Runtime();
        var canvases = runtime.GetService<CanvasSystem>();
        canvases.ScreenSize = new Vector2(w, h);
        var input = new InputFeeder(runtime);
        // Capturing starts before the build so that messages logged while building are checked
        // too.
        using var log = new LogCapture();
        var canvas = GalleryScreen.Build(new SpriteAtlas());
        runtime.Tick(1f / 60);

        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Gallery/", StringComparison.Ordinal));
        var root = canvas.SceneObject;
        foreach (var type in new[] { typeof(Button), typeof(Toggle), typeof(Slider), typeof(InputField), typeof(ScrollRect), typeof(CanvasGroup), typeof(GridLayoutGroup), typeof(VerticalLayoutGroup) })
            Assert.True(Has(root, type), type.Name);

        // Every card lies inside the window's width.
        foreach (var card in root.Transform.FindDeep("Cards")!.Children)
        {
            var bounds = card.SceneObject.GetComponent<RectTransform>()!.WorldBounds;
            // Only the horizontal edges are checked; cards may reach beyond the window's height.
            Assert.InRange(bounds.XMin, 0, w);
            Assert.InRange(bounds.XMax, 0, w);
        }

        var live = root.Transform.FindDeep("Live")!.SceneObject.GetComponent<RectTransform>()!;
        input.Click(live);
        input.Click(live);
        var texts = new List<Text>();
        root.Transform.FindDeep("Buttons")!.SceneObject.GetComponentsInChildren(texts);
        // The number changes with the clicks, so the text is found by its prefix; Single fails if
        // none or several match.
        var counter = texts.Single(t => t.Value.StartsWith("Clicks"));
        Assert.Equal("Clicks: 2", counter.Value);
    }

    /// <summary>
    /// Searches inactive objects as well, and accepts subclasses of the type.
    /// </summary>
    static bool Has(SceneObject root, Type type)
    {
        var all = new List<Component>();
        root.GetComponentsInChildren(all, includeInactive: true);
        return all.Any(type.IsInstanceOfType);
    }
}
