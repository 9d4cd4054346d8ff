namespace Ludo.Game.Lobby;

/// <summary>A found player's details, the script data of "GET_MATCH_PLAYER_DETAIL".</summary>
[Serializable]
public class MatchPlayerInfo
{
    public int XP;
    public string? PlayerName;
}
