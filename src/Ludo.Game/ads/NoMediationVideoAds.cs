using Ludo.Engine;

namespace Ludo.Game.Ads;

/// <summary>No rewarded videos here yet: no placement ever has one to show, so no watch-ad cell is offered.</summary>
public sealed class NoMediationVideoAds : IMediationVideoAds
{
    public bool CanShowAd(string placementName)
    {
        Debug.Log("placeMentName : " + placementName + " , adsAvailable : False");
        return false;
    }
}
