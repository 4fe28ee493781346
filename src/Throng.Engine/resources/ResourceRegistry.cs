using System.Collections.Concurrent;

namespace Throng.Engine;

/// <summary>
/// Resources by path. Templates are registered as builders and built once, inert, on first load; text assets
/// are read from the Resources folder next to the executable. A missing path gives null, never an exception.
/// </summary>
public sealed class ResourceRegistry
{
    static readonly string[] TextExtensions = ["", ".json", ".txt", ".xml", ".bytes"];
    readonly Dictionary<string, Func<SceneObject>> templateBuilders = new(StringComparer.Ordinal);
    readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, string?> texts = new(StringComparer.Ordinal);

    /// <summary>Folder text assets are read from; defaults to "Resources" beside the executable.</summary>
    public string TextRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    public void RegisterTemplate(string path, Func<SceneObject> builder)
    {
        templateBuilders[path] = builder;
        templates.Remove(path);
    }

    /// <summary>Registers any other resource (a clip, a sprite, a mesh) under a path.</summary>
    public void Register(string path, object asset) => assets[path] = asset;

    public bool Exists(string path) => templateBuilders.ContainsKey(path) || assets.ContainsKey(path) || LoadText(path) is not null;

    /// <summary>The template at the path, built on first use; null when nothing is registered there.</summary>
    public SceneObject? LoadTemplate(string path)
    {
        if (templates.TryGetValue(path, out var built)) return built;
        if (!templateBuilders.TryGetValue(path, out var builder)) return null;
        using (Runtime.Current.BuildInert())
        {
            try { built = builder(); }
            catch (Exception e)
            {
                Log.Error($"Template '{path}' failed to build: {e}", "resources");
                return null;
            }
        }
        templates[path] = built;
        return built;
    }

    public T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(SceneObject)) return LoadTemplate(path) as T;
        if (typeof(T) == typeof(string)) return LoadText(path) as T;
        return assets.TryGetValue(path, out var asset) ? asset as T : null;
    }

    /// <summary>Text of a shipped data file by path without extension ("Config/Json/Level"); null when missing.</summary>
    public string? LoadText(string path) => texts.GetOrAdd(path, ReadText);

    /// <summary>Forgets cached texts so edited files are read again.</summary>
    public void ReloadTexts() => texts.Clear();

    string? ReadText(string path)
    {
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        foreach (var ext in TextExtensions)
        {
            var file = Path.Combine(TextRoot, path + ext);
            if (File.Exists(file))
            {
                try { return File.ReadAllText(file); }
                catch (IOException e)
                {
                    Log.Warning($"Resource '{path}' could not be read: {e.Message}", "resources");
                    return null;
                }
            }
        }
        return null;
    }
}
