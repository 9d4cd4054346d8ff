namespace Ludo.Game.Lobby;

/// <summary>Empty: gives the descriptor's "pendingMatchData" object a place.</summary>
[Serializable]
public class PendingMatchData
{
}
