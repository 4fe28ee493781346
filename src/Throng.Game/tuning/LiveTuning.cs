using System.Collections;
using System.Reflection;
using System.Text.Json;
using Throng.Engine.Input;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Match;
using Throng.Game.UI;

namespace Throng.Game.Tuning;

/// <summary>What one reload of the tuning file did.</summary>
public sealed record TuningReload(IReadOnlyList<string> Changed, IReadOnlyList<string> AtNextMatch, IReadOnlyList<string> Invalid, string? Failure)
{
    /// <summary>The line the toast shows.</summary>
    public string Summary()
    {
        if (Failure is not null) return Failure;
        var text = Changed.Count switch
        {
            0 => "Tuning reloaded: no value changed",
            1 => "Tuning reloaded: 1 value changed",
            _ => $"Tuning reloaded: {Changed.Count} values changed",
        };
        if (AtNextMatch.Count > 0) text += $" ({string.Join(", ", AtNextMatch)} from the next match)";
        if (Invalid.Count > 0) text += $"; kept the old value of {string.Join(", ", Invalid)} (invalid)";
        return text;
    }
}

/// <summary>
/// Live tuning: watches the tuning file and, at the start of the frame after it changed (or when F5 is pressed),
/// reads it again and puts every changed value into the running game. A value that does not parse is named in the
/// log and in the toast, and the old one is kept. Values the game only reads when a match is set up take effect
/// from the next match, and the toast says so; values of the city's layout apply when the game is started again.
/// </summary>
public sealed class LiveTuning : IRuntimeService, IDisposable
{
    // Values read when a match or its competitors are set up, not while it runs.
    static readonly HashSet<string> AtMatchStart = new(StringComparer.Ordinal)
    {
        "GameConfig.playerSpeed", "GameConfig.playerAcceleration", "GameConfig.playerAngleSpeed", "GameConfig.playerBornPos", "GameConfig.playerBornAngle",
        "GameConfig.playerResID", "GameConfig.robotSpeed", "GameConfig.robotAcceleration", "GameConfig.robotAngleSpeed", "GameConfig.robotSearchRadius",
        "GameConfig.robotSearchInterval", "GameConfig.robotPursuitRadius", "GameConfig.robotPursuitTime", "GameConfig.robotNum", "GameConfig.robotBornPos",
        "GameConfig.robotBornAngle", "GameConfig.robotResIDs", "GameConfig.freeResID", "GameConfig.collectResID", "GameConfig.resCfg",
        "GameConfig.roleColliderRadius", "GameScene.sceneName",
    };

    FileSystemWatcher? watcher;
    // The city's values as the game started with them, by name.
    readonly Dictionary<string, JsonElement> cityAtStart = new(StringComparer.Ordinal);
    volatile bool changed;
    Runtime? runtime;

    /// <summary>The file watched; null when the tuning is not a file on disk.</summary>
    public string? FilePath { get; private set; }
    /// <summary>The file changed and is read again at the start of the next frame.</summary>
    public bool Pending => changed;
    public TuningReload? Last { get; private set; }

    public void Attach(Runtime rt)
    {
        runtime = rt;
        rt.AddSystem(FramePhase.EarlyUpdate, FrameBegins);
    }

