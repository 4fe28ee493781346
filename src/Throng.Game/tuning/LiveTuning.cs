using System.Reflection;
using Throng.Engine.Input;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.UI;

namespace Throng.Game.Tuning;

/// <summary>
/// Live tuning: watches the tuning file and, at the start of the frame after it changed (or when F5 is pressed),
/// reads it again and hands every changed section's new record to the running game. A file the reader refuses (a
/// value that does not parse or is out of its range, a rule across values broken) changes nothing: the log and the
/// toast name the value, and every old value stays. Values the game reads only when a match is set up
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
        "GameConfig.resCfg", "GameConfig.roleColliderRadius", "GameConfig.levelCurve", "GameScene.sceneName", "Crowd.bornInterval", "Crowd.spawnerMaxNum", "Crowd.maxBodies",
        "Crowd.streetPeople", "Crowd.streetBornInterval", "Crowd.streetFromSecond",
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
    /// <summary>The text of the last reload applied; null while the values are the ones the game started with.</summary>
    public string? AppliedText { get; private set; }

    /// <summary>A reload read this text from the file and applies it now (a recording keeps it to apply again).</summary>
    public event Action<string>? TextRead;

    public void Attach(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AddSystem(FramePhase.EarlyUpdate, FrameBegins);
        // The values the running match is built on (the roaming box, the robots' places, the bodies) change when the
        // next match is prepared, after the competitors holding the old ones are gone.
        MsgCenter.Instance.RegisterObserver(MsgType.GameRestart, (_, _) =>
        {
            if (pendingConfig is { } values && GameConfig.Instance is { } config) config.Use(values);
            pendingConfig = null;
        });
    }

    /// <summary>Starts watching the file behind the tuning path (a file, or the shipped resource), whose values the game was set up from.</summary>
    public void Watch(string tuningPath, GameTuning loaded)
    {
        FilePath = Resolve(tuningPath, runtime!.Resources.TextRoot);
        current = loaded;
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

    /// <summary>Takes the tuning a reload compares against without watching any file (a replay applies recorded reloads).</summary>
    public void Baseline(GameTuning loaded) => current = loaded;

    /// <summary>The file a tuning path stands for: the path itself when it is a file, else the resource's JSON file.</summary>
    public static string? Resolve(string tuningPath, string textRoot)
    {
        if (File.Exists(tuningPath)) return Path.GetFullPath(tuningPath);
        if (Path.IsPathRooted(tuningPath) || tuningPath.Contains("..", StringComparison.Ordinal)) return null;
        return Path.Combine(textRoot, tuningPath + ".json");
    }

    /// <summary>Applies this text at the start of the frame, where a reload of the file would be (a recorded reload played again).</summary>
    public void ReloadAtFrameStart(string text) => replayed = text;

    string? replayed;
    string? lastRead;

    void FrameBegins()
    {
        if (replayed is { } text)
        {
            replayed = null;
            UIPanelManager.Instance?.OpenPanel(PanelName.Alert, [Reload(text).Toast()]);
            return;
        }
        var f5 = PlayerInput.State.GetKeyDown(Key.F5);
        if (!changed && !f5) return;
        changed = false;
        var result = Reload();
        UIPanelManager.Instance?.OpenPanel(PanelName.Alert, [result.Toast()]);
    }

    /// <summary>Reads the file and applies what changed; call on the main thread.</summary>
    public TuningReload Reload() => Report(Apply());

    /// <summary>Applies a tuning text as a reload of the file would (a recorded reload played again).</summary>
    public TuningReload Reload(string text) => Report(Apply(text, FilePath ?? "the recorded tuning"));

    TuningReload Report(TuningReload result)
    {
        Last = result;
        var line = Last.Summary();
        if (Last.Failure is not null) Log.Error(line, "tuning");
        else Log.Info(line, "tuning");
        return Last;
    }

    TuningReload Apply()
    {
        if (FilePath is null) return new([], [], "Tuning not reloaded: it is not a file on disk");
        string text;
        try { text = File.ReadAllText(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new([], [], $"Tuning not reloaded, every value kept: tuning file '{FilePath}' cannot be read: {e.Message}");
        }
        // A write can reach the watcher as two changes: the same text read again changes nothing, and is not recorded.
        if (text != lastRead) TextRead?.Invoke(text);
        lastRead = text;
        return Apply(text, FilePath);
    }

    TuningReload Apply(string text, string source)
    {
        if (TuningLoader.TryParse(text, source, out var problem) is not { } next)
        {
            var file = $"tuning file '{source}'";
            var what = problem.StartsWith(file, StringComparison.Ordinal) ? problem[file.Length..].TrimStart(':', ' ') : problem;
            // The toast names values without their section, as the summary of a reload does.
            if (GameTuning.Sections.FirstOrDefault(p => what.StartsWith(p.Name + ".", StringComparison.Ordinal)) is { } section) what = what[(section.Name.Length + 1)..];
            return new([], [], $"Tuning not reloaded, every value kept: {problem}", $"Tuning not reloaded ({Path.GetFileName(source)}): {what}");
        }
        var changedNames = new List<string>();
        foreach (var section in GameTuning.Sections)
            Compare(section.Name, section.GetValue(current)!, section.GetValue(next)!, changedNames);
        HandOver(next, changedNames);
        current = next;
        AppliedText = text;
        var later = changedNames.Where(n => AtMatchStart.Contains(n) || n.StartsWith("City.", StringComparison.Ordinal)).ToList();
        return new(changedNames, later, null);
    }

    /// <summary>Gives the running game the sections that changed.</summary>
    void HandOver(GameTuning next, List<string> changedNames)
    {
        bool Changed(string section) => changedNames.Exists(n => n.StartsWith(section + ".", StringComparison.Ordinal));
        if (Changed("GameConfig") && GameConfig.Instance is { } config)
        {
            // Before the competitors of a match are made, the match is set up from the new values as a whole.
            if (GameScene.Current?.State is SceneState.Fight or SceneState.Complate)
            {
                config.Retune(next.GameConfig);
                pendingConfig = next.GameConfig;
            }
            else
            {
                config.Use(next.GameConfig);
                pendingConfig = null;
            }
        }
        if (Changed("GameScene") && GameScene.Current is { } scene) scene.tuning = next.GameScene;
        if (Changed("CameraControl") && CameraControl.Instance is { } camera) camera.Use(next.CameraControl);
        if (Changed("Crowd") && InfectiousSystem.Existing is { } contagion) contagion.settings = next.Crowd;
        if (Changed("Crowd") && Foundation.RoleBuilder.Instance is { } builder) builder.frameRequests = Math.Max(0, next.Crowd.builderFrameRequests);
    }

    /// <summary>The names of the values that differ between a section's old and new record go to changed.</summary>
    static void Compare(string name, object old, object fresh, List<string> changed)
    {
        foreach (var property in old.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (property.SetMethod is { IsPublic: true } && !Same(property.GetValue(old), property.GetValue(fresh)))
                changed.Add($"{name}.{property.Name}");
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
