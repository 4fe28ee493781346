namespace Throng.Game.Match;

/// <summary>
/// Installed in a runtime that shares the process with other runtimes at once (the tuning lab): its matches do not
/// force full collections or change the collector's latency mode, which would stall or affect the others.
/// </summary>
public sealed class SharedProcess;
