namespace Ludo.Game.Lobby.Private;

/// <summary>The reply to creating a table: its token.</summary>
[Serializable]
public class PM_CreateTableResponse
{
    public string? TokenID;
}
