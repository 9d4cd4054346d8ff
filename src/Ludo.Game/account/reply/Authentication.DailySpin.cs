namespace Ludo.Game.Account;

public partial class Authentication
{
    /// <summary>The spin wheel's segments for a free, a paid and an ad spin, in wheel order.</summary>
    [Serializable]
    public class DailySpin
    {
        public List<FreeSpinRewardValue>? FreeSpinRewardValue;
        public List<PaidSpinRewardValue>? PaidSpinRewardValue;
        public List<AdSpinRewardValue>? AdSpinRewardValue;
    }
}
