/*
 * Tests resource lookup against a real temporary folder with one nested and one top-level text
 * file. The constructor creates the folder and Dispose deletes it; xUnit makes a new instance per
 * test, so no test sees another's edits. Tests that read text must point TextRoot at the folder
 * before loading. Loads go through the static Resources calls, while registration and settings go
 * through the Runtime's own instance.
 */
namespace Throng.Engine.Tests;

public sealed class SceneResourcesTests : IDisposable
{
    /// <summary>
    /// The GUID keeps the folders of separate test instances apart.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "throng-res-" + Guid.NewGuid().ToString("N"));

    public SceneResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Config", "Json"));
        File.WriteAllText(Path.Combine(root, "Config", "Json", "Level.json"), "[1,2]");
        File.WriteAllText(Path.Combine(root, "notes.txt"), "hello");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void Missing_paths_give_null_and_never_throw()
    {
        using var rt = new Runtime();
        rt.Resources.TextRoot = root;
        rt.Resources.Register("audio/anniu", new object());
        Assert.Null(Resources.Load<SceneObject>("Prefab/Nothing"));
        Assert.Null(Resources.Load<string>("Config/Json/Nothing"));
        Assert.Null(Resources.Load<object>("audio/none"));
        Assert.Null(Resources.Load<string>("audio/anniu")); // registered, but not text
        Assert.Null(Resources.LoadText("../outside"));
        // The text file exists at this absolute path, so null here means that rooted paths are
        // refused, not that nothing was found.
        Assert.Null(Resources.LoadText(Path.Combine(root, "notes")));
        Assert.False(rt.Resources.Exists("Prefab/Nothing"));
    }

    [Fact]
    public void Text_assets_are_found_by_path_without_extension()
    {
        using var rt = new Runtime();
        rt.Resources.TextRoot = root;
        Assert.Equal("[1,2]", Resources.LoadText("Config/Json/Level"));
        Assert.Equal("hello", Resources.Load<string>("notes"));
        Assert.True(rt.Resources.Exists("Config/Json/Level"));

        File.WriteAllText(Path.Combine(root, "notes.txt"), "edited");
        // The first read went through Load<string> and this one through LoadText, so both share
        // one cache.
        Assert.Equal("hello", Resources.LoadText("notes")); // cached until reloaded
        rt.Resources.ReloadTexts();
        Assert.Equal("edited", Resources.LoadText("notes"));
    }

    [Fact]
    public void A_template_builder_that_throws_is_logged_and_gives_null()
    {
        using var rt = new Runtime();
        using var capture = new LogCapture();
        rt.Resources.RegisterTemplate("Prefab/Broken", () =>
        {
            // The object is created before the throw, so the failure leaves a half-built tree
            // behind for the last check.
            _ = new SceneObject("half");
            throw new InvalidOperationException("no mesh");
        });
        Assert.Null(Resources.Load<SceneObject>("Prefab/Broken"));
        Assert.True(capture.Contains("Template 'Prefab/Broken' failed to build", LogLevel.Error));
        // Objects made by a template builder join no scene, even when it fails half-way.
        Assert.Empty(rt.Scenes.ActiveScene.RootObjects);
    }
}