    /// <summary>Starts watching the file behind the tuning path (a file, or the shipped resource).</summary>
    public void Watch(string tuningPath)
    {
        FilePath = Resolve(tuningPath, runtime!.Resources.TextRoot);
        if (FilePath is null || Path.GetDirectoryName(FilePath) is not { } dir || !Directory.Exists(dir)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(FilePath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.TryGetProperty("City", out var city) && city.ValueKind == JsonValueKind.Object)
                foreach (var e in city.EnumerateObject()) cityAtStart[$"City.{e.Name}"] = e.Value.Clone();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { }
        watcher = new FileSystemWatcher(dir, Path.GetFileName(FilePath)) { NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.FileName | NotifyFilters.CreationTime };
        FileSystemEventHandler mark = (_, _) => changed = true;
        watcher.Changed += mark;
        watcher.Created += mark;
        watcher.Renamed += (_, _) => changed = true;
        try { watcher.EnableRaisingEvents = true; }
        catch (IOException e)
        {
            // The system's limit of watched folders, for one: F5 still reloads.
            Log.Warning($"Tuning file '{FilePath}' is not watched ({e.Message}); press F5 to reload it", "tuning");
        }
    }

    /// <summary>The file a tuning path stands for: the path itself when it is a file, else the resource's JSON file.</summary>
    public static string? Resolve(string tuningPath, string textRoot)
    {
        if (File.Exists(tuningPath)) return Path.GetFullPath(tuningPath);
        if (Path.IsPathRooted(tuningPath) || tuningPath.Contains("..", StringComparison.Ordinal)) return null;
        return Path.Combine(textRoot, tuningPath + ".json");
    }

    void FrameBegins()
    {
        var f5 = PlayerInput.State.GetKeyDown(Key.F5);
        if (!changed && !f5) return;
        changed = false;
        var result = Reload();
        UIPanelManager.Instance?.OpenPanel(PanelName.Alert, [result.Summary()]);
    }

    /// <summary>Reads the file and applies what changed; safe to call any time on the main thread.</summary>
    public TuningReload Reload()
    {
        Last = Apply();
        var line = Last.Summary();
        if (Last.Failure is not null || Last.Invalid.Count > 0) Log.Error(line, "tuning");
        else Log.Info(line, "tuning");
        return Last;
    }

    TuningReload Apply()
    {
        if (FilePath is null) return new([], [], [], "Tuning not reloaded: it is not a file on disk");
        string text;
        try { text = File.ReadAllText(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new([], [], [], $"Tuning not reloaded: '{FilePath}' cannot be read ({e.Message})");
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { return new([], [], [], $"Tuning not reloaded: '{FilePath}' is malformed ({e.Message}); every value kept"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return new([], [], [], $"Tuning not reloaded: '{FilePath}' is not a JSON object");
            var changedNames = new List<string>();
            var later = new List<string>();
            var invalid = new List<string>();
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object) continue;
                var target = Target(section.Name);
                foreach (var entry in section.Value.EnumerateObject())
                {
                    var name = $"{section.Name}.{entry.Name}";
                    if (target is null)
                    {
                        // The city is laid out once, when the game starts: a changed value waits for the next start.
                        if (section.Name == "City" && (!cityAtStart.TryGetValue(name, out var was) || !JsonElement.DeepEquals(was, entry.Value)))
                        {
                            changedNames.Add(name);
                            later.Add(name);
                        }
                        continue;
                    }
                    var field = target.GetType().GetField(entry.Name, BindingFlags.Public | BindingFlags.Instance);
                    if (field is null || field.IsInitOnly || field.FieldType == typeof(BoxCollider)) continue;
                    if (entry.Value.ValueKind != JsonValueKind.Object || !entry.Value.TryGetProperty("value", out var raw))
                    {
                        invalid.Add(name);
                        Log.Error($"Tuning value '{name}' has no \"value\"; keeping its old value", "tuning");
                        continue;
                    }
                    if (!TuningLoader.TryConvert(raw, field.FieldType, name, out var value, out var error))
                    {
                        invalid.Add(name);
                        Log.Error($"Tuning value '{name}' is wrong ({error}); keeping its old value", "tuning");
                        continue;
                    }
                    if (Same(field.GetValue(target), value)) continue;
                    field.SetValue(target, value);
                    changedNames.Add(name);
                    if (AtMatchStart.Contains(name)) later.Add(name);
                }
            }
            return new(changedNames, later, invalid, null);
        }
    }

    /// <summary>The live object a section's values go to; null when none is running (or for the city's layout).</summary>
    static object? Target(string section) => section switch
    {
        "GameConfig" => GameConfig.Instance,
        "GameScene" => GameScene.Current,
        "CameraControl" => CameraControl.Instance,
        "Crowd" => InfectiousSystem.Existing,
        _ => null,
    };

    /// <summary>Equal values, lists item by item and settings objects field by field.</summary>
    static bool Same(object? a, object? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (a.GetType() != b.GetType()) return false;
        if (a is string || a.GetType().IsValueType) return a.Equals(b);
        if (a is IList la && b is IList lb)
        {
            if (la.Count != lb.Count) return false;
            for (var i = 0; i < la.Count; i++)
                if (!Same(la[i], lb[i])) return false;
            return true;
        }
        foreach (var f in a.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!Same(f.GetValue(a), f.GetValue(b))) return false;
        return true;
    }

    public void Dispose() => watcher?.Dispose();
}
