/*
 * Plays a banner with the shared on-screen strip. The load answer, Show, Hide and Destroy each
 * change a flag and then call Refresh, which alone decides whether the strip goes up or down.
 */
namespace Ludo.Game.Platform.SecondAds;

internal sealed class LocalSecondAdsBannerView : LocalSecondAdsAd, ISecondAdsBannerView
{
    private readonly SecondAdsBannerPosition _position;
    /// <summary>
    /// Kept apart from the load state, so a Hide before the load answers keeps the banner off
    /// screen until Show.
    /// </summary>
    private bool _hidden;

    public LocalSecondAdsBannerView(LocalSecondAdsSdk sdk, string adUnitId, SecondAdsBannerSize size, SecondAdsBannerPosition position)
        : base(sdk, adUnitId)
    {
        // Either size is the window-wide strip here.
        _position = position;
    }

    public event Action? OnAdLoaded;
    public event Action<SecondAdsError>? OnAdFailedToLoad;
#pragma warning disable CS0067, CS0414 // the local banner takes no press: it opens no page and leaves for no advertiser
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;
#pragma warning restore CS0067, CS0414

    public void LoadAd(SecondAdsRequest request) =>
        StartLoad(request, Sdk.BannerLoads, () =>
        {
            // The strip goes up before listeners hear of the load, so a Hide called from a
            // listener takes effect.
            Refresh();
            OnAdLoaded?.Invoke();
        }, e => OnAdFailedToLoad?.Invoke(e));

    public void Show()
    {
        _hidden = false;
        Refresh();
    }

    public void Hide()
    {
        _hidden = true;
        Refresh();
    }

    public void Destroy()
    {
        // Set before Refresh so that the strip comes down; the base class also drops a load answer
        // still pending.
        Destroyed = true;
        Refresh();
        OnAdLoaded = null;
        OnAdFailedToLoad = null;
        OnAdOpening = null;
        OnAdClosed = null;
        OnAdLeavingApplication = null;
    }

    // A loaded banner shows itself until hidden or destroyed; the strip belongs to the newest banner.
    private void Refresh()
    {
        // HideBanner ignores a banner that does not own the strip, so hiding an older one leaves
        // the newer one up.
        if (Loaded && !_hidden && !Destroyed)
            LocalSecondAdsView.ShowBanner(this, _position);
        else LocalSecondAdsView.HideBanner(this);
    }
}
