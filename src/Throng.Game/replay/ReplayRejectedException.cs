namespace Throng.Game.Replay;

/// <summary>A replay that cannot be played; the message names the file and what is wrong with it.</summary>
public sealed class ReplayRejectedException(string message) : Exception(message);
