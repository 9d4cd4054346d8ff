namespace Ludo.Game.Ads;

/// <summary>The rewarded-video offer of the login reply (key "vedioRewardAd"); only stored.</summary>
[Serializable]
public class VedioRewardAd
{
    public VedioReward? reward;
}
