/*
 * Carries the message LabHost.Run prints before it returns Cli.ExitUsage.
 */
namespace Throng.Desktop.Lab;

public sealed class LabFileException(string message) : Exception(message);
