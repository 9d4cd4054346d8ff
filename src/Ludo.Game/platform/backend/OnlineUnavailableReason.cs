namespace Ludo.Game.Platform.Backend;

/// <summary>Why this run has no game server, as the player is told: online play is off, offline play works.</summary>
public enum OnlineUnavailableReason
{
    /// <summary>The server's data file is damaged.</summary>
    DataDamaged,

    /// <summary>A newer version of the game wrote the server's data.</summary>
    DataNewer,

    /// <summary>Another program holds the server's data.</summary>
    DataInUse,

    /// <summary>The server's data folder cannot be created or written.</summary>
    DataUnusable,

    /// <summary>The server's network port could not be opened.</summary>
    PortUnavailable,

    /// <summary>The content files the server serves are not beside the program.</summary>
    ContentMissing,

    /// <summary>Anything else that stopped the server.</summary>
    ServerFailed,
}
