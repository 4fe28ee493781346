namespace Throng.Game.Foundation;

/// <summary>One queued body request.</summary>
public readonly record struct RequestInfo(RoleRequestCallback callback, int resId, object[] args, uint id);
