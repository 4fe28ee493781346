using System.Reflection;
using System.Text.Json;
using Throng.Engine.Input;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.UI;

namespace Throng.Game.Tuning;

/// <summary>What one reload of the tuning file did.</summary>
public sealed record TuningReload(IReadOnlyList<string> Changed, IReadOnlyList<string> AtNextMatch, IReadOnlyList<string> Invalid, string? Failure)
{
    /// <summary>The line the log and the toast show; values are named without their section.</summary>
    public string Summary()
    {
        if (Failure is not null) return Failure;
        static string Names(IReadOnlyList<string> names) => string.Join(", ", names.Select(n => n[(n.IndexOf('.') + 1)..]));
        var text = Changed.Count == 1 ? "Tuning: 1 value changed" : $"Tuning: {Changed.Count} values changed";
        if (AtNextMatch.Count > 0) text += $" ({Names(AtNextMatch)} from the next match)";
        if (Invalid.Count > 0) text += $"; invalid, old value kept: {Names(Invalid)}";
        return text;
    }
}

/// <summary>
/// Live tuning: watches the tuning file and, at the start of the frame after it changed (or when F5 is pressed),
/// reads it again and hands every changed section's new record to the running game. A value that does not parse is
/// named in the log and in the toast, and its old value is kept. Values the game reads only when a match is set up
/// (and a new roaming box) take effect from the next match, the city's layout from the next start; the toast says so.
/// </summary>
public sealed class LiveTuning : IRuntimeService, IDisposable
{
    // Values read when a match or its competitors are set up, not while it runs.
    static readonly HashSet<string> AtMatchStart = new(StringComparer.Ordinal)
    {
        "GameConfig.playerSpeed", "GameConfig.playerAcceleration", "GameConfig.playerAngleSpeed", "GameConfig.playerBornPos", "GameConfig.playerBornAngle",
        "GameConfig.playerResID", "GameConfig.robotSpeed", "GameConfig.robotAcceleration", "GameConfig.robotAngleSpeed", "GameConfig.robotSearchRadius",
        "GameConfig.robotSearchInterval", "GameConfig.robotPursuitRadius", "GameConfig.robotPursuitTime", "GameConfig.robotNum", "GameConfig.robotBornPos",
        "GameConfig.robotBornAngle", "GameConfig.robotResIDs", "GameConfig.robotMoveRang", "GameConfig.freeResID", "GameConfig.collectResID",
        "GameConfig.resCfg", "GameConfig.roleColliderRadius", "GameScene.sceneName", "Crowd.bornInterval", "Crowd.spawnerMaxNum", "Crowd.maxBodies",
    };

    FileSystemWatcher? watcher;
    volatile bool changed;
    Runtime? runtime;
    // The records as last read: what a reload compares against and keeps for values that do not parse.
    GameTuning current = new();
    GameConfigTuning? pendingConfig;

    /// <summary>The file watched; null when the tuning is not a file on disk.</summary>
    public string? FilePath { get; private set; }
    /// <summary>The file changed and is read again at the start of the next frame.</summary>
    public bool Pending => changed;
    public TuningReload? Last { get; private set; }

    public void Attach(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AddSystem(FramePhase.EarlyUpdate, FrameBegins);
        // A new roaming box is made when the next match is prepared, after the robots holding the old one are gone.
        MsgCenter.Instance.RegisterObserver(MsgType.GameRestart, (_, _) =>
        {
            if (pendingConfig is { } values && GameConfig.Instance is { } config) config.Use(values);
            pendingConfig = null;
        });
    }

