using Throng.Engine.Sdk;
using Throng.Game.Content;
using Throng.Game.Net;

namespace Throng.Game;

/// <summary>How the game was started, as the command line gave it.</summary>
public sealed record GameOptions
{
    public bool Headless { get; init; }
    /// <summary>Seed of the game's random generators; null lets the game choose.</summary>
    public int? Seed { get; init; }
    /// <summary>Writable folder for settings and other player files (already resolved and created).</summary>
    public string DataDirectory { get; init; } = "";
    /// <summary>Game seconds to run before the host exits; null runs until the window closes.</summary>
    public double? Seconds { get; init; }
    /// <summary>Robots play the player's side too.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Number of matches to play in a row (autoplay runs).</summary>
    public int? Matches { get; init; }
    /// <summary>
    /// The local clock (day changes, cooldowns) runs with the fixed-step frame time from the start instead of the
    /// wall clock, so a replay repeats; only for runs that save nothing, as their times run ahead of the wall clock.
    /// </summary>
    public bool FrameClock { get; init; }
    /// <summary>How the simulated ad network serves ads.</summary>
    public AdNetworkMode Ads { get; init; } = AdNetworkMode.Normal;
    /// <summary>The mode the game starts in.</summary>
    public MatchMode Mode { get; init; }
    /// <summary>Resource path, or rooted file path, of the tuning values the match is set up from.</summary>
    public string TuningPath { get; init; } = TuningLoader.DefaultPath;
    /// <summary>
    /// Install the screens (loading, home, HUD, end of match). Without them the match runs on its own: with
    /// autoplay each fight starts once the match is prepared; otherwise the caller starts it.
    /// </summary>
    public bool Screens { get; init; } = true;
    /// <summary>Record every match for replay (kept under "replays/" in the data folder).</summary>
    public bool Record { get; init; } = true;
    /// <summary>Contacts of the player's crowd vibrate (gamepad rumble, else a camera shake).</summary>
    public bool Vibration { get; init; } = true;
    /// <summary>Open the widget gallery instead of the game.</summary>
    public bool Gallery { get; init; }
    /// <summary>The home screen presses Play as soon as it opens (the game was rebuilt from a mode's tile).</summary>
    public bool PlayOnStart { get; init; }
    /// <summary>Which match of the session the runtime plays (1 = the first); its random streams are seeded from it.</summary>
    public int Match { get; init; } = 1;
    /// <summary>The runtime opens with the loading screen (the session's start, a mode switch); a later match opens home.</summary>
    public bool ShowLoading { get; init; } = true;
    /// <summary>Extra people the player's leader starts the match with (a video's retry).</summary>
    public int AdMembers { get; init; }
    /// <summary>The tuning text a live reload applied earlier in the session; null reads <see cref="TuningPath"/>.</summary>
    public string? TuningText { get; init; }
    /// <summary>The human seats of a match played by several people (from its header); empty for a match against robots.</summary>
    public IReadOnlyList<SeatInfo> Seats { get; init; } = [];
    /// <summary>This peer's own seat of <see cref="Seats"/>: the one its camera, screens and credits follow.</summary>
    public int LocalSeat { get; init; }
    /// <summary>When the host set the seated match up: what its replay names as its recording time, the same on every peer.</summary>
    public DateTime? StartedUtc { get; init; }
    /// <summary>Sections the game adds to the run report written at exit.</summary>
    public RunReport Report { get; private init; } = new();

    /// <summary>The same start in another mode, with that mode's packaged tuning (and a fresh report); play goes straight into a match.</summary>
    public GameOptions WithMode(MatchMode mode, bool play = false) =>
        this with { Mode = mode, PlayOnStart = play, ShowLoading = true, AdMembers = 0, TuningPath = MatchModes.TuningPathOf(mode), TuningText = null, Report = new() };

    /// <summary>The session's next match: its own number (and so its own seeds), straight to home or into the match.</summary>
    public GameOptions ForNextMatch(NextMatchRequest request) =>
        this with { Match = Match + 1, ShowLoading = false, PlayOnStart = request.Play, AdMembers = request.AdMembers, Seats = [], LocalSeat = 0, StartedUtc = null };

    /// <summary>The seed of this runtime's match (the session's seed mixed with the match's number).</summary>
    public int? MatchSeed => Seed is { } seed ? MatchHeader.SeedOf(seed, Match) : null;

    /// <summary>
    /// The options of a seated match's runtime from its header, on the peer whose seat is <paramref name="localSeat"/>:
    /// the header's seeds, mode and seats, no retry extras; the tuning stays the one this peer was given (the header's
    /// hash says it must be the same).
    /// </summary>
    public GameOptions ForSeatedMatch(MatchHeader header, int localSeat)
    {
        ArgumentNullException.ThrowIfNull(header);
        if (header.Seats.Count == 0) throw new ArgumentException("The header has no seats.", nameof(header));
        ArgumentOutOfRangeException.ThrowIfNegative(localSeat);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(localSeat, header.Seats.Count);
        return this with
        {
            Seed = header.SessionSeed,
            Match = header.Match,
            Mode = header.Mode,
            Seats = header.Seats,
            LocalSeat = localSeat,
            StartedUtc = header.StartedUtc == default ? null : header.StartedUtc,
            AdMembers = 0,
            PlayOnStart = false,
            ShowLoading = header.ShowLoading,
            // The room compared the file's hash: the match is set up from the file, not a reload of this peer's.
            TuningText = null,
        };
    }

    /// <summary>The same options with the seed fixed (the report is shared).</summary>
    public GameOptions WithSeed(int seed) => this with { Seed = seed };
}
