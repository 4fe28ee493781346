/*
 * Checks which replay files the game refuses and with what message, and that recorded frames are
 * kept exactly and without needless copying. Rejections.Valid builds a small replay in memory;
 * helpers alter either that object before it is encoded or the bytes afterwards, and Launcher.Run
 * must then refuse the file with the usage exit code. The other tests use ReplayCodec and
 * ReplayFrames directly and read frames back through a Cursor. Files written on the way go in a
 * temporary folder that Dispose deletes.
 */
using System.Numerics;
using Throng.Game;
using Throng.Game.Replay;

namespace Throng.Desktop.Tests.Replay;

/// <summary>Small valid replays built in code: enough for the file checks, no match needed.</summary>
static class Rejections
{
    /// <summary>
    /// Arguments left null take values that match this game: the hash of the default tuning and the
    /// current version. A test overrides just the one it wants refused, so no other check fires
    /// first.
    /// </summary>
    public static ReplayFile Valid(string? tuningHash = null, string? gameVersion = null, string tuningPath = "")
    {
        var frames = new ReplayFrames();
        // Ten frames, 0 to 9, go with EndFrame 9 below: a match ending in frame n needs n + 1 of
        // them. Frames 5 to 9 are steered. The Z of 1 keeps the vector from having zero length at
        // i = 0, where normalizing would give NaN.
        for (var i = 0; i < 10; i++) frames.Add(new ReplayFrame(1 / 30f, i > 4, i > 4, Vector3.Normalize(new Vector3(i, 0, 1))));
        string hash;
        using (var rt = new Runtime()) hash = ReplayFile.HashText(Throng.Engine.Resources.LoadText(Throng.Game.Content.TuningLoader.DefaultPath));
        return new ReplayFile
        {
            TuningHash = tuningHash ?? hash,
            TuningPath = tuningPath,
            GameVersion = gameVersion ?? GameInfo.Version,
            Seed = 4,
            FightFrame = 3,
            EndFrame = 9,
            Frames = frames,
            Events = [new ReplayEvent(2, ReplayEventKind.StartFight, 0, "", 1, 0)],
            Ranking = [new ReplayRank("player", 1, 12)],
        };
    }
}

