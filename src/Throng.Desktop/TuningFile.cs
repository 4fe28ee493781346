using System.Text.Json;

namespace Throng.Desktop;

/// <summary>Checks a tuning file given on the command line before any host starts, so a bad file stops the run at once.</summary>
public static class TuningFile
{
    /// <summary>The full path of a usable tuning file, or null and a message naming the file and what is wrong with it.</summary>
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
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"tuning file '{path}' is not a JSON object of tuning sections (it holds a {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}).";
                return null;
            }
        }
        catch (JsonException e)
        {
            error = $"tuning file '{path}' is not valid JSON: {e.Message}";
            return null;
        }
        error = null;
        return full;
    }
}
