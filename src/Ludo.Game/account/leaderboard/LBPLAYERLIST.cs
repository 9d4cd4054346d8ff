namespace Ludo.Game.Account.Leaderboard;

/// <summary>The player behind one leaderboard entry.</summary>
[Serializable]
public class LBPLAYERLIST
{
    public string? displayName;
    public string? id;
    public bool online;
    public ScriptData2? scriptData;
}
