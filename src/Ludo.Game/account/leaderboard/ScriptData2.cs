namespace Ludo.Game.Account.Leaderboard;

/// <summary>A leaderboard player's figures; the screen shows the level and the picture (Base64, may be empty).</summary>
[Serializable]
public class ScriptData2
{
    /// <summary>64-bit: earnings outgrow 32 bits long before anything else here.</summary>
    public long TOTAL_EARNINGS;
    public int HIGHSTACKID;
    public int XP;
    public int LEVEL;
    public int ACTIVEMATCHID;
    public int ACTIVESLABID;
    public int TOTALMATCHWON;
    public string? PROFILE_IMAGE_DATA;
}
