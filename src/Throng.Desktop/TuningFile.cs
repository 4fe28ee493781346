using Throng.Game.Content;

namespace Throng.Desktop;

/// <summary>Checks a tuning file given on the command line before any host starts, so a bad file stops the run at once.</summary>
public static class TuningFile
{
    /// <summary>
    /// The full path of a tuning file the game can be set up from, or null and one line naming the file and what
    /// is wrong with it: unreadable, not JSON, or a value of the wrong shape, out of its range or against a rule.
    /// </summary>
    public static string? Check(string path, out string? error)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"tuning file '{path}' is not a usable path: {e.Message}";
            return null;
        }
        // Read with a bound: a device or a huge file is refused, not read until memory runs out.
        if (Cli.ReadBounded(full, Cli.MaxTuningBytes, "tuning file", out var problem) is not { } bytes)
        {
            error = problem!.Replace($"'{full}'", $"'{path}'", StringComparison.Ordinal) + ".";
            return null;
        }
        var text = new StreamReader(new MemoryStream(bytes)).ReadToEnd();
        if (TuningLoader.TryParse(text, path, out var invalid) is null)
        {
            error = invalid + ".";
            return null;
        }
        error = null;
        return full;
    }
}
