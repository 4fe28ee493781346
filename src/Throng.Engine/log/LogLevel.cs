/*
 * Severities in ascending order, which Log relies on when comparing with MinLevel.
 */
namespace Throng.Engine;

public enum LogLevel { Debug, Info, Warning, Error }
