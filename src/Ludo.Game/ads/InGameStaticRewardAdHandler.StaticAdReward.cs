namespace Ludo.Game.Ads;

public partial class InGameStaticRewardAdHandler
{
    /// <summary>The reply to "InGameStaticAdSeenNew": the card the server drew and paid.</summary>
    [Serializable]
    public class StaticAdReward
    {
        public ScriptData? scriptData;
    }
}