    /// <summary>Starts watching the file behind the tuning path (a file, or the shipped resource).</summary>
    public void Watch(string tuningPath)
    {
        FilePath = Resolve(tuningPath, runtime!.Resources.TextRoot);
        current = GameTuning.Load(tuningPath);
        if (FilePath is null || Path.GetDirectoryName(FilePath) is not { } dir || !Directory.Exists(dir)) return;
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

    /// <summary>Reads the file and applies what changed; call on the main thread.</summary>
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
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return new([], [], [], $"Tuning not reloaded: '{FilePath}' is not a JSON object; every value kept");
            var changedNames = new List<string>();
            var invalid = new List<string>();
            var next = new GameTuning
            {
                GameConfig = Section(doc, nameof(GameTuning.GameConfig), current.GameConfig, changedNames, invalid),
                GameScene = Section(doc, nameof(GameTuning.GameScene), current.GameScene, changedNames, invalid),
                CameraControl = Section(doc, nameof(GameTuning.CameraControl), current.CameraControl, changedNames, invalid),
                City = Section(doc, nameof(GameTuning.City), current.City, changedNames, invalid),
                Crowd = Section(doc, nameof(GameTuning.Crowd), current.Crowd, changedNames, invalid),
            };
            HandOver(next, changedNames);
            current = next;
            var later = changedNames.Where(n => AtMatchStart.Contains(n) || n.StartsWith("City.", StringComparison.Ordinal)).ToList();
            return new(changedNames, later, invalid, null);
        }
    }

    /// <summary>Gives the running game the sections that changed.</summary>
    void HandOver(GameTuning next, List<string> changedNames)
    {
        bool Changed(string section) => changedNames.Exists(n => n.StartsWith(section + ".", StringComparison.Ordinal));
        if (Changed("GameConfig") && GameConfig.Instance is { } config)
        {
            config.Retune(next.GameConfig);
            if (!Equals(next.GameConfig.robotMoveRang, current.GameConfig.robotMoveRang)) pendingConfig = next.GameConfig;
        }
        if (Changed("GameScene") && GameScene.Current is { } scene) scene.tuning = next.GameScene;
        if (Changed("CameraControl") && CameraControl.Instance is { } camera) camera.Use(next.CameraControl);
        if (Changed("Crowd") && InfectiousSystem.Existing is { } contagion) contagion.settings = next.Crowd;
        if (Changed("Crowd") && Foundation.RoleBuilder.Instance is { } builder) builder.frameRequests = Math.Max(0, next.Crowd.builderFrameRequests);
    }

    /// <summary>
    /// A section's new record: the file's values, except that a value which does not parse keeps the old one. The
    /// names of values that differ from the old record go to changed, of those that do not parse to invalid.
    /// </summary>
    static T Section<T>(JsonDocument doc, string name, T old, List<string> changed, List<string> invalid) where T : class, new()
    {
        var fresh = new T();
        doc.RootElement.TryGetProperty(name, out var values);
        foreach (var property in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.SetMethod is not { IsPublic: true }) continue;
            var key = $"{name}.{property.Name}";
            if (values.ValueKind == JsonValueKind.Object && values.TryGetProperty(property.Name, out var entry))
            {
                if (entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("value", out var raw)
                    && TuningLoader.TryConvert(raw, property.PropertyType, out var value, out _))
                    property.SetValue(fresh, value);
                else
                {
                    invalid.Add(key);
                    Log.Error($"Tuning value '{key}' is wrong; keeping its old value", "tuning");
                    property.SetValue(fresh, property.GetValue(old));
                    continue;
                }
            }
            if (!Same(property.GetValue(old), property.GetValue(fresh))) changed.Add(key);
        }
        return fresh;
    }

    /// <summary>Equal values, lists item by item.</summary>
    static bool Same(object? a, object? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (a is System.Collections.IList la && b is System.Collections.IList lb)
        {
            if (la.Count != lb.Count) return false;
            for (var i = 0; i < la.Count; i++)
                if (!Same(la[i], lb[i])) return false;
            return true;
        }
        return a.Equals(b) || (a.GetType() == b.GetType() && !a.GetType().IsValueType && a is not string && FieldsSame(a, b));
    }

    static bool FieldsSame(object a, object b)
    {
        foreach (var f in a.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!Same(f.GetValue(a), f.GetValue(b))) return false;
        return true;
    }

    public void Dispose() => watcher?.Dispose();
}
