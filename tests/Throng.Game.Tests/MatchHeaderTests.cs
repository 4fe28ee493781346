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
    }

    public static TheoryData<string, byte[], string> Malformed()
    {
        var good = new MatchHeader { SessionSeed = 1, PlayerName = "p" }.Encode();
        var badMode = (byte[])good.Clone();
        // Layout byte, version text (1 + 5 bytes), seed (4), match (1), then the mode.
        badMode[1 + 1 + GameInfo.Version.Length + 4 + 1] = 99;
        return new()
        {
            { "empty", [], "a match header of 0 bytes" },
            { "oversized", new byte[MatchHeader.MaxEncodedBytes + 1], "a match header of 1025 bytes" },
            { "cut", good[..^2], "a malformed match header" },
            { "appended", [.. good, 0], "bytes left over" },
            { "unknown layout", [2, .. good[1..]], "an unknown header layout" },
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
