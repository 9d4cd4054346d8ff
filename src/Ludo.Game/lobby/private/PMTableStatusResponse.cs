namespace Ludo.Game.Lobby.Private;

/// <summary>A table's state: "running" with the player's match, or "retry".</summary>
[Serializable]
public class PMTableStatusResponse
{
    public const string Running = "running";
    public const string Retry = "retry";

    public string? status;
    public string? message;
    public Match? matchData;
}
