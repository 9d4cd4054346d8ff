namespace Ludo.Game.Ads;

/// <summary>The watch-ad buttons' question put to this run's ads-mediation adapter; no adapter (the network was not set up) means no video.</summary>
public sealed class MediationVideoAdsOfRun : IMediationVideoAds
{
    public bool CanShowAd(string placementName) =>
        MediationVideoAdsWrapper.Instance is { } adapter ? adapter.CanShowAd(placementName) : new NoMediationVideoAds().CanShowAd(placementName);
}
