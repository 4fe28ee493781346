namespace Throng.Engine;

/// <summary>One log line as it was written.</summary>
public readonly record struct LogEntry(LogLevel Level, string Category, string Message);
