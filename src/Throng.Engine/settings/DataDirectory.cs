namespace Throng.Engine.Settings;

/// <summary>
/// Where the game keeps what it writes (settings database, writable tables, analytics log):
/// an explicit folder when given, else $XDG_DATA_HOME/throng, else ~/.local/share/throng. Without a home
/// folder or XDG_DATA_HOME there is no place of the user's own, and the game asks for one rather than guess.
/// </summary>
public static class DataDirectory
{
    public const string AppFolder = "throng";

    /// <summary>Folders the game makes are the user's alone: progress is nobody else's to read or change.</summary>
    public const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>The data folder for an optional override (the host's --data-dir); the folder is not created here.</summary>
    public static string Resolve(string? overrideDir = null) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
        ?? throw new InvalidOperationException("neither HOME nor XDG_DATA_HOME is set");

    /// <summary>The same rules over a given environment and home folder (the host's, or a test's); null when there is no place to use.</summary>
    public static string? Resolve(string? overrideDir, Func<string, string?> env, string? home)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        // The XDG rules say a relative value is invalid and must be ignored.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return null;
        return Path.Combine(home, ".local", "share", AppFolder);
    }

    /// <summary>Creates a folder (and its missing parents) private to the user; an existing folder keeps its mode.</summary>
    public static void Create(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, Private);
    }

    /// <summary>The data folder of the current runtime: the folder of its settings store.</summary>
    public static string Current => PlayerPrefs.Store.Folder;
}
