using Throng.Engine.Settings;

namespace Throng.Game.Tests.Data;

/// <summary>
/// A runtime with its own packaged-resource folder and a scratch settings store (whose folder is the data dir),
/// both removed on dispose.
/// </summary>
sealed class DataWorld : IDisposable
{
    public readonly Runtime Runtime;
    public readonly string Packaged = Path.Combine(Path.GetTempPath(), $"throng-res-{Guid.NewGuid():N}");

    public DataWorld(bool shippedResources = false)
    {
        Runtime = new Runtime();
        if (!shippedResources)
        {
            Directory.CreateDirectory(Packaged);
            Runtime.Resources.TextRoot = Packaged;
        }
        PlayerPrefs.Use(SettingsStore.OpenScratch());
    }

    public string DataDir => DataDirectory.Current;
    /// <summary>The writable copy of a table (its folder is created).</summary>
    public string Writable(string name)
    {
        var folder = Path.Combine(DataDir, "Config", "Json");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name + ".json");
    }

    public void Package(string resourcePath, string text)
    {
        var file = Path.Combine(Packaged, resourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        Runtime.Resources.ReloadTexts();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(Packaged, recursive: true); }
        catch (IOException) { }
    }
}
