using Microsoft.Extensions.Logging;

namespace Ludo.Server;

/// <summary>
/// Logs a refused request once per kind and subject (a player or an address) per interval of the server's
/// clock, with how many of the same were held back since, so that a client repeating a refused request
/// writes a line a minute, not a line a request. The counting is the server's one log throttle.
/// </summary>
public sealed class RefusalLog
{
    private readonly ILogger _log;
    private readonly LogThrottle _throttle;

    public RefusalLog(ILogger log, TimeProvider time, TimeSpan interval)
    {
        _log = log;
        _throttle = new LogThrottle(time, interval, maxKinds: 4096);
    }

    /// <summary>Notes one refusal; logs it (as a warning) unless one of its kind and subject was logged within the interval.</summary>
    public void Refused(string kind, string subject, string reason) =>
        _throttle.Log(_log, LogLevel.Warning, kind + "\n" + subject, "Refused {Kind} for {Subject}: {Reason}", kind, subject, reason);
}
