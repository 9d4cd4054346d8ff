namespace Ludo.Game.Account;

public partial class Authentication
{
    /// <summary>The lobby's hourly coin reward.</summary>
    [Serializable]
    public class HourlyReward
    {
        /// <summary>Milliseconds until it unlocks, kept as sent.</summary>
        public double timeToUnlockInMS;
        public bool isUnlocked;
        public int rewardedCoin;
    }
}
