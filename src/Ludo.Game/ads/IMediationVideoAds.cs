namespace Ludo.Game.Ads;

/// <summary>
/// The rewarded-video network behind the watch-ad buttons: screens ask it whether a video can be
/// shown at a placement before they offer one. The ads subsystem puts its waterfall behind this.
/// </summary>
public interface IMediationVideoAds
{
    /// <summary>True when a rewarded video is ready and the placement is not capped.</summary>
    bool CanShowAd(string placementName);
}
