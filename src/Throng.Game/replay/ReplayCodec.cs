/*
 * Turns a replay into the bytes of a file and back, refusing bytes that do not form a consistent
 * match. Encoding builds the payload first, because the header in front of it carries its length
 * and checksum. Decoding goes the other way: header checks, checksum, field-by-field parsing, then
 * rules that span several fields. The payload has no field tags, so the writing and reading halves
 * must keep the same order and the same format conditions. Failures to read or parse a file reach
 * the caller as ReplayRejectedException, while an unsuitable replay given for encoding raises an
 * argument exception.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Throng.Game.Net;

namespace Throng.Game.Replay;

/// <summary>
/// The replay file: an 8-byte mark, the format version, the payload length and a 64-bit checksum of the payload,
/// then the payload. Frames are stored as runs, each field only when it differs from the run before (delta coded).
/// </summary>
public static class ReplayCodec
{
    static readonly byte[] Magic = "THRNGRPL"u8.ToArray();
    /// <summary>
    /// Mark at offset 0, format at 8, payload length at 12, checksum at 16, so the payload begins
    /// at byte 24. Decode reads the fields at these literal offsets, so a change here has to be
    /// made there too.
    /// </summary>
    const int HeaderLength = 8 + 4 + 4 + 8;

    /// <summary>
    /// The file's bytes; an older <paramref name="format"/> writes that format's layout (for files an earlier game
    /// wrote: a whole session from its start, in one runtime).
    /// </summary>
    public static byte[] Encode(ReplayFile replay, int format = ReplayFile.CurrentFormat)
    {
        if (format < ReplayFile.OldestFormat || format > ReplayFile.CurrentFormat) throw new ArgumentOutOfRangeException(nameof(format));
        // The layouts before 4 have no bytes for these fields, and ReadPayload fills in exactly
        // the values demanded here. Any other value would be lost without notice and the replay
        // would come back as a different one.
        if (format < 4 && (replay.RuntimeMatch != replay.SessionMatch || !replay.ShowLoading || replay.PlayOnStart || replay.AdMembers != 0 || replay.Mode != MatchMode.Normal))
            throw new ArgumentException($"A format {format} replay holds a whole session in the normal mode from its start.", nameof(replay));
        if (format < 5 && replay.Seats.Count > 0) throw new ArgumentException($"A format {format} replay has no seats.", nameof(replay));
        // The payload stores only the number of seats; the frame lists follow without a count of
        // their own, so the two must agree or the reader would lose its place.
        if (replay.SeatFrames.Count != replay.Seats.Count) throw new ArgumentException($"{replay.SeatFrames.Count} seats' frames for {replay.Seats.Count} seats.", nameof(replay));
        using var payload = new MemoryStream();
        // The writer is disposed before the bytes are taken, so all its output is in the stream;
        // leaveOpen keeps the stream usable afterwards.
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true)) WritePayload(w, replay, format);
        var body = payload.ToArray();
        using var file = new MemoryStream(HeaderLength + body.Length);
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(format);
            w.Write(body.Length);
            w.Write(Fnv64(body));
            w.Write(body);
        }
        return file.ToArray();
    }

    /// <summary>Reads and checks a replay file; throws <see cref="ReplayRejectedException"/> naming what is wrong.</summary>
    public static ReplayFile Read(string path)
    {
        byte[] bytes;
        // Failures to open or read the path become the same exception as a damaged file, so a
        // caller handles one type for both.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayRejectedException($"Replay '{path}' cannot be read: {e.Message}");
        }
        return Decode(bytes, path);
    }

    /// <summary>
    /// Checks run from the outside in, and each relies on those before it: the header must be
    /// complete before its fields are read, and the length must fit before the payload is cut out.
    /// The name is used only in messages.
    /// </summary>
    public static ReplayFile Decode(byte[] bytes, string name)
    {
        // Tested before the header length, so a short file of another kind is reported as no
        // replay rather than as a truncated one.
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayRejectedException($"'{name}' is not a replay file.");
        if (bytes.Length < HeaderLength)
            throw new ReplayRejectedException($"Replay '{name}' is truncated: its header is cut short ({bytes.Length} bytes).");
        var format = BitConverter.ToInt32(bytes, 8);
        if (format < ReplayFile.OldestFormat || format > ReplayFile.CurrentFormat)
            throw new ReplayRejectedException($"Replay '{name}' has format version {format}; this game plays format version {ReplayFile.CurrentFormat}{(ReplayFile.OldestFormat < ReplayFile.CurrentFormat ? $" (and the older ones down to {ReplayFile.OldestFormat})" : "")}.");
        var length = BitConverter.ToInt32(bytes, 12);
        var have = bytes.Length - HeaderLength;
        // With a 100-byte file, 76 bytes follow the header: a stored length of 80 is reported as
        // truncated, and one of 70 as having 6 bytes after its end.
        if (length < 0 || have < length)
            throw new ReplayRejectedException($"Replay '{name}' is truncated: {have} of {length} payload bytes.");
        if (have > length)
            throw new ReplayRejectedException($"Replay '{name}' is corrupt: {have - length} bytes follow its end.");
        var body = bytes.AsSpan(HeaderLength, length).ToArray();
        // The checksum covers the payload alone; the mark, format and length are checked by the
        // tests above.
        if (Fnv64(body) != BitConverter.ToUInt64(bytes, 16))
            throw new ReplayRejectedException($"Replay '{name}' is corrupt: its checksum does not match its contents.");
        try
        {
            using var r = new BinaryReader(new MemoryStream(body), Encoding.UTF8);
            var replay = ReadPayload(r, format);
            // A payload that parses but is not used up means its fields were not laid out as this
            // format expects, even though the checksum matched.
            if (r.BaseStream.Position != r.BaseStream.Length) throw new FormatException("bytes left over");
            Validate(replay);
            return replay;
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or ArgumentException or OverflowException or InvalidDataException)
        {
            throw new ReplayRejectedException($"Replay '{name}' is corrupt: {e.Message}.");
        }
    }

    /// <summary>
    /// Holds the rules that need several fields at once, after ReadPayload has checked single
    /// values and counts. It throws InvalidDataException, which Decode turns into a rejection with
    /// the replay's name.
    /// </summary>
    static void Validate(ReplayFile r)
    {
        if (r.EndFrame < 0 || r.FightFrame < 0 || r.FightFrame > r.EndFrame) throw new InvalidDataException($"fight frames {r.FightFrame}..{r.EndFrame} are out of order");
        // Frames are numbered from 0 and the end frame is included: a match ending in frame 299
        // needs 300 frames.
        if (r.Frames.Count != r.EndFrame + 1) throw new InvalidDataException($"{r.Frames.Count} frames recorded for a match ending in frame {r.EndFrame}");
        if (r.Ranking.Count == 0) throw new InvalidDataException("it holds no ranking");
        if (r.SessionMatch < 1) throw new InvalidDataException($"match number {r.SessionMatch}");
        var fights = 0;
        var last = 0;
        foreach (var e in r.Events)
        {
            // Several events may share a frame, but none may go back. Since last starts at 0, a
            // negative first frame fails too, and so does an undefined kind, which the reader
            // casts without checking.
            if (e.Frame < last || e.Frame > r.EndFrame || !Enum.IsDefined(e.Kind)) throw new InvalidDataException($"event {e.Kind} at frame {e.Frame} is out of place");
            last = e.Frame;
            if (e.Kind == ReplayEventKind.TuningReload && r.Format < 3) throw new InvalidDataException($"a tuning reload at frame {e.Frame} in a format {r.Format} replay");
            if (e.Kind == ReplayEventKind.StartFight) fights++;
        }
        // More than one start is accepted, since an older file can hold several matches of a
        // session.
        if (fights == 0) throw new InvalidDataException("no match start is recorded");
        if (r.SeatFrames.Count != r.Seats.Count) throw new InvalidDataException($"{r.SeatFrames.Count} seats' frames for {r.Seats.Count} seats");
        foreach (var seat in r.SeatFrames)
            if (seat.Count != r.EndFrame + 1) throw new InvalidDataException($"a seat's {seat.Count} frames for a match ending in frame {r.EndFrame}");
        // For this kind, Number is a zero-based index into Seats, so a match without seats cannot
        // hold such an event.
        foreach (var e in r.Events)
            if (e.Kind == ReplayEventKind.SeatRobot && (e.Number < 0 || e.Number >= r.Seats.Count)) throw new InvalidDataException($"seat {e.Number} handed to the robot in a match of {r.Seats.Count} seats");
    }

    /// <summary>
    /// Writes fields in the order ReadPayload consumes them. A new field needs a format condition
    /// in both methods, or files already written would be read out of step.
    /// </summary>
    static void WritePayload(BinaryWriter w, ReplayFile r, int format)
    {
        w.Write(r.GameVersion);
        w.Write(r.TuningHash);
        w.Write(r.TuningPath);
        w.Write(r.PlayerName);
        w.Write(r.Seed);
        w.Write(r.RecordedUtc.Ticks);
        w.Write7BitEncodedInt(r.Level);
        w.Write(r.Skin);
        w.Write7BitEncodedInt(r.SessionMatch);
        w.Write7BitEncodedInt(r.FightFrame);
        w.Write7BitEncodedInt(r.EndFrame);
        w.Write(r.RealClock);
        if (format >= 2) w.Write(r.EndedEarly);
        if (format >= 4)
        {
            w.Write7BitEncodedInt(r.RuntimeMatch);
            w.Write((byte)r.Mode);
            w.Write(r.ShowLoading);
            w.Write(r.PlayOnStart);
            w.Write7BitEncodedInt(r.AdMembers);
        }
        w.Write7BitEncodedInt(r.Boosts.Count);
        foreach (var b in r.Boosts) w.Write(b);
        w.Write7BitEncodedInt(r.Ranking.Count);
        foreach (var rank in r.Ranking)
        {
            w.Write(rank.Name);
            w.Write(rank.Skin);
            w.Write(rank.Score);
        }
        w.Write(r.PositionChecksum);
        w.Write7BitEncodedInt(r.Checkpoints.Count);
        foreach (var c in r.Checkpoints) w.Write(c);

        w.Write7BitEncodedInt(r.Events.Count);
        // Frames are stored as steps from the previous event: events at 100, 100 and 130 become
        // 100, 0 and 30. This needs the events in frame order; a negative step would make Validate
        // reject the file.
        var prevFrame = 0;
        foreach (var e in r.Events)
        {
            w.Write7BitEncodedInt(e.Frame - prevFrame);
            prevFrame = e.Frame;
            w.Write((byte)e.Kind);
            w.Write(e.Number);
            w.Write(e.Text);
            w.Write7BitEncodedInt(e.Level);
            w.Write7BitEncodedInt(e.AdMembers);
        }

        WriteFrames(w, r.Frames);

        w.Write7BitEncodedInt(r.ClockReads.Count);
        // Each reading is stored as the difference between its bit pattern and the one before, so
        // it is restored to the exact bit. Close readings of similar size give small differences,
        // which take fewer bytes.
        long prevBits = 0;
        foreach (var read in r.ClockReads)
        {
            var bits = BitConverter.DoubleToInt64Bits(read);
            var d = bits - prevBits;
            // Folds the sign into the lowest bit, so small negative differences stay short as
            // well: 1 becomes 2, -1 becomes 1, -2 becomes 3. Unfolded, a negative number would
            // take the longest 7-bit form.
            w.Write7BitEncodedInt64((d << 1) ^ (d >> 63));
            prevBits = bits;
        }

        // Seats come last, so the older layouts simply end here.
        if (format < 5) return;
        w.Write((byte)r.Seats.Count);
        foreach (var seat in r.Seats)
        {
            w.Write(seat.Name);
            w.Write7BitEncodedInt(seat.Level);
            w.Write(seat.Skin);
        }
        foreach (var seat in r.SeatFrames) WriteFrames(w, seat);
    }

    /// <summary>Frames as runs, each field only when it differs from the run before.</summary>
    static void WriteFrames(BinaryWriter w, ReplayFrames frames)
    {
        w.Write7BitEncodedInt(frames.RunCount);
        // NaN differs from any real length or direction, so the first run writes its length, and
        // the first steered run its direction, even when that is zero.
        var prev = new ReplayFrame(float.NaN, false, false, new Vector3(float.NaN));
        for (var i = 0; i < frames.RunCount; i++)
        {
            ref var run = ref frames.RunAt(i);
            var f = run.Frame;
            // Bit 0 inputting, bit 1 steered, bit 2 new frame length, bit 3 new direction.
            var dtChanged = BitConverter.SingleToUInt32Bits(f.DeltaTime) != BitConverter.SingleToUInt32Bits(prev.DeltaTime);
            // An unsteered run never writes a direction. Comparing bits rather than values keeps
            // -0 and +0 apart, so replayed input is exact.
            var dirChanged = f.Steered && !BitsEqual(f.Direction, prev.Direction);
            // A steered, inputting run with the same length and direction as before has flags 3
            // and takes two bytes when its count is below 128; with both changed the flags are 15
            // and 16 bytes of floats follow.
            var flags = (byte)((f.Inputting ? 1 : 0) | (f.Steered ? 2 : 0) | (dtChanged ? 4 : 0) | (dirChanged ? 8 : 0));
            w.Write7BitEncodedInt(run.Count);
            w.Write(flags);
            if (dtChanged) w.Write(f.DeltaTime);
            if (dirChanged)
            {
                w.Write(f.Direction.X);
                w.Write(f.Direction.Y);
                w.Write(f.Direction.Z);
            }
            // Carries the last steered direction across unsteered runs: steering one way, letting
            // go and steering the same way again does not write the direction twice. ReadFrames
            // must carry it identically.
            prev = f.Steered ? f : f with { Direction = prev.Direction };
        }
    }

    /// <summary>
    /// Reads everything into locals first, because the stream's order is fixed, and builds the
    /// replay at the end. Fields that a format lacks get a default without consuming any bytes.
    /// </summary>
    static ReplayFile ReadPayload(BinaryReader r, int format)
    {
        var gameVersion = r.ReadString();
        var tuningHash = r.ReadString();
        var tuningPath = r.ReadString();
        var name = r.ReadString();
        var seed = r.ReadInt32();
        var ticks = r.ReadInt64();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw new FormatException("the recording time is out of range");
        var level = r.Read7BitEncodedInt();
        var skin = r.ReadInt32();
        var sessionMatch = r.Read7BitEncodedInt();
        var fightFrame = r.Read7BitEncodedInt();
        var endFrame = r.Read7BitEncodedInt();
        var realClock = r.ReadBoolean();
        // The short-circuit matters: the byte is read only when the format has it. The conditions
        // on the fields below work the same way.
        var endedEarly = format >= 2 && r.ReadBoolean();
        // Formats before 4 hold the session from its start: their match is the session's match of that number.
        var runtimeMatch = format >= 4 ? r.Read7BitEncodedInt() : sessionMatch;
        // Also forces the session's match number to be at least 1. A file holding only the third
        // match of its session has 1 and 3 here.
        if (runtimeMatch < 1 || runtimeMatch > sessionMatch) throw new FormatException($"match {runtimeMatch} of the recorded frames for match {sessionMatch} of the session");
        var mode = format >= 4 ? (MatchMode)r.ReadByte() : MatchMode.Normal;
        if (!Enum.IsDefined(mode)) throw new FormatException($"an unknown mode {(int)mode}");
        var showLoading = format < 4 || r.ReadBoolean();
        var playOnStart = format >= 4 && r.ReadBoolean();
        var adMembers = format >= 4 ? Bounded(r.Read7BitEncodedInt(), 10_000, "extra people") : 0;
        // Counts are checked before the array is allocated, so a damaged count is rejected instead
        // of asking for a huge or negative size.
        var boosts = new string[Bounded(r.Read7BitEncodedInt(), 64, "boosts")];
        for (var i = 0; i < boosts.Length; i++) boosts[i] = r.ReadString();
        var ranking = new ReplayRank[Bounded(r.Read7BitEncodedInt(), 64, "ranked competitors")];
        // C# evaluates arguments from left to right, so their order here is the order of the
        // bytes: name, skin, score. The events below depend on this too.
        for (var i = 0; i < ranking.Length; i++) ranking[i] = new ReplayRank(r.ReadString(), r.ReadInt32(), r.ReadInt32());
        var checksum = r.ReadUInt64();
        var checkpoints = new ulong[Bounded(r.Read7BitEncodedInt(), 1 << 24, "checkpoints")];
        for (var i = 0; i < checkpoints.Length; i++) checkpoints[i] = r.ReadUInt64();

        var events = new ReplayEvent[Bounded(r.Read7BitEncodedInt(), 1 << 20, "events")];
        var frame = 0;
        for (var i = 0; i < events.Length; i++)
        {
            // Overflow throws here instead of wrapping to a negative frame, and Decode reports it
            // as corruption.
            frame = checked(frame + r.Read7BitEncodedInt());
            events[i] = new ReplayEvent(frame, (ReplayEventKind)r.ReadByte(), r.ReadInt32(), r.ReadString(), r.Read7BitEncodedInt(), r.Read7BitEncodedInt());
        }

        var frames = ReadFrames(r);

        var reads = new double[Bounded(r.Read7BitEncodedInt(), 1 << 26, "clock readings")];
        long bits = 0;
        for (var i = 0; i < reads.Length; i++)
        {
            var z = r.Read7BitEncodedInt64();
            // Undoes the folding: 2 gives 1, 1 gives -1, 3 gives -2. The unsigned shift keeps a
            // set top bit from spreading as a sign.
            bits += (long)((ulong)z >> 1) ^ -(z & 1);
            reads[i] = BitConverter.Int64BitsToDouble(bits);
        }

        SeatInfo[] seats = [];
        ReplayFrames[] seatFrames = [];
        if (format >= 5)
        {
            var n = r.ReadByte();
            // Either no seats at all or a number within the limits; a count between zero and the
            // minimum is rejected.
            if (n != 0 && n is < SeatInputs.MinSeats or > SeatInputs.MaxSeats) throw new FormatException($"{n} seats");
            seats = new SeatInfo[n];
            for (var i = 0; i < n; i++)
            {
                var seatName = r.ReadString();
                if (seatName.Length > SeatInfo.MaxName) throw new FormatException($"seat {i}'s name of {seatName.Length} characters");
                var seatLevel = r.Read7BitEncodedInt();
                if (seatLevel < 1) throw new FormatException($"seat {i}'s level {seatLevel}");
                seats[i] = new SeatInfo(seatName, seatLevel, r.ReadInt32());
            }
            seatFrames = new ReplayFrames[n];
            for (var i = 0; i < n; i++) seatFrames[i] = ReadFrames(r);
        }

        return new ReplayFile
        {
            Format = format,
            GameVersion = gameVersion,
            TuningHash = tuningHash,
            TuningPath = tuningPath,
            PlayerName = name,
            Seed = seed,
            RecordedUtc = new DateTime(ticks, DateTimeKind.Utc),
            Level = level,
            Skin = skin,
            SessionMatch = sessionMatch,
            RuntimeMatch = runtimeMatch,
            Mode = mode,
            ShowLoading = showLoading,
            PlayOnStart = playOnStart,
            AdMembers = adMembers,
            FightFrame = fightFrame,
            EndFrame = endFrame,
            RealClock = realClock,
            EndedEarly = endedEarly,
            Boosts = boosts,
            Ranking = ranking,
            PositionChecksum = checksum,
            Checkpoints = checkpoints,
            Events = events,
            Frames = frames,
            ClockReads = reads,
            Seats = seats,
            SeatFrames = seatFrames,
        };
    }

    /// <summary>
    /// Rebuilds the runs that WriteFrames stored, taking each field without a flag from the run
    /// before.
    /// </summary>
    static ReplayFrames ReadFrames(BinaryReader r)
    {
        var frames = new ReplayFrames();
        var runCount = Bounded(r.Read7BitEncodedInt(), 1 << 26, "frame runs");
        var prev = new ReplayFrame(float.NaN, false, false, default);
        for (var i = 0; i < runCount; i++)
        {
            var count = r.Read7BitEncodedInt();
            // Empty and negative runs are refused, and the total may not pass 268,435,456 frames.
            // The sum is done in long so that it cannot overflow before the comparison.
            if (count <= 0 || frames.Count + (long)count > 1 << 28) throw new FormatException("a frame run has a bad length");
            var flags = r.ReadByte();
            if (flags > 15) throw new FormatException("a frame has unknown flags");
            var dt = (flags & 4) != 0 ? r.ReadSingle() : prev.DeltaTime;
            // Checked for inherited lengths too: prev starts as NaN, so a first run without its
            // own length fails here.
            if (!float.IsFinite(dt) || dt < 0 || dt > 1) throw new FormatException($"a frame length of {dt.ToString(CultureInfo.InvariantCulture)} s");
            var steered = (flags & 2) != 0;
            var dir = (flags & 8) != 0 ? new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()) : prev.Direction;
            if ((flags & 8) != 0 && !steered) throw new FormatException("a direction without steering");
            // Unsteered frames get a zero direction, as ReplayFrames.Add gives them, so decoded
            // and recorded frames compare equal.
            var f = new ReplayFrame(dt, (flags & 1) != 0, steered, steered ? dir : default);
            frames.AddRun(f, count);
            // Keeps dir rather than the zeroed direction of an unsteered frame, matching what the
            // writer carries forward.
            prev = f with { Direction = dir };
        }
        return frames;
    }

    /// <summary>
    /// Both ends are allowed: with a maximum of 64, 64 passes and 65 throws. The count and its
    /// label form the message, such as "65 boosts".
    /// </summary>
    static int Bounded(int n, int max, string what) =>
        n >= 0 && n <= max ? n : throw new FormatException($"{n} {what}");

    static bool BitsEqual(Vector3 a, Vector3 b) =>
        BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X)
        && BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y)
        && BitConverter.SingleToUInt32Bits(a.Z) == BitConverter.SingleToUInt32Bits(b.Z);

    /// <summary>FNV-1a over the bytes; detects damaged files, not tampering.</summary>
    public static ulong Fnv64(ReadOnlySpan<byte> data)
    {
        // Each byte is mixed in before the multiplication, so the order of the bytes matters;
        // empty data returns this starting value. ReplayOutcome.Mix uses the same multiplier but
        // takes 32 bits at a step, so the two give different values for the same bytes.
        var h = 14695981039346656037UL;
        foreach (var b in data) h = (h ^ b) * 1099511628211UL;
        return h;
    }
}
