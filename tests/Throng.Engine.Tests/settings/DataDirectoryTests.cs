/*
 * Checks how the data folder is chosen and how stores behind PlayerPrefs replace each other. The
 * choice is tested through a pure call with its inputs passed in; the rest runs live runtimes,
 * whose current store and folder are reached through static members.
 */
using Throng.Engine.Settings;

namespace Throng.Engine.Tests.Settings;

public class DataDirectoryTests
{
    [Theory]
    [InlineData("/tmp/given", "/xdg", "/tmp/given")]
    [InlineData(null, "/xdg", "/xdg/throng")]
    [InlineData("", "/xdg", "/xdg/throng")]
    [InlineData(null, "relative/xdg", "/home/u/.local/share/throng")]
    [InlineData(null, null, "/home/u/.local/share/throng")]
    public void Folder_follows_override_then_XDG_then_home(string? given, string? xdg, string expected)
    {
        // Answers for one variable name only, so the machine's own environment cannot sway a row.
        // A relative path there counts as unset, which sends the fourth row to the home folder.
        var env = (string name) => name == "XDG_DATA_HOME" ? xdg : null;
        Assert.Equal(expected, DataDirectory.Resolve(given, env, "/home/u"));
    }

    [Fact]
    public void Each_runtime_gets_its_own_scratch_store_unless_one_is_installed()
    {
        using var dir = new TempDir();
        string scratchFolder;
        using (var rt = new Runtime())
        {
            PlayerPrefs.SetInt("coins", 3);
            scratchFolder = DataDirectory.Current;
            Assert.True(Directory.Exists(scratchFolder));
            // The inner runtime hides the outer one's coins only while it lives.
            using (new Runtime())
                Assert.False(PlayerPrefs.HasKey("coins"));
            Assert.Equal(3, PlayerPrefs.GetInt("coins"));

            // The replaced scratch store is closed and its folder removed at once, not left behind.
            PlayerPrefs.Use(SettingsStore.Open(dir.Path));
            Assert.False(Directory.Exists(scratchFolder));
            Assert.Equal(dir.Path, DataDirectory.Current);
            Assert.False(PlayerPrefs.HasKey("coins"));
        }
        Assert.False(Directory.Exists(scratchFolder) && Directory.EnumerateFileSystemEntries(scratchFolder).Any());
    }
}
