/*
 * Holds the shapes the reply is read into: PlayerInfo wraps ScriptData, which wraps
 * PlayerProfileData. Both inner levels are nullable, so a reader must check each before it reaches
 * the figures.
 */
namespace Ludo.Game.Account;

/// <summary>The reply of the log event "PlayerInfo": the lobby's refresh of the wallet, level and earnings.</summary>
public static class PlayerProfile
{
    public const string EventKey = "PlayerInfo";

    [Serializable]
    public class PlayerInfo
    {
        public ScriptData? scriptData { get; set; }
    }

    [Serializable]
    public class ScriptData
    {
        public PlayerProfileData? PlayerProfileData { get; set; }
    }

    [Serializable]
    public class PlayerProfileData
    {
        /// <summary>
        /// A number the reply leaves out stays 0 and cannot be told from a real zero.
        /// </summary>
        public int coins { get; set; }
        public int gems { get; set; }
        public int xp { get; set; }
        public int levelXPMax { get; set; }
        public int levelXPMin { get; set; }
        public int level { get; set; }
        public int levelPrecentProgress { get; set; }
        public long totalEarnings { get; set; }
        public string? profileImageId { get; set; }
        public List<Authentication.CareerObjective>? careerObjectives { get; set; }
    }
}
