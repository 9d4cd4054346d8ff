using Ludo.Engine;

namespace Ludo.Game.Ads;

/// <summary>The ad services the screens reach.</summary>
public static class AdServices
{
    /// <summary>The rewarded videos of the watch-ad buttons.</summary>
    public static IMediationVideoAds MediationVideo { get; set; } = new MediationVideoAdsOfRun();

    /// <summary>Whether the internet is reachable; the reachability checker connects it.</summary>
    public static Func<bool> InternetReachable { get; set; } = static () => ReachabilityChecker.networkAvailable;
}
