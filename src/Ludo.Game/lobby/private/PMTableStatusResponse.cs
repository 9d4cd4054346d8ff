namespace Ludo.Game.Lobby.Private;

/// <summary>A table's state: "running" with the player's match, or "retry".</summary>
[Serializable]
public class PMTableStatusResponse
{
    public const string Running = "running";
    public const string Retry = "retry";

    /// <summary>The "retry" message of a table the server does not hold (or holds no seat of the asker's at).</summary>
    public const string NoSuchTable = "no such table";

    /// <summary>A "retry" that says the table is not there.</summary>
    public bool IsNoSuchTable => status == Retry && message == NoSuchTable;

    public string? status;
    public string? message;
    public Match? matchData;
}
