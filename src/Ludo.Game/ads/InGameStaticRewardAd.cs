namespace Ludo.Game.Ads;

/// <summary>The reward card's details reply.</summary>
public static class InGameStaticRewardAd
{
    [Serializable]
    public class ScriptData
    {
        public InGameStaticAdCurrentDraw? inGameStaticAdCurrentDraw;
    }
}
