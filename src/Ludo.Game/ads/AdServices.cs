using Ludo.Engine;

namespace Ludo.Game.Ads;

/// <summary>The ad services the screens reach; recorded stand-ins until the ads subsystem replaces them.</summary>
public static class AdServices
{
    public static IBannerAdService Banner { get; set; } = new RecordedBannerAdService();

    public static IInterstitialAdService Interstitial { get; set; } = new RecordedInterstitialAdService();

    /// <summary>The rewarded videos of the watch-ad buttons.</summary>
    public static IMediationVideoAds MediationVideo { get; set; } = new MediationVideoAdsOfRun();

    /// <summary>Whether the internet is reachable; the reachability checker connects it.</summary>
    public static Func<bool> InternetReachable { get; set; } = static () => ReachabilityChecker.networkAvailable;
}
