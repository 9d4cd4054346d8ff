namespace Ludo.Game.Account;

public partial class Authentication
{
    /// <summary>What the missing-coins ad grants.</summary>
    [Serializable]
    public class MissingResourcesWatchAd
    {
        public int coinsToGive;
    }
}
