namespace Throng.Game.Foundation;

/// <summary>Called with the delivered body (or null when there is none) and the request's arguments.</summary>
public delegate void RoleRequestCallback(SceneObject? body, object[] args);
