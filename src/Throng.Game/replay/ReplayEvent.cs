namespace Throng.Game.Replay;

/// <summary>One recorded outside event: the frame it was sent in, its argument, and the player values it was sent with.</summary>
public readonly record struct ReplayEvent(int Frame, ReplayEventKind Kind, int Number, string Text, int Level, int AdMembers);
