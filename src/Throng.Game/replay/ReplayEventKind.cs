namespace Throng.Game.Replay;

/// <summary>What changed the match from outside the simulation, at the frame it happened.</summary>
public enum ReplayEventKind : byte
{
    StartFight = 1,
    GameRestart = 2,
    UpdateSkin = 3,
    UpdateMember = 4,
    UseBuff = 5,
    /// <summary>The tuning file was read again during play: the text read.</summary>
    TuningReload = 6,
    /// <summary>The spot the pedestrians keep out of was set ("x z radius") or cleared ("").</summary>
    KeepOut = 7,
    /// <summary>A seat of a seated match was handed to the robot at the frame's start (the seat).</summary>
    SeatRobot = 8,
}
