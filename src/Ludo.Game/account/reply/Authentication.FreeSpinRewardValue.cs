namespace Ludo.Game.Account;

public partial class Authentication
{
    /// <summary>One segment of the free spin's wheel.</summary>
    [Serializable]
    public class FreeSpinRewardValue
    {
        public string? type;
        public int value;
    }
}
