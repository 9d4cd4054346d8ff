using Ludo.Engine;

namespace Ludo.Game.Ads;

/// <summary>The ad state that every good login reply writes and the ad features read.</summary>
[Serializable]
public class AdContainer
{
    /// <summary>The instance the screens share; a fresh one for every run.</summary>
    public static AdContainer Shared { get; private set; } = new();

    static AdContainer() => EngineLoop.RunStarted += static () => Shared = new();

    public FreeAdsRewards? freeAdsRewards;
    public FreeStoreAds? freeStoreAds;
    public Streak.DailyStreakRewards? dailyStreakRewards;

    /// <summary>UTC end of the daily streak window: the reply's arrival plus its remaining time.</summary>
    public DateTime streakEndTime;

    public int rewardAdsMissingCoins;
    public IsInGameStaticAdRewardAvailable? _IsInGameStaticAdRewardAvailable;
}
