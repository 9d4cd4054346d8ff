namespace Ludo.Game.Account;

public partial class Authentication
{
    /// <summary>One segment of the paid spin's wheel.</summary>
    [Serializable]
    public class PaidSpinRewardValue
    {
        public string? type;
        public int value;
    }
}
