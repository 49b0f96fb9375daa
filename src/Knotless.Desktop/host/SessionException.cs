namespace Knotless.Desktop.Host;

/// <summary>The game could not be started (no playable level, a level number out of range); the message says why.</summary>
public sealed class SessionException(string message, int exitCode) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
