namespace Ludo.Server;

/// <summary>
/// A server that cannot start for a reason its operator can mend; the message says what and where,
/// in words fit to show, so the program prints it instead of a stack trace.
/// </summary>
public sealed class ServerStartException(StartFailure failure, string message, Exception? inner = null)
    : Exception(message, inner)
{
    public StartFailure Failure { get; } = failure;

    /// <summary>The stand-alone program's exit code for this failure.</summary>
    public int ExitCode => (int)Failure;
}
