using System.Globalization;
using Throng.Engine.Settings;

namespace Throng.Game.Data;

/// <summary>Base of every archive table: a whole table object stored as one JSON document.</summary>
public abstract class BaseArchive
{
    /// <summary>Set in code only; not part of the archive document.</summary>
    public string id { get; set; } = "";
    public string name { get; set; } = "";
    public string Key => id;

    public virtual void Parse(Dictionary<string, string> map)
    {
        OnParse(map);
        OnParseAfter();
    }

    public virtual void OnParseAfter() { }

    public virtual void OnParse(Dictionary<string, string> map) => this.FillRecord(map, () => Key);

    public static bool operator true(BaseArchive? archive) => archive is not null;
    public static bool operator false(BaseArchive? archive) => archive is null;
}


/// <summary>
/// Archive table T: read from the writable copy "{data folder}/Config/Json/{name}.json" when there is one,
/// else from the packaged resource "Config/Json/{name}" (copied to the writable folder when auto-write is on).
/// A writable copy that cannot be read is moved aside and the packaged table is used instead.
/// </summary>
public abstract class BaseArchive<T> : BaseArchive where T : BaseArchive<T>, new()
{
    /// <summary>Copy a table read from the packages to the writable folder. Per table class, per runtime.</summary>
    public static bool autoWriteIfNotExit
    {
        get => ArchiveSettings.Instance.AutoWrite.GetValueOrDefault(typeof(T), true);
        set => ArchiveSettings.Instance.AutoWrite[typeof(T)] = value;
    }

    /// <summary>The writable archive folder once computed; empty before first use.</summary>
    public static string jsonPath
    {
        get => ArchiveSettings.Instance.Paths.GetValueOrDefault(typeof(T), "");
        set => ArchiveSettings.Instance.Paths[typeof(T)] = value;
    }

    /// <summary>"{data folder}/Config/Json", created on first use and cached for this table class.</summary>
    public static string JsonPath
    {
        get
        {
            if (!string.IsNullOrEmpty(jsonPath)) return jsonPath;
            var folder = string.Format(CultureInfo.InvariantCulture, "{0}/Config/Json", DataDirectory.Current);
            // A data folder that cannot be written still reads its tables; writes report their own failure.
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Table folder '{folder}' cannot be created ({e.Message}); tables are read from the packages only.", "config");
            }
            jsonPath = folder;
            return folder;
        }
    }

    public static string GetFilePath(string file) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}.json", JsonPath, file);

    public static string GetFileResoucesPath(string file) => string.Format(CultureInfo.InvariantCulture, "Config/Json/{0}", file);

    public static void SetAutoWriteSingle(bool value) => autoWriteIfNotExit = value;

    /// <summary>Replaces the writable file of <paramref name="file"/>; a crash mid-write leaves the old file whole.</summary>
    public static bool SaveText(string file, string txt)
    {
        AtomicFile.WriteAllText(GetFilePath(file), txt);
        return true;
    }

    /// <summary>The writable copy's text, else the packaged text (auto-written when enabled), else "".</summary>
    public static string LoadText(string file)
    {
        var path = GetFilePath(file);
        if (File.Exists(path))
        {
            try { return File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Writable table '{path}' could not be read ({e.Message}); using the packaged table.", "config");
            }
        }
        var packaged = LoadPackaged(file);
        if (packaged is not null)
        {
            if (autoWriteIfNotExit && !File.Exists(path)) TryAutoWrite(file, packaged);
            return packaged;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "在{0} 中没有找到配置表", GetFileResoucesPath(file)), "config");
        return "";
    }

    public static T LoadArchiveJson() => LoadArchiveJson(typeof(T).Name);

    public static T LoadArchiveJson(string file)
    {
        var path = GetFilePath(file);
        if (File.Exists(path))
        {
            string? text = null;
            try { text = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Writable table '{path}' could not be read ({e.Message}); using the packaged table.", "config");
            }
            if (text is not null)
            {
                if (ArchiveJson.TryDeserialize<T>(text, out var table, out var error)) return table!;
                var aside = AtomicFile.SetAside(path);
                Log.Error($"Writable table '{path}' is unreadable ({error}); kept it as '{aside}' and using the packaged table.", "config");
            }
        }

        var resource = GetFileResoucesPath(file);
        var packaged = LoadPackaged(file);
        if (packaged is not null)
        {
            if (ArchiveJson.TryDeserialize<T>(packaged, out var table, out var error))
            {
                if (autoWriteIfNotExit && !File.Exists(path)) TryAutoWrite(file, packaged);
                return table!;
            }
            Log.Error($"Packaged table '{resource}' is unreadable ({error}); using an empty table.", "config");
            return new T();
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "在{0} 中没有找到配置表", resource), "config");
        var created = new T();
        TryAutoWrite(file, ArchiveJson.Serialize(created));
        return created;
    }

    /// <summary>The packaged table of <paramref name="file"/>; null (logged) when it is missing or unreadable.</summary>
    public static T? LoadPackagedArchive(string file)
    {
        var packaged = LoadPackaged(file);
        if (packaged is null)
        {
            Log.Error($"Packaged table '{GetFileResoucesPath(file)}' was not found.", "config");
            return null;
        }
        if (ArchiveJson.TryDeserialize<T>(packaged, out var table, out var error)) return table;
        Log.Error($"Packaged table '{GetFileResoucesPath(file)}' is unreadable ({error}).", "config");
        return null;
    }

    public static bool SaveArchiveJson(T obj, string file) => SaveText(file, ArchiveJson.Serialize(obj));

    public bool Save2Json(string fname) => SaveArchiveJson((T)this, fname);

    public bool Save2Json() => SaveArchiveJson((T)this, GetType().Name);

    static string? LoadPackaged(string file) => Resources.LoadText(GetFileResoucesPath(file));

    // The copy only saves a later read from the packages; a folder that cannot be written must not stop the game.
    static void TryAutoWrite(string file, string text)
    {
        try { SaveText(file, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not copy table '{file}' to the writable folder: {e.Message}", "config");
        }
    }
}
