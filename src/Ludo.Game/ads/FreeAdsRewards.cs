namespace Ludo.Game.Ads;

/// <summary>The lobby's free-reward ad state (login-reply key "freeAdsRewards").</summary>
[Serializable]
public class FreeAdsRewards
{
    public int adsCount;
    public List<FreeAdsReward>? rewards;
    public bool isUnlocked;

    /// <summary>Sent as milliseconds from now; made absolute (UTC milliseconds since 1970) on arrival.</summary>
    public long timesToUnlockInMS;

    public int currentAdIndex;
}
