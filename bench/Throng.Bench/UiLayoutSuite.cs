/*
 * Measures how long CanvasSystem.Rebuild takes on a large fixed screen, first with nothing
 * changing and then with one label changing per frame. Run sets the screen size, has Build create
 * the widget tree, and warms up before it reads any clock or counter. Build hands back one Text,
 * which the second loop writes to before each Rebuild. The draw list is read at the end, so its
 * printed counts describe the last frame.
 */
using System.Diagnostics;
using System.Numerics;
using Throng.Engine;
using Throng.Engine.UI;

namespace Throng.Bench;

/// <summary>
/// Layout and draw-list build of a screen with 500 widgets (a shop grid of tiles with icons and labels in a scroll
/// view, a rank list, buttons): time per frame, and bytes allocated per frame when nothing changed (target 0).
/// </summary>
public sealed class UiLayoutSuite : ISuite
{
    const int Frames = 2000;
    const double TargetMs = 2.0;

    public string Name => "ui";

    public bool Run(TextWriter output)
    {
        using var runtime = new Runtime();
        var canvases = runtime.GetService<CanvasSystem>();
        canvases.ScreenSize = new Vector2(1280, 720);
        var widgets = Build(out var counter);

        // Warm up past tiered compilation, whose promotions allocate on this thread.
        for (var i = 0; i < 1000; i++) canvases.Rebuild();
        var watch = new Stopwatch();
        // The stopwatch and the widgets already exist here, so the difference covers the Rebuild
        // calls alone, and only what this thread allocates.
        var before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (var i = 0; i < Frames; i++) canvases.Rebuild();
        watch.Stop();
        // Read before any output is formatted, because the strings built for the report would
        // count as frame allocations.
        var bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        var msPerFrame = watch.Elapsed.TotalMilliseconds / Frames;

        // The same screen with one label changing every frame (its layout is redone; the string is the caller's).
        var labels = new string[60];
        // The texts run from 00:00 to 00:59 and are made before the clock starts. Neighbours
        // differ, also where the list wraps round, so from the second frame on each frame sets a
        // new text.
        for (var i = 0; i < labels.Length; i++) labels[i] = $"{i / 60:D2}:{i % 60:D2}";
        watch.Restart();
        for (var i = 0; i < Frames; i++)
        {
            counter.Value = labels[i % labels.Length];
            canvases.Rebuild();
        }
        watch.Stop();
        var msChanging = watch.Elapsed.TotalMilliseconds / Frames;

        var list = canvases.DrawList;
        output.WriteLine($"widgets {widgets}, commands {list.CommandCount}, vertices {list.VertexCount}, glyphs {list.GlyphCount}");
        output.WriteLine($"unchanged: {msPerFrame:0.000} ms/frame (target {TargetMs} ms, ratio {msPerFrame / TargetMs:0.00}), {bytesPerFrame:0.0} bytes/frame (target 0)");
        output.WriteLine($"one label changing: {msChanging:0.000} ms/frame (ratio to unchanged {msChanging / msPerFrame:0.00})");
        // Only the unchanged screen decides the result; the changing label is reported as a ratio.
        return bytesPerFrame == 0 && msPerFrame <= TargetMs;
    }

    /// <summary>
    /// Builds the screen and returns a tally kept by hand with fixed numbers, not read from the
    /// tree: 4 + 80 × 4 + 1 + 30 × 4 + 1 + 35 × 3 = 551. Whoever adds widgets must raise the
    /// matching number too.
    /// </summary>
    static int Build(out Text counter)
    {
        var count = 0;
        var root = RectTransform.Create("Screen");
        root.SceneObject.AddComponent<Canvas>();
        root.SceneObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        // The 0.6 is the split between this view and the rank list, which starts at the same
        // value; change both together.
        var view = RectTransform.Create("View", root).Span(Vector2.Zero, new Vector2(0.6f, 1), new Vector2(20, 20), new Vector2(0, -80));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = RectTransform.Create("Content", view).Span(new Vector2(0, 1), Vector2.One, Vector2.Zero, Vector2.Zero);
        content.Pivot = new Vector2(0.5f, 1);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(110, 130);
        grid.CellSpacing = new Vector2(8, 8);
        grid.FitContent = true;
        scroll.Content = content;
        scroll.Horizontal = false;
        count += 4;
        // All tiles are children of the scrolled content, so the grid lays out all 80 on a full
        // pass, however few fit in the view.
        for (var i = 0; i < 80; i++)
        {
            var tile = RectTransform.Create($"Tile{i}", content);
            tile.SceneObject.AddComponent<Image>();
            tile.SceneObject.AddComponent<Button>();
            RectTransform.Create("Icon", tile).Place(new Vector2(0.5f, 0.6f), new Vector2(64, 64), Vector2.Zero).SceneObject.AddComponent<Image>();
            var price = RectTransform.Create("Price", tile).Span(Vector2.Zero, new Vector2(1, 0.25f), Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Text>();
            // Prices run from 0 to 3950, so the labels differ in text and length instead of
            // repeating one string.
            price.Value = $"<color=#FFD75E>{i * 50}</color>";
            price.Alignment = TextAnchor.MiddleCenter;
            price.FontSize = 18;
            count += 4;
        }
        var ranks = RectTransform.Create("Ranks", root).Span(new Vector2(0.6f, 0), Vector2.One, new Vector2(20, 20), new Vector2(-20, -80));
        var layout = ranks.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ControlChildCrossSize = true;
        layout.Spacing = 2;
        count++;
        for (var i = 0; i < 30; i++)
        {
            var row = RectTransform.Create($"Row{i}", ranks).Place(Vector2.Zero, new Vector2(10, 18), Vector2.Zero);
            row.SceneObject.AddComponent<Image>();
            var name = RectTransform.Create("Name", row).Stretch().SceneObject.AddComponent<Text>();
            // Rank, name and count all depend on i: the first row shows 1, 0 and 100, the last 30,
            // 29 and 71.
            name.Value = $"<size=16><color=#FEE40E>{i + 1}th.</color></size> Player {i}  ×{100 - i}";
            name.FontSize = 14;
            RectTransform.Create("People", row).Place(new Vector2(1, 0.5f), new Vector2(16, 16), new Vector2(-30, 0)).SceneObject.AddComponent<Image>();
            count += 4;
        }
        var bar = RectTransform.Create("Bar", root).Span(new Vector2(0, 1), Vector2.One, new Vector2(0, -60), Vector2.Zero);
        bar.SceneObject.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        count++;
        // Gives the out parameter a value before the loop, as the compiler cannot know that the
        // loop runs.
        counter = null!;
        for (var i = 0; i < 35; i++)
        {
            var button = RectTransform.Create($"B{i}", bar).Place(Vector2.Zero, new Vector2(30, 50), Vector2.Zero);
            button.SceneObject.AddComponent<Image>();
            button.SceneObject.AddComponent<Button>();
            // Each pass overwrites counter, so the caller receives the label of the last button,
            // the 35th.
            counter = RectTransform.Create("Label", button).Stretch().SceneObject.AddComponent<Text>();
            counter.Value = "00:00";
            count += 3;
        }
        return count;
    }
}
