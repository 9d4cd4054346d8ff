namespace Ludo.Engine;

/// <summary>What the reachability checker last found (the values are part of the game's logs).</summary>
public enum ReachabilityStatus
{
    /// <summary>The server could not be reached at all.</summary>
    Offline = 0,

    /// <summary>No check has finished yet.</summary>
    PendingVerification = 1,

    /// <summary>The server answered with an error status.</summary>
    Error = 2,

    /// <summary>Something answered, but not the server (a captive portal, a wrong address).</summary>
    Mismatch = 3,

    /// <summary>The server answered as expected.</summary>
    NetVerified = 4,
}
