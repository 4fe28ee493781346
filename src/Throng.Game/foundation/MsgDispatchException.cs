namespace Throng.Game.Foundation;

/// <summary>Raised to the sender when a bus listener fails; the listener's error is the inner exception.</summary>
public sealed class MsgDispatchException(string message, Exception inner) : Exception(message, inner);