public sealed class ReplayRejectionTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("throng-reject-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Each first value is a case of the switch in the test and also the file's name. A name the
    /// switch does not know yields no bytes and so no file, which is how "missing" works; a
    /// misspelt one would end up there too.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "empty", "is not a replay file" },
        { "text", "is not a replay file" },
        { "header cut", "is truncated: its header is cut short" },
        { "payload cut", "is truncated:" },
        { "byte flipped", "is corrupt: its checksum does not match" },
        { "bytes appended", "is corrupt: 3 bytes follow its end" },
        { "format 7", "has format version 7; this game plays format version 5 (and the older ones down to 1)" },
        { "reload in format 2", "is corrupt: a tuning reload at frame 3 in a format 2 replay" },
        { "frames missing", "is corrupt: 9 frames recorded for a match ending in frame 9" },
        { "other tuning", "was recorded with another tuning" },
        { "other game", "was recorded by game version 0.0.0.1" },
        { "missing", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_mismatched_replay_is_refused_with_exit_2_and_a_message_naming_the_fault(string damage, string message)
    {
        var good = ReplayCodec.Encode(Rejections.Valid());
        // Cases that must get past the checksum change the replay object and encode it anew, so
        // the bytes agree with each other and only the content is at fault. The others damage the
        // finished bytes.
        byte[]? bytes = damage switch
        {
            "empty" => [],
            "text" => "{\"not\": \"a replay\"}"u8.ToArray(),
            "header cut" => good[..14],
            "payload cut" => good[..^5],
            "byte flipped" => Flip(good, good.Length - 7),
            "bytes appended" => [.. good, 1, 2, 3],
            "format 7" => WithFormat(good, 7),
            "reload in format 2" => ReplayCodec.Encode(WithReload(Rejections.Valid()), format: 2),
            "frames missing" => ReplayCodec.Encode(Cut(Rejections.Valid())),
            "other tuning" => ReplayCodec.Encode(Rejections.Valid(tuningHash: new string('0', 64))),
            "other game" => ReplayCodec.Encode(Rejections.Valid(gameVersion: "0.0.0.1")),
            _ => null,
        };
        var path = Path.Combine(dir, damage + ".thrreplay");
        if (bytes is not null) File.WriteAllBytes(path, bytes);

        var error = new StringWriter();
        var code = Launcher.Run(["--replay", path, "--headless"], TextWriter.Null, error, _ => null);
        Assert.Equal(Cli.ExitUsage, code);
        Assert.Contains(message, error.ToString());
        // The message must also name the file, whatever the fault.
        Assert.Contains(path, error.ToString());
    }

    [Fact]
    public void A_replay_whose_tuning_file_is_still_there_but_refused_is_refused_with_the_tunings_line()
    {
        // Recorded with a file the tuning check now refuses (an older game took it): the replay cannot be played from it.
        var tuning = Path.Combine(dir, "old.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Tuning", "GameTuning.json")))!;
        // The value lies outside the allowed 0 to 9, so the tuning check refuses the file.
        json["GameConfig"]!["robotNum"]!["value"] = 100;
        File.WriteAllText(tuning, json.ToJsonString());
        var path = Path.Combine(dir, "old.thrreplay");
        // The hash is taken from the altered file itself, so the recording and its tuning agree.
        // The refusal can then come only from the value out of range, not from a changed file.
        File.WriteAllBytes(path, ReplayCodec.Encode(Rejections.Valid(ReplayFile.HashText(File.ReadAllText(tuning)), tuningPath: tuning)));

        var error = new StringWriter();
        Assert.Equal(Cli.ExitUsage, Launcher.Run(["--replay", path, "--headless"], TextWriter.Null, error, _ => null));
        Assert.Contains($"Replay '{path}' cannot be played: tuning file '{tuning}': GameConfig.robotNum is 100; allowed 0 to 9.", error.ToString());
    }

    /// <summary>
    /// Works on a copy. The XOR turns one bit over, so the byte differs whatever it held before.
    /// </summary>
    static byte[] Flip(byte[] b, int at)
    {
        var copy = (byte[])b.Clone();
        copy[at] ^= 0x40;
        return copy;
    }

    /// <summary>
    /// Overwrites the four bytes from offset 8, where the format number stands, and leaves the
    /// checksum as it was. The expected message is about the version, so the version has to be
    /// checked before the checksum.
    /// </summary>
    static byte[] WithFormat(byte[] b, int format)
    {
        var copy = (byte[])b.Clone();
        BitConverter.GetBytes(format).CopyTo(copy, 8);
        return copy;
    }

    /// <summary>
    /// Puts a reload at frame 3 and keeps the events in frame order: those up to frame 3 come
    /// before it, later ones after. For Valid, whose one event is at frame 2, the result is frames
    /// 2, 3.
    /// </summary>
    static ReplayFile WithReload(ReplayFile r) => new()
    {
        TuningHash = r.TuningHash,
        Seed = r.Seed,
        FightFrame = r.FightFrame,
        EndFrame = r.EndFrame,
        Frames = r.Frames,
        Ranking = r.Ranking,
        Events = [.. r.Events.Where(e => e.Frame <= 3), new ReplayEvent(3, ReplayEventKind.TuningReload, 0, "{}", 1, 0), .. r.Events.Where(e => e.Frame > 3)],
    };

    [Fact]
    public void A_format_2_replay_still_reads()
    {
        // Valid holds no tuning reload, so format 2 can carry it. The decoded replay reports the
        // format it was read from, not the current one.
        var old = ReplayCodec.Decode(ReplayCodec.Encode(Rejections.Valid(), format: 2), "old");
        Assert.Equal(2, old.Format);
        Assert.Equal(Rejections.Valid().EndFrame, old.EndFrame);
    }

    /// <summary>
    /// Keeps nine of the ten frames but leaves EndFrame at 9, so the last frame of the match has no
    /// record.
    /// </summary>
    static ReplayFile Cut(ReplayFile r) => new()
    {
        TuningHash = r.TuningHash,
        Seed = r.Seed,
        FightFrame = r.FightFrame,
        EndFrame = r.EndFrame,
        Frames = r.Frames.Take(9),
        Events = r.Events,
        Ranking = r.Ranking,
    };

    [Fact]
    public void Frames_survive_encoding_bit_for_bit_and_steady_input_costs_one_run()
    {
        var frames = new ReplayFrames();
        var random = new Random(5);
        var expected = new List<ReplayFrame>();
        // In each hundred, frames 0 to 40 are unsteered, 41 to 70 share one direction and 71 to 99
        // each get a random one. Inputting is also set on unsteered multiples of 7, so the two
        // flags differ there, and every fiftieth frame has another length.
        for (var i = 0; i < 500; i++)
        {
            // Long runs of one value, some changes every frame, a negative zero.
            var steered = i % 100 > 40;
            var dir = i % 100 > 70 ? new Vector3((float)random.NextDouble(), -0f, (float)random.NextDouble()) : new Vector3(0.6f, 0, -0.8f);
            var f = new ReplayFrame(i % 50 == 0 ? 0.05f : 1 / 30f, steered || i % 7 == 0, steered, steered ? dir : default);
            frames.Add(f);
            expected.Add(f);
        }
        var valid = Rejections.Valid();
        var file = new ReplayFile { TuningHash = valid.TuningHash, FightFrame = 0, EndFrame = 499, Frames = frames, Events = [new ReplayEvent(0, ReplayEventKind.StartFight, 0, "", 1, 0)], Ranking = valid.Ranking };
        var back = ReplayCodec.Decode(ReplayCodec.Encode(file), "x");
        var cursor = new ReplayFrames.Cursor(back.Frames);
        foreach (var want in expected)
        {
            Assert.True(cursor.Next(out var got));
            // Floats are compared by their bits because 0 and -0 count as equal: the plain
            // comparison of Direction would miss a lost sign in Y, where the negative zero is.
            Assert.Equal(BitConverter.SingleToUInt32Bits(want.DeltaTime), BitConverter.SingleToUInt32Bits(got.DeltaTime));
            Assert.Equal((want.Inputting, want.Steered), (got.Inputting, got.Steered));
            Assert.Equal(BitConverter.SingleToUInt32Bits(want.Direction.Y), BitConverter.SingleToUInt32Bits(got.Direction.Y));
            Assert.Equal(want.Direction, got.Direction);
        }
        Assert.False(cursor.Next(out _));

        var steady = new ReplayFrames();
        for (var i = 0; i < 3600; i++) steady.Add(new ReplayFrame(1 / 30f, true, true, new Vector3(0, 0, 1)));
        Assert.Equal(1, steady.RunCount);
    }
    [Fact]
    public void A_kept_replay_shares_the_session_recording_and_neither_changes_the_other()
    {
        // A session keeps one replay per match: copying its whole recording each time held it twice, growing.
        var session = new ReplayFrames();
        // The modulus gives neighbouring frames different directions, so none of them fold
        // together and the recording holds 20,000 runs.
        var frame = (int i) => new ReplayFrame(1 / 30f, true, true, Vector3.Normalize(new Vector3(i % 97, 0, 1)));
        for (var i = 0; i < 20_000; i++) session.Add(frame(i));
        // The counter is read right before and after Snapshot, with nothing else between, since it
        // counts all allocations of this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var kept = session.Snapshot();
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024, "the kept replay copied the recording");

        // Equal to the last frame before the snapshot, so it lengthens a run that both recordings
        // hold; the kept one must not grow with it. The next frame differs and starts a new run.
        session.Add(frame(19_999));
        session.Add(frame(3));
        // The kept recording now grows from the same point where the session has already gone on,
        // and neither may overwrite the other.
        kept.Add(frame(7));
        kept.Add(frame(7));
        Assert.Equal([.. Enumerable.Range(0, 20_000).Select(frame), frame(19_999), frame(3)], Read(session));
        Assert.Equal([.. Enumerable.Range(0, 20_000).Select(frame), frame(7), frame(7)], Read(kept));
    }

    [Fact]
    public void A_growing_recording_is_not_copied_and_an_early_snapshot_keeps_its_frames()
    {
        var frame = (int i) => new ReplayFrame(1 / 30f, true, true, Vector3.Normalize(new Vector3(i % 97, 0, 1)));
        var session = new ReplayFrames(4);
        for (var i = 0; i < 3; i++) session.Add(frame(i));
        var early = session.Snapshot();

        // A doubling array would allocate about twice what it holds over the session, copying it each time.
        const int runs = 100_000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 3; i < runs; i++) session.Add(frame(i));
        // The limit is 24 bytes a run plus a tenth: 100,000 * 24 * 11 / 10 = 2,640,000 bytes.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, runs * 24 * 11 / 10);

        Assert.Equal([frame(0), frame(1), frame(2)], Read(early));
        Assert.Equal(Enumerable.Range(0, runs).Select(frame), Read(session));
    }

    static List<ReplayFrame> Read(ReplayFrames frames)
    {
        var list = new List<ReplayFrame>();
        var cursor = new ReplayFrames.Cursor(frames);
        while (cursor.Next(out var f)) list.Add(f);
        return list;
    }
}
