/*
 * Records matches as replay files in a temporary directory and checks that playing them again
 * gives the same result. Record stores a skin preference, runs the launcher headless and returns
 * the replay files it left; the tests then replay those in another process through
 * ReplayProcess.Check or in this one through ReplaySession.RunHeadless. Two further tests cover
 * how many recordings are kept and how the last one is requested. xUnit builds a new instance for
 * each test case, so each starts with an empty directory, which Dispose deletes.
 */
using Throng.Engine.Settings;
using Throng.Game;
using Throng.Game.Data;
using Throng.Game.Replay;

namespace Throng.Desktop.Tests.Replay;

public sealed class ReplayRoundTripTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("throng-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Plays autoplayed matches headless with the player's skin preset; the pilot arms the boosts on the home screen.</summary>
    List<string> Record(int seed, int skin, int matches)
    {
        // The skin has to be in the store under dir before the launcher starts, since the launcher
        // is given that directory but no skin argument.
        using (var rt = new Runtime())
        {
            PlayerPrefs.Use(SettingsStore.Open(dir));
            PlayerData.Instance.SetSkinIdx(skin);
        }
        var code = Launcher.Run(["--headless", "--autoplay", "--matches", matches.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir],
            TextWriter.Null, TextWriter.Null, _ => null);
        Assert.Equal(Cli.ExitOk, code);
        var files = ReplayRecorder.List(dir);
        // The directory started empty, so the count also proves that each match left exactly one
        // file.
        Assert.Equal(matches, files.Count);
        return files;
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(11, 4)]
    public void A_match_recorded_here_replays_in_another_process_to_the_same_ranking_and_positions(int seed, int skin)
    {
        var file = Assert.Single(Record(seed, skin, 1));
        var replay = ReplayCodec.Read(file);
        Assert.Equal(skin, replay.Skin);
        Assert.Equal(["speed", "magnetic"], replay.Boosts);

        var (code, output) = ReplayProcess.Check(file);
        // Assert.True is used instead of Assert.Equal so that a failure prints the other process's
        // output.
        Assert.True(code == Cli.ExitOk, output);
        Assert.Contains("reproduced the match", output);
    }

    [Fact]
    public void Every_match_of_a_session_replays_and_a_changed_outcome_is_caught()
    {
        var files = Record(5, 3, 2);
        foreach (var file in files)
        {
            var verdict = ReplaySession.RunHeadless(file, Throng.Game.Content.TuningLoader.DefaultPath);
            Assert.True(verdict.Reproduced, verdict.Message);
        }

        // The same recording claiming other final positions, and another ranking: both are reported, never shown as right.
        var real = ReplayCodec.Read(files[0]);
        // Flipping the lowest bit gives a different checksum whatever the real one is, while
        // ranking and frames stay as recorded.
        var moved = real with { PositionChecksum = real.PositionChecksum ^ 1 };
        var v1 = ReplaySession.RunHeadless(moved, "moved", Throng.Game.Content.TuningLoader.DefaultPath);
        Assert.False(v1.Reproduced);
        Assert.Contains("the final positions differ", v1.Message);

        // Only the frames are taken from this encoded and decoded copy, so they have been through
        // the codec before they are replayed.
        var reranked = ReplayCodec.Decode(ReplayCodec.Encode(moved), "x");
        var swapped = real.Ranking.Reverse().ToArray();
        // The real checksum is kept here, which leaves the reversed ranking as the only false
        // claim and decides which message is expected.
        var v2 = ReplaySession.RunHeadless(real with { Frames = reranked.Frames, Ranking = swapped }, "reranked", Throng.Game.Content.TuningLoader.DefaultPath);
        Assert.False(v2.Reproduced);
        Assert.Contains("the ranking differs", v2.Message);
    }

    [Fact]
    public void Only_the_newest_twenty_replays_are_kept()
    {
        var replay = Rejections.Valid();
        // Saves seeds 0 to 22, each stamped one second after the one before, so the order by age
        // is the order of the seeds.
        for (var i = 0; i < ReplayRecorder.Keep + 3; i++)
            ReplayRecorder.Save(new ReplayFile
            {
                TuningHash = replay.TuningHash,
                Seed = i,
                RecordedUtc = new DateTime(2026, 1, 1, 0, 0, i, DateTimeKind.Utc),
                FightFrame = replay.FightFrame,
                EndFrame = replay.EndFrame,
                Frames = replay.Frames,
                Events = replay.Events,
                Ranking = replay.Ranking,
            }, dir);
        var kept = ReplayRecorder.List(dir);
        Assert.Equal(ReplayRecorder.Keep, kept.Count);
        // The list starts with the newest recording: with 20 kept out of 23, seed 22 comes first
        // and seeds 0, 1 and 2 are gone.
        Assert.Contains("-s22-", Path.GetFileName(kept[0]));
        // The closing hyphen matters: without it the pattern would also match the kept seeds 20,
        // 21 and 22.
        Assert.DoesNotContain(kept, f => Path.GetFileName(f).Contains("-s2-", StringComparison.Ordinal));
    }
}

public sealed class ReplayRequestTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("throng-request-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_last_match_is_asked_for_once_and_a_missing_or_damaged_one_is_explained()
    {
        using var rt = new Runtime();
        // Recording is set up with dir as its data directory, the same place the test saves its
        // replays for PlayLast to find.
        ReplaySession.Record(rt, new GameOptions { DataDirectory = dir }, 1, "");
        var requests = rt.GetService<ReplayRequests>();
        Assert.Equal("No match has been recorded yet: play one first.", requests.PlayLast());

        var older = ReplayRecorder.Save(Rejections.Valid(), dir)!;
        var newer = ReplayRecorder.Save(Later(Rejections.Valid()), dir)!;
        Assert.NotEqual(older, newer);
        // PlayLast answers null when the request is accepted and a message for the player
        // otherwise; Take hands over the path once and then null.
        Assert.Null(requests.PlayLast());
        Assert.Equal(newer, requests.Take());
        Assert.Null(requests.Take());

        // The damaged file is still the newest, so PlayLast reports it instead of falling back to
        // the older good one, and leaves nothing to take.
        File.WriteAllBytes(newer, [1, 2, 3]);
        Assert.Contains("is not a replay file", requests.PlayLast());
        Assert.Null(requests.Take());
    }

    /// <summary>
    /// Stamps the copy a minute ahead of the clock so that it counts as the newest. Fields not
    /// listed here keep their defaults.
    /// </summary>
    static ReplayFile Later(ReplayFile r) => new()
    {
        TuningHash = r.TuningHash,
        Seed = r.Seed,
        RecordedUtc = DateTime.UtcNow.AddMinutes(1),
        FightFrame = r.FightFrame,
        EndFrame = r.EndFrame,
        Frames = r.Frames,
        Events = r.Events,
        Ranking = r.Ranking,
    };
}
