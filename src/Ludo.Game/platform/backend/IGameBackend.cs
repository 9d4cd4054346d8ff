using Ludo.Game.Platform.RealTime;

namespace Ludo.Game.Platform.Backend;

/// <summary>The hosted game backend: each service behind its own narrow interface.</summary>
public interface IGameBackend
{
    IBackendConnection Connection { get; }
    IAuthenticationService Authentication { get; }
    ILogEventService LogEvents { get; }
    IScriptMessageService Messages { get; }
    ILeaderboardService Leaderboards { get; }

    /// <summary>The real-time session; one object for the whole run, reused by every match.</summary>
    IRealTimeSession RealTime { get; }
}
