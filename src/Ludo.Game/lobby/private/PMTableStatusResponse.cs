namespace Ludo.Game.Lobby.Private;

/// <summary>A table's state: "running" with the player's match, or "retry".</summary>
[Serializable]
public class PMTableStatusResponse
{
    public const string Running = "running";
    public const string Retry = "retry";

    /// <summary>The "retry" message of a table the server does not hold (or holds no seat of the asker's at).</summary>
    public const string NoSuchTable = "no such table";

    /// <summary>The "retry" message of a table that expired before it started.</summary>
    public const string TableExpired = "the table expired";

    /// <summary>A "retry" that says the table is not there.</summary>
    public bool IsNoSuchTable => status == Retry && message == NoSuchTable;

    public bool IsExpired => status == Retry && message == TableExpired;

    public string? status;
    public string? message;
    public Match? matchData;
}
