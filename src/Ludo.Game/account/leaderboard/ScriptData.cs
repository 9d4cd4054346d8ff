namespace Ludo.Game.Account.Leaderboard;

/// <summary>What the backend's script adds to a leaderboard reply: one player per entry of its data, in the same order.</summary>
[Serializable]
public class ScriptData
{
    public List<LBPLAYERLIST?>? LB_PLAYER_LIST;
}
