namespace Ludo.Game.Account;

public partial class Authentication
{
    /// <summary>One segment of the ad spin's wheel.</summary>
    [Serializable]
    public class AdSpinRewardValue
    {
        public string? type;
        public int value;
    }
}
