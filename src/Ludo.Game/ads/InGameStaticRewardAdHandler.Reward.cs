namespace Ludo.Game.Ads;

public partial class InGameStaticRewardAdHandler
{
    /// <summary>One reward card: "coins", "gems" or "undo" (tickets), and how many.</summary>
    [Serializable]
    public class Reward
    {
        public string? type;
        public int value;
    }
}
