using System.Text;
using Throng.Game.Net;

namespace Throng.Game.Replay;

/// <summary>
/// One recorded match from the start of its runtime: its header (everything its start is built from), its frames
/// (lengths, the player's steering, the menus' messages) and the outcome it must reach. Files of formats 1 to 3 hold
/// the whole session up to their match, played in one runtime from the session's start.
/// </summary>
public sealed record ReplayFile
{
    public const int CurrentFormat = 5;
    /// <summary>
    /// Older formats this game still plays (format 1 has no early-end mark, formats 1 and 2 no tuning reloads, formats
    /// 1 to 3 hold the session up to their match rather than the match alone, formats before 5 no seats).
    /// </summary>
    public const int OldestFormat = 1;

    public int Format { get; init; } = CurrentFormat;
    public string GameVersion { get; init; } = GameInfo.Version;
    /// <summary>SHA-256 of the tuning text the match was played with.</summary>
    public string TuningHash { get; init; } = "";
    public string TuningPath { get; init; } = "";
    public int Seed { get; init; }
    public DateTime RecordedUtc { get; init; }
    public string PlayerName { get; init; } = "";
    public int Level { get; init; } = 1;
    /// <summary>The player's skin at the fight start of the recorded match.</summary>
    public int Skin { get; init; }
    /// <summary>Boosts armed when the recorded match's fight began, and those used during it.</summary>
    public IReadOnlyList<string> Boosts { get; init; } = [];
    /// <summary>Which match of its session this is (1 = the first after the game started); its seeds come from it.</summary>
    public int SessionMatch { get; init; } = 1;
    /// <summary>Which match of the recorded frames is checked: 1 for a file that holds its match alone, else <see cref="SessionMatch"/>.</summary>
    public int RuntimeMatch { get; init; } = 1;
    public MatchMode Mode { get; init; }
    /// <summary>The recorded runtime opened with the loading screen (else with home).</summary>
    public bool ShowLoading { get; init; } = true;
    /// <summary>The recorded runtime's home screen pressed Play as it opened (a retry, a mode's tile).</summary>
    public bool PlayOnStart { get; init; }
    /// <summary>Extra people the player's leader started with.</summary>
    public int AdMembers { get; init; }

    /// <summary>The header the recorded match's runtime was built from.</summary>
    public MatchHeader Header => new()
    {
        GameVersion = GameVersion,
        SessionSeed = Seed,
        Match = Format >= 4 ? SessionMatch : 1,
        Mode = Mode,
        TuningHash = TuningHash,
        PlayerName = PlayerName,
        Level = Level,
        Skin = Skin,
        AdMembers = AdMembers,
        PlayOnStart = PlayOnStart,
        ShowLoading = ShowLoading,
        Seats = Seats,
        StartedUtc = Seats.Count > 0 ? RecordedUtc : default,
    };

    /// <summary>The human seats of a seated match (empty for one player against the robots); its recording time is the header's.</summary>
    public IReadOnlyList<SeatInfo> Seats { get; init; } = [];
    /// <summary>Each seat's steering per frame, frames 0 to <see cref="EndFrame"/> (the frame lengths are in <see cref="Frames"/>).</summary>
    public IReadOnlyList<ReplayFrames> SeatFrames { get; init; } = [];
    /// <summary>Frame at which the recorded match's fight began and the frame in which it ended.</summary>
    public int FightFrame { get; init; }
    public int EndFrame { get; init; }
    /// <summary>
    /// The match was left before its time ran out (the player went on after being eliminated, or quit the game): its
    /// outcome is the state after <see cref="EndFrame"/>, checked there rather than at the match's end message.
    /// </summary>
    public bool EndedEarly { get; init; }
    /// <summary>The process clock was read from the real clock (window) rather than advanced with the frames.</summary>
    public bool RealClock { get; init; }

    /// <summary>Per-frame length and steering, frames 0 to <see cref="EndFrame"/>.</summary>
    public ReplayFrames Frames { get; init; } = new();
    /// <summary>Readings of the process clock, in order (only with <see cref="RealClock"/>).</summary>
    public IReadOnlyList<double> ClockReads { get; init; } = [];
    public IReadOnlyList<ReplayEvent> Events { get; init; } = [];

    /// <summary>Position checksum after every <see cref="CheckpointFrames"/>-th frame, to find where a replay departs.</summary>
    public IReadOnlyList<ulong> Checkpoints { get; init; } = [];
    public const int CheckpointFrames = 30;

    public IReadOnlyList<ReplayRank> Ranking { get; init; } = [];
    /// <summary>Checksum of every competitor's leader and member positions at the end.</summary>
    public ulong PositionChecksum { get; init; }

    public static string HashText(string? text) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text ?? "")));
}
