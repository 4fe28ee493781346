namespace Throng.Engine.Settings;

/// <summary>
/// Static access to the current runtime's settings store, as game code expects. The host installs the store
/// of its data folder with <see cref="Use"/>; a runtime without one gets a scratch store that keeps nothing
/// after the run, so tests never touch the player's real settings.
/// </summary>
public static class PlayerPrefs
{
    public static SettingsStore Store
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime.TryGetService<SettingsStore>(out var store)) return store;
            store = SettingsStore.OpenScratch();
            Log.Info($"No settings store installed; using a scratch store in '{store.Folder}' for this run.", "settings");
            runtime.SetService(store);
            return store;
        }
    }

    /// <summary>Makes a store the current runtime's; the runtime disposes it when it is disposed.</summary>
    public static void Use(SettingsStore store) => Runtime.Current.SetService(store);

    /// <summary>Uses a store that outlives the current runtime (a session's, kept across its matches).</summary>
    public static void Borrow(SettingsStore store) => Runtime.Current.Lend(store);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>
    /// For the run's last line: "progress saved" once every change is in the database (waiting a few seconds
    /// for it), else "progress not saved" with the reason; a scratch store saves nothing by design.
    /// </summary>
    public static string SavedState()
    {
        var store = Store;
        if (store.FilePath is null) return "progress not kept (a run on fresh progress)";
        var stored = store.Flush(TimeSpan.FromSeconds(3));
        return stored && store.SaveProblem is null ? "progress saved" : $"progress not saved: {store.SaveProblem ?? "the settings database did not answer in time"}";
    }

    /// <summary>Nothing to do: every set is already durable. Kept for callers that flush before quitting.</summary>
    public static void Save() { }
}
