/*
 * Holds the player's profile, balances and match statistics as public fields, with no logic or
 * checks of its own. ScriptData carries it in a list. A number that is never set stays 0 and so
 * looks like a real zero, while strings and nested records stay null.
 */
namespace Ludo.Game.Account;

public partial class Authentication
{
    /// <summary>The player as the backend keeps it; the reply's first entry is the one used.</summary>
    [Serializable]
    public class PlayerData
    {
        public int fbReward;
        public int fbRewardGems;
        public int fbRewardCoins;
        public int coins;
        public int gems;
        public int tickets;
        public int xp;
        public int levelXPMax;
        public int levelXPMin;
        public int level;
        public int levelProgress;
        public string? playerGSID;
        /// <summary>
        /// 64-bit, unlike coins, so the total can pass the int limit of 2,147,483,647.
        /// </summary>
        public long totalEarnings;
        public int bestGlobalRank;
        public int gamesWon;
        public int totalMatchesPlayed;
        public int currentWinStreak;
        public int bestWinStreak;
        public int currentLoseStreak;
        public int bestLoseStreak;
        public int twoplayerWins;
        public int totalTwoPlayerMatches;
        public int fourplayerWins;
        public int totalFourPlayerMatches;
        public string? Country;
        public string? City;
        public string? profileImageId;
        public LastmatchDetail? lastmatchDetail;
        /// <summary>
        /// The list and each entry's data can be null separately, so check both before reading
        /// isCompleted.
        /// </summary>
        public List<CareerObjective>? careerObjectives;
        public int inboxMessageId;
        public string? inboxMessage;
        public string? profileImageData;
        public int iapWeightage;
        public int highStackId;
        public int activeSlabId;
        public int activeMatchId;
        public int totalHSMatchWon;
    }
}
