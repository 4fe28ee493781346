namespace Throng.Game.Replay;

/// <summary>
/// Asks the window to show a replay in place of the game for a while (the modes screen's "Replay the last match").
/// The window takes the request after the frame, plays the replay in a runtime of its own and then returns to the
/// game as it was.
/// </summary>
public sealed class ReplayRequests
{
    string? pending;

    /// <summary>
    /// Asks for the newest replay of the data folder. Returns null when the request was taken, otherwise a line for
    /// the player saying why not (no replay yet, or one that cannot be played).
    /// </summary>
    public string? PlayLast()
    {
        var folder = Runtime.Current.GetService<ReplayRecorder>().SaveFolder;
        var files = folder is null ? [] : ReplayRecorder.List(folder);
        if (files.Count == 0) return "No match has been recorded yet: play one first.";
        try
        {
            var replay = ReplayCodec.Read(files[0]);
            var tuning = Runtime.Current.GetService<ReplayRecorder>().TuningPath;
            ReplaySession.Check(replay, files[0], ReplaySession.TuningFor(replay, null, tuning));
        }
        catch (ReplayRejectedException e)
        {
            Log.Error(e.Message, "replay");
            return e.Message;
        }
        pending = files[0];
        return null;
    }

    /// <summary>The replay asked for, once; null when none is.</summary>
    public string? Take()
    {
        var p = pending;
        pending = null;
        return p;
    }
}
