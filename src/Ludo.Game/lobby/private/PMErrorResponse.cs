namespace Ludo.Game.Lobby.Private;

/// <summary>Why a join failed: a localisation key, and the token to put in its "{x}".</summary>
[Serializable]
public class PMErrorResponse
{
    public string? localizekey;
    public string? tokenID;
}
