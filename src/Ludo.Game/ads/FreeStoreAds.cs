namespace Ludo.Game.Ads;

/// <summary>The store's free-gems ad state (login-reply key "freeStoreAds"), stored as sent.</summary>
[Serializable]
public class FreeStoreAds
{
    public int remainingTimeToUnlock;
    public bool isUnlocked;
    public int currentAdIndex;
    public int adsCount;
    public List<FreeStoreAdReward>? rewards;
}
