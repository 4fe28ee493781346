using Throng.Game.Net;

namespace Throng.Game.Tests;

public sealed class MatchHeaderTests
{
    [Fact]
    public void A_header_survives_its_bytes_and_each_match_has_its_own_seed()
    {
        var header = new MatchHeader { SessionSeed = -7, Match = 12, Mode = MatchMode.Vast, TuningHash = new string('a', 64), PlayerName = "Ana", Level = 27, Skin = 5, AdMembers = 10, PlayOnStart = true, ShowLoading = false };
        Assert.Equal(header, MatchHeader.Decode(header.Encode(), out var problem));
        Assert.Equal("", problem);

        // The first match keeps the session's seed (a seeded run's first match is unchanged); later ones differ from it and from each other.
        Assert.Equal(-7, MatchHeader.SeedOf(-7, 1));
        var seeds = Enumerable.Range(1, 50).Select(m => MatchHeader.SeedOf(-7, m)).ToHashSet();
        Assert.Equal(50, seeds.Count);
        Assert.NotEqual(MatchHeader.SeedOf(1, 2), MatchHeader.SeedOf(2, 2));

        // A seated match's header carries its seats and its start; the one without seats keeps its old bytes.
        var seated = header with { Seats = [new("Ana", 27, 5), new("Bø", 1, -1), new(new string('x', SeatInfo.MaxName), 3, 2)], StartedUtc = new DateTime(2027, 1, 4, 5, 6, 7, DateTimeKind.Utc) };
        Assert.Equal(seated, MatchHeader.Decode(seated.Encode(), out problem));
        Assert.NotEqual(header, seated);
        Assert.Equal(1, header.Encode()[0]);
    }

    [Theory]
    [InlineData(1, 5, "1 seats")]
    [InlineData(10, 5, "10 seats")]
    [InlineData(2, SeatInfo.MaxName + 1, "more than 24 characters")]
    public void Seats_no_peer_would_take_are_not_sent(int seats, int nameLength, string reason)
    {
        var header = new MatchHeader { Seats = [.. Enumerable.Range(0, seats).Select(i => new SeatInfo(new string('n', nameLength), 1, i))] };
        var e = Assert.Throws<ArgumentException>(() => header.Encode());
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string, byte[], string> Malformed()
    {
        var good = new MatchHeader { SessionSeed = 1, PlayerName = "p" }.Encode();
        var seated = new MatchHeader { SessionSeed = 1, Seats = [new("a", 1, 0), new("b", 1, 0)] }.Encode();
        var oneSeat = (byte[])seated.Clone();
        // The seat count stands before the two seats of 7 bytes each (a one-letter name, the level, a 4-byte skin).
        oneSeat[^15] = 1;
        var zeroLevel = (byte[])seated.Clone();
        zeroLevel[^5] = 0;
        var badMode = (byte[])good.Clone();
        // Layout byte, version text (1 + 5 bytes), seed (4), match (1), then the mode.
        badMode[1 + 1 + GameInfo.Version.Length + 4 + 1] = 99;
        return new()
        {
            { "empty", [], "a match header of 0 bytes" },
            { "oversized", new byte[MatchHeader.MaxEncodedBytes + 1], "a match header of 1025 bytes" },
            { "cut", good[..^2], "a malformed match header" },
            { "appended", [.. good, 0], "bytes left over" },
            { "unknown layout", [3, .. good[1..]], "an unknown header layout" },
            { "seats cut", seated[..^3], "a malformed match header" },
            { "one seat", oneSeat, "1 seats" },
            { "seat level 0", zeroLevel, "seat level 0" },
            { "unknown mode", badMode, "an unknown mode 99" },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_header_is_refused_with_its_reason(string what, byte[] bytes, string reason)
    {
        Assert.Null(MatchHeader.Decode(bytes, out var problem));
        Assert.True(problem.Contains(reason, StringComparison.Ordinal), $"{what}: {problem}");
    }
}
