using System.Text;
using Throng.Game.Net;

namespace Throng.Game;

/// <summary>
/// Everything a match's start depends on: the seeds of its random streams (from the session's seed and the match's
/// number), the player's values, the mode and the tuning. A match's runtime is built from it alone, so a replay or a
/// peer that has only the header starts the same match, whatever was played before it.
/// </summary>
public sealed record MatchHeader
{
    public string GameVersion { get; init; } = GameInfo.Version;
    /// <summary>The session's seed; each match draws from its own streams, seeded by <see cref="SeedOf"/>.</summary>
    public int SessionSeed { get; init; }
    /// <summary>Which match of its session this is (1 = the first after the game started).</summary>
    public int Match { get; init; } = 1;
    public MatchMode Mode { get; init; }
    /// <summary>SHA-256 of the tuning text the match is set up from.</summary>
    public string TuningHash { get; init; } = "";
    public string PlayerName { get; init; } = "";
    public int Level { get; init; } = 1;
    /// <summary>The skin the player wears when the match's runtime starts.</summary>
    public int Skin { get; init; }
    /// <summary>Extra people the leader starts with (a video's retry).</summary>
    public int AdMembers { get; init; }
    /// <summary>The home screen presses Play as soon as it opens (a retry, a mode's tile).</summary>
    public bool PlayOnStart { get; init; }
    /// <summary>The runtime opens with the loading screen (the session's first, a mode switch), else with home.</summary>
    public bool ShowLoading { get; init; } = true;
    /// <summary>
    /// The human seats of a match played by several people, in seat order (2 to 9); empty for one player against the
    /// robots. This peer's own seat is not the header's: every peer starts the same match from it. A match with seats
    /// plays no boosts and no retry extras (<see cref="AdMembers"/> is not used).
    /// </summary>
    public IReadOnlyList<SeatInfo> Seats { get; init; } = [];
    /// <summary>When the host set a seated match up: its replay's recording time on every peer.</summary>
    public DateTime StartedUtc { get; init; }

    /// <summary>The seed of the match's random streams.</summary>
    public int Seed => SeedOf(SessionSeed, Match);

    /// <summary>
    /// The first match plays on the session's seed itself (so a seeded run's first match is the one it always was);
    /// each later one on a mix of the seed and its number.
    /// </summary>
    public static int SeedOf(int sessionSeed, int match)
    {
        if (match <= 1) return sessionSeed;
        var z = ((ulong)(uint)sessionSeed << 32 | (uint)match) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(uint)(z ^ (z >> 31));
    }

    public const int MaxEncodedBytes = 1024;

    public bool Equals(MatchHeader? other) =>
        other is not null && GameVersion == other.GameVersion && SessionSeed == other.SessionSeed && Match == other.Match && Mode == other.Mode
        && TuningHash == other.TuningHash && PlayerName == other.PlayerName && Level == other.Level && Skin == other.Skin && AdMembers == other.AdMembers
        && PlayOnStart == other.PlayOnStart && ShowLoading == other.ShowLoading && Seats.SequenceEqual(other.Seats) && StartedUtc == other.StartedUtc;

    public override int GetHashCode() => HashCode.Combine(SessionSeed, Match, Mode, TuningHash, PlayerName, Level, Seats.Count, StartedUtc);

    /// <summary>A compact form to send to peers; throws for seats no peer would accept (their count, a name too long, a level out of range).</summary>
    public byte[] Encode()
    {
        if (Seats.Count > 0) CheckSeats(Seats);
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            // Layout 1 is the header of a match against robots; layout 2 adds the seats.
            w.Write((byte)(Seats.Count > 0 ? 2 : 1));
            w.Write(GameVersion);
            w.Write(SessionSeed);
            w.Write7BitEncodedInt(Match);
            w.Write((byte)Mode);
            w.Write(TuningHash);
            w.Write(PlayerName);
            w.Write7BitEncodedInt(Level);
            w.Write(Skin);
            w.Write7BitEncodedInt(AdMembers);
            w.Write(PlayOnStart);
            w.Write(ShowLoading);
            if (Seats.Count > 0)
            {
                w.Write(StartedUtc.Ticks);
                w.Write((byte)Seats.Count);
                foreach (var seat in Seats)
                {
                    w.Write(seat.Name);
                    w.Write7BitEncodedInt(seat.Level);
                    w.Write(seat.Skin);
                }
            }
        }
        if (stream.Length > MaxEncodedBytes) throw new ArgumentException($"A match header of {stream.Length} bytes; at most {MaxEncodedBytes}.");
        return stream.ToArray();
    }

    static void CheckSeats(IReadOnlyList<SeatInfo> seats)
    {
        if (seats.Count is < SeatInputs.MinSeats or > SeatInputs.MaxSeats) throw new ArgumentException($"{seats.Count} seats; a match has {SeatInputs.MinSeats} to {SeatInputs.MaxSeats}.");
        foreach (var seat in seats)
        {
            if (seat.Name is null || seat.Name.Length > SeatInfo.MaxName) throw new ArgumentException($"a seat name of more than {SeatInfo.MaxName} characters");
            Positive(seat.Level, "seat level");
        }
    }

    /// <summary>Reads <see cref="Encode"/>'s bytes; null (with the reason) for anything else.</summary>
    public static MatchHeader? Decode(ReadOnlySpan<byte> bytes, out string problem)
    {
        problem = "";
        if (bytes.Length is 0 or > MaxEncodedBytes)
        {
            problem = $"a match header of {bytes.Length} bytes";
            return null;
        }
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes.ToArray()), Encoding.UTF8);
            var layout = r.ReadByte();
            if (layout is not (1 or 2)) throw new FormatException("an unknown header layout");
            var version = r.ReadString();
            var seed = r.ReadInt32();
            var match = Positive(r.Read7BitEncodedInt(), "match number");
            var mode = (MatchMode)r.ReadByte();
            if (!Enum.IsDefined(mode)) throw new FormatException($"an unknown mode {(int)mode}");
            var header = new MatchHeader
            {
                GameVersion = version,
                SessionSeed = seed,
                Match = match,
                Mode = mode,
                TuningHash = r.ReadString(),
                PlayerName = r.ReadString(),
                Level = Positive(r.Read7BitEncodedInt(), "level"),
                Skin = r.ReadInt32(),
                AdMembers = r.Read7BitEncodedInt(),
                PlayOnStart = r.ReadBoolean(),
                ShowLoading = r.ReadBoolean(),
            };
            if (layout == 2)
            {
                var ticks = r.ReadInt64();
                if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw new FormatException("a start time out of range");
                var seats = new SeatInfo[r.ReadByte()];
                if (seats.Length is < SeatInputs.MinSeats or > SeatInputs.MaxSeats) throw new FormatException($"{seats.Length} seats");
                for (var i = 0; i < seats.Length; i++)
                {
                    var name = r.ReadString();
                    if (name.Length > SeatInfo.MaxName) throw new FormatException($"seat {i}'s name of {name.Length} characters");
                    seats[i] = new SeatInfo(name, Positive(r.Read7BitEncodedInt(), "seat level"), r.ReadInt32());
                }
                header = header with { Seats = seats, StartedUtc = new DateTime(ticks, DateTimeKind.Utc) };
            }
            if (r.BaseStream.Position != r.BaseStream.Length) throw new FormatException("bytes left over");
            return header;
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or IOException or ArgumentException)
        {
            problem = $"a malformed match header ({e.Message})";
            return null;
        }
    }

    static int Positive(int n, string what) => n >= 1 && n <= 1_000_000 ? n : throw new FormatException($"{what} {n}");
}
