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
        if (verdict is null)
        {
            output.WriteLine($"Replay '{path}' was closed before its match ended; it was not checked.");
            return Cli.ExitOk;
        }
        (verdict.Reproduced ? output : error).WriteLine(verdict.Reproduced ? verdict.Message : $"throng: {verdict.Message}");
        return verdict.Reproduced ? Cli.ExitOk : Cli.ExitFailed;
    }
}
