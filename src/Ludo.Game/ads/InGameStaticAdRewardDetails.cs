namespace Ludo.Game.Ads;

/// <summary>The script data of the reward card's details reply ("GetInGameStaticRewardAdDetailsNew").</summary>
[Serializable]
public class InGameStaticAdRewardDetails
{
    public InGameStaticRewardAd.ScriptData? scriptData;
}
