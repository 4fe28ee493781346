using Throng.Engine;
using Throng.Engine.Settings;
using Throng.Game;
using Throng.Game.Data;
using Throng.Game.Net;
using Throng.Game.Replay;
using Throng.Net;

namespace Throng.Desktop.Net;

/// <summary>What a peer brings to a room and the header a host makes: shared by the window's room and the headless one.</summary>
public static class NetPlay
{
    /// <summary>Seconds a headless host waits for its players, and a joiner for the host's start.</summary>
    public const double LobbySeconds = 180;

    /// <summary>The player's stored name, level and worn skin (read from the store in a runtime of its own).</summary>
    public static (string Name, int Level, int Skin) StoredPlayer(string dataDir, bool scratch)
    {
        using var runtime = new Runtime();
        PlayerPrefs.Use(scratch ? SettingsStore.OpenScratch() : SettingsStore.Open(dataDir));
        var data = PlayerData.Instance;
        return (data.GetPlayerName(), data.GetPlayerLevel(), data.GetSkinIdx());
    }

    /// <summary>The hash a room compares: of the tuning text the match will be set up from.</summary>
    public static string TuningHash(string tuningPath) => ReplayFile.HashText(ReplaySession.TuningText(tuningPath));

    public static RoomOptions RoomOptions(string name, string tuningHash, int? inputDelay) => new()
    {
        GameVersion = GameInfo.Version,
        TuningHash = tuningHash,
        PlayerName = name.Length > 0 ? name : "Player",
        InputDelayFrames = inputDelay ?? 3,
    };

    /// <summary>
    /// The host's header for the players in the room: the host's seed, mode and tuning; every seat starts at the
    /// host's level (the room carries only the joiners' names), the host in its own skin and the others each in
    /// another skin of the body table.
    /// </summary>
    public static MatchHeader Header(GameOptions game, string tuningHash, (string Name, int Level, int Skin) host, IReadOnlyList<RoomPlayer> players)
    {
        var skins = SkinsFor(game.TuningPath, host.Skin, players.Count);
        return new MatchHeader
        {
            SessionSeed = game.Seed ?? System.Random.Shared.Next(),
            Match = 1,
            Mode = game.Mode,
            TuningHash = tuningHash,
            PlayerName = host.Name,
            Level = host.Level,
            Skin = host.Skin,
            ShowLoading = false,
            Seats = [.. UniqueNames(players).Select((name, i) => new SeatInfo(name, host.Level, skins[i]))],
            // Whole milliseconds: every peer's replay names the same recording time.
            StartedUtc = new DateTime(DateTime.UtcNow.Ticks / TimeSpan.TicksPerMillisecond * TimeSpan.TicksPerMillisecond, DateTimeKind.Utc),
        };
    }

    /// <summary>The players' names, cut to a seat's length, a number added to a name already taken ("Ana", "Ana 2").</summary>
    static List<string> UniqueNames(IReadOnlyList<RoomPlayer> players)
    {
        var names = new List<string>(players.Count);
        foreach (var p in players)
        {
            var name = p.Name.Length > SeatInfo.MaxName - 2 ? p.Name[..(SeatInfo.MaxName - 2)] : p.Name;
            var unique = name;
            for (var n = 2; names.Contains(unique); n++) unique = $"{name} {n}";
            names.Add(unique);
        }
        return names;
    }

    /// <summary>The host's skin first, then the other skins of the body table in order, one per seat (repeating if the table is short).</summary>
    static int[] SkinsFor(string tuningPath, int hostSkin, int seats)
    {
        var ids = new List<int>();
        if (ReplaySession.TuningText(tuningPath) is { } text && Throng.Game.Content.TuningLoader.TryParse(text, tuningPath, out _) is { } tuning)
        {
            var config = tuning.GameConfig;
            // The skins: the body table without the neutral people's body and the collected pieces'.
            foreach (var info in config.resCfg)
                if (info.id != hostSkin && info.id != config.freeResID && info.id != config.collectResID && !ids.Contains(info.id)) ids.Add(info.id);
        }
        var skins = new int[seats];
        for (var i = 0; i < seats; i++) skins[i] = i == 0 || ids.Count == 0 ? hostSkin : ids[(i - 1) % ids.Count];
        return skins;
    }
}
