using System.Text;

namespace Throng.Game.Replay;

/// <summary>
/// A recorded session up to the end of one match: everything a fresh game needs to play it again frame for frame
/// (seed, player values, frame times, the player's steering, the menus' messages), and the outcome it must reach.
/// </summary>
public sealed class ReplayFile
{
    public const int CurrentFormat = 3;
    /// <summary>Older formats this game still plays (format 1 has no early-end mark, formats 1 and 2 no tuning reloads).</summary>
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
    /// <summary>Which match of its session this is (1 = the first after the game started).</summary>
    public int SessionMatch { get; init; } = 1;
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
