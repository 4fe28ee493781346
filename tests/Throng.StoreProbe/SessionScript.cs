using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Throng.Desktop;
using Throng.Engine.Settings;
using Throng.Game.Data;

namespace Throng.StoreProbe;

/// <summary>The whole game, headless and autoplayed, with a SIGKILL before a chosen statement of the settings store.</summary>
public static class SessionScript
{
    /// <summary>Keys that hold the wall clock's time, which differs from run to run.</summary>
    public static readonly string[] ClockKeys =
        [PlayerData.KeyInstallTime, PlayerData.KeyLastLoginTime, PlayerData.KeyWheelTime, PlayerData.KeyYesterdayAplicationTime];

    public static int Run(string dir, int killAt)
    {
        var statements = 0;
        // The store holds its database alone while open, so the states are read through its own connection.
        SettingsStore.StatementHook = (sql, connection) =>
        {
            if (sql == SettingsStore.Committed)
            {
                if (killAt == 0) Console.Out.WriteLine("state " + State(connection, withClock: true));
                return;
            }
            if (++statements == killAt)
            {
                Console.Out.Flush();
                Process.GetCurrentProcess().Kill();
            }
        };
        var code = Launcher.Run(["--headless", "--autoplay", "--matches", "1", "--seed", "5", "--data-dir", dir, "--tuning", ShortMatchTuning(dir)], TextWriter.Null, TextWriter.Null, Environment.GetEnvironmentVariable);
        SettingsStore.StatementHook = null;
        Console.Out.WriteLine($"statements {statements}");
        return code;
    }

    /// <summary>
    /// The shipped tuning with a 20-second match, in the data folder: the session stores the same steps as with a
    /// whole match, and the hundred runs of the kill test take a sixth of the time.
    /// </summary>
    static string ShortMatchTuning(string dir)
    {
        var path = Path.Combine(dir, "short-match.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Tuning", "GameTuning.json")))!;
        json["GameScene"]!["time"]!["value"] = 20;
        File.WriteAllText(path, json.ToJsonString());
        return path;
    }

    /// <summary>The stored values as one line of "key=value" separated by ";", clock keys left out unless asked for.</summary>
    public static string State(string dir, bool withClock = false)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dir, SettingsStore.FileName),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        c.Open();
        return State(c, withClock);
    }

    static string State(SqliteConnection c, bool withClock)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs ORDER BY key";
        using var reader = cmd.ExecuteReader();
        var parts = new List<string>();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            if (!withClock && ClockKeys.Contains(key)) continue;
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{key}={reader.GetValue(2)}"));
        }
        return string.Join(";", parts);
    }

    /// <summary>A state line as key and value.</summary>
    public static Dictionary<string, string> Parse(string state) =>
        state.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

    /// <summary>A state line without its clock keys.</summary>
    public static string WithoutClock(string state) =>
        string.Join(";", state.Split(';', StringSplitOptions.RemoveEmptyEntries).Where(p => !ClockKeys.Contains(p.Split('=', 2)[0])));
}
