namespace Throng.Engine.Settings;

/// <summary>
/// Where the game keeps what it writes (settings database, writable tables, analytics log):
/// an explicit folder when given, else $XDG_DATA_HOME/throng, else ~/.local/share/throng.
/// </summary>
public static class DataDirectory
{
    public const string AppFolder = "throng";

    /// <summary>The data folder for an optional override (the host's --data-dir); the folder is not created here.</summary>
    public static string Resolve(string? overrideDir = null) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The same rules over a given environment and home folder (the host's, or a test's).</summary>
    public static string Resolve(string? overrideDir, Func<string, string?> env, string home)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        // The XDG rules say a relative value is invalid and must be ignored.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", AppFolder);
    }

    /// <summary>The data folder of the current runtime: the folder of its settings store.</summary>
    public static string Current => PlayerPrefs.Store.Folder;
}
