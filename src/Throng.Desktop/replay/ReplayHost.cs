using System.Text.Json.Nodes;
using Throng.Game;
using Throng.Game.Replay;

namespace Throng.Desktop.Replay;

/// <summary>
/// --replay FILE: plays a recorded match again, in the window or headless, and says whether it came out as
/// recorded. Exit 0 reproduced, 1 not reproduced, 2 a file that cannot be played (corrupt, truncated, another
/// format version, game version or tuning).
/// </summary>
public static class ReplayHost
{
    public static int Run(LaunchOptions options, GameOptions game, TextWriter output, TextWriter error)
    {
        var path = options.ReplayPath!;
        ReplayFile replay;
        string tuning;
        try
        {
            replay = ReplayCodec.Read(path);
            // --tuning wins; without it the tuning file the match was recorded with, when it is still there unchanged.
            tuning = ReplaySession.TuningFor(replay, options.Lab.Tuning is null ? null : game.TuningPath, game.TuningPath);
            ReplaySession.Check(replay, path, tuning);
        }
        catch (ReplayRejectedException e)
        {
            error.WriteLine($"throng: {e.Message}");
            return Cli.ExitUsage;
        }
        output.WriteLine($"Replaying match {replay.SessionMatch} of seed {replay.Seed} ({replay.PlayerName}, level {replay.Level}, skin {replay.Skin}{(replay.Boosts.Count > 0 ? ", boosts " + string.Join(" ", replay.Boosts) : "")}), recorded {replay.RecordedUtc:yyyy-MM-dd HH:mm} UTC.");
        var verdict = options.Headless
            ? ReplaySession.RunHeadless(replay, path, tuning)
            : ReplayWindow.Run(replay, path, tuning, options);
        var code = verdict is null ? Cli.ExitOk : verdict.Reproduced ? Cli.ExitOk : Cli.ExitFailed;
        if (verdict is null) output.WriteLine($"Replay '{path}' was closed before its match ended; it was not checked.");
        else (verdict.Reproduced ? output : error).WriteLine(verdict.Reproduced ? verdict.Message : $"throng: {verdict.Message}");
        if (options.ReportPath is { } report && !ReportWriter.Write(report, Report(replay, path, verdict, options.Headless)))
            code = Cli.ExitFailed;
        return code;
    }

    /// <summary>
    /// The replay's report: the replayed match's ranking in `crowd` (people counted as the run report and the verdict
    /// line count them), the verdict, and the frame where positions first differed from the recording.
    /// </summary>
    public static JsonObject Report(ReplayFile replay, string path, ReplayVerdict? verdict, bool headless)
    {
        var ranking = new JsonArray();
        if (verdict is not null)
            for (var i = 0; i < verdict.Ranking.Count; i++)
            {
                var r = verdict.Ranking[i];
                ranking.Add(new JsonObject { ["name"] = r.Name, ["crowd"] = r.People, ["skin"] = r.Skin, ["rank"] = i + 1 });
            }
        var recorded = new JsonArray();
        for (var i = 0; i < replay.Ranking.Count; i++)
        {
            var r = replay.Ranking[i];
            recorded.Add(new JsonObject { ["name"] = r.Name, ["crowd"] = r.People, ["skin"] = r.Skin, ["rank"] = i + 1 });
        }
        return new JsonObject
        {
            ["mode"] = headless ? "replay-headless" : "replay-window",
            ["replay"] = new JsonObject
            {
                ["file"] = path,
                ["format"] = replay.Format,
                ["seed"] = replay.Seed,
                ["sessionMatch"] = replay.SessionMatch,
                ["endedEarly"] = replay.EndedEarly,
                ["checked"] = verdict is not null,
                ["reproduced"] = verdict?.Reproduced,
                ["verdict"] = verdict?.Message,
                ["departedAtFrame"] = verdict is { DepartedAt: >= 0 } v ? v.DepartedAt : null,
                ["recordedRanking"] = recorded,
            },
            ["crowd"] = new JsonArray(new JsonObject { ["ranking"] = ranking }),
        };
    }
}
