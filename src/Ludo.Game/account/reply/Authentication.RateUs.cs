namespace Ludo.Game.Account;

public partial class Authentication
{
    /// <summary>When to ask for a store rating.</summary>
    [Serializable]
    public class RateUs
    {
        public int level;
        public int days;
        public bool shouldShow;
    }
}
