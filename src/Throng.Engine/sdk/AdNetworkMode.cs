namespace Throng.Engine.Sdk;

/// <summary>
/// How the simulated network serves ads: at once, after a load time with a watchable countdown, never, or
/// ready but failing to show every time.
/// </summary>
public enum AdNetworkMode { Instant, Normal, Never, Failing }
