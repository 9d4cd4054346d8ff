namespace Ludo.Game.Ads;

/// <summary>
/// One rewarded-video ad network as the waterfall sees it. Several networks can be ordered by the
/// downloaded priority table; each answers to one of <c>AdsManager.AdsNetworkPriority</c>'s names.
/// </summary>
public interface IAdNetworksBaseClass
{
    /// <summary>The network's <c>AdsManager.AdsNetworkPriority</c> value as an integer.</summary>
    int GetIdentifierForAdsNetwork();

    /// <summary>Starts the network's SDK.</summary>
    void InitMethod();

    /// <summary>Starts a rewarded video for the placement; <paramref name="completed"/> and
    /// <paramref name="cancelled"/> report its outcome.</summary>
    void ShowMethod(Action<bool> completed, Action<bool> cancelled, string placement);

    /// <summary>True when the network can show a rewarded video now.</summary>
    bool DoesAdsMeetConfig();
}
