namespace Throng.Game.Foundation;

/// <summary>A bus listener. Delegates bound to the same object and method compare equal, which removal relies on.</summary>
public delegate void EventListenerDelegate(MsgType type, object[] args);
