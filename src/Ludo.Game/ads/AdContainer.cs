using Ludo.Engine;
using Ludo.Game.Ads.Streak;

namespace Ludo.Game.Ads;

/// <summary>
/// The ad state that every good login reply writes and the ad features read. Before the first login
/// (an offline start) it offers nothing: every feature is locked with no ads to watch and no reward,
/// and a reply that lacks a feature's record leaves that feature the same way rather than broken.
/// </summary>
[Serializable]
public class AdContainer
{
    /// <summary>The instance the screens share; a fresh one for every run.</summary>
    public static AdContainer Shared { get; private set; } = new();

    static AdContainer() => EngineLoop.RunStarted += static () => Shared = new();

    /// <summary>The lobby's free reward; its unlock time is absolute (UTC milliseconds since 1970).</summary>
    public FreeAdsRewards? freeAdsRewards = NoFreeAdsRewards();

    private DailyStreakRewards _dailyStreakRewards = NoDailyStreak();
    private FreeStoreAds _freeStoreAds = NoFreeStoreAds();
    private int _rewardAdsMissingCoins;

    public DailyStreakRewards? dailyStreakRewards
    {
        get => _dailyStreakRewards;
        set => _dailyStreakRewards = value ?? NoDailyStreak();
    }

    public FreeStoreAds? freeStoreAds
    {
        get => _freeStoreAds;
        set => _freeStoreAds = value ?? NoFreeStoreAds();
    }

    /// <summary>UTC end of the daily streak window: the reply's arrival plus its remaining time.</summary>
    public DateTime streakEndTime;

    /// <summary>Coins the missing-coins popup's watch-ad button gives.</summary>
    public int rewardAdsMissingCoins
    {
        get => _rewardAdsMissingCoins;
        set => _rewardAdsMissingCoins = Math.Max(0, value);
    }

    public IsInGameStaticAdRewardAvailable? _IsInGameStaticAdRewardAvailable = new();

    /// <summary>The reward card's details of the current match; replaced at the start of each match that offers the card.</summary>
    public InGameStaticAdRewardDetails? _InGameStaticAdRewardDetails;

    private static FreeAdsRewards NoFreeAdsRewards() => new() { rewards = new() };

    private static FreeStoreAds NoFreeStoreAds() => new() { rewards = new() };

    private static DailyStreakRewards NoDailyStreak() => new() { dailyRewards = new() };
}
