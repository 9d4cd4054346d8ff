/*
 * Puts a banner ad on the shared strip drawn by LocalSecondAdsView, passing itself as the strip's
 * owner. Loading, Show, Hide and Destroy only change state and then call Refresh, which alone
 * decides whether the strip is up, so the calls may come in different orders.
 */
namespace Ludo.Game.Platform;

internal sealed class LocalSecondAdsBannerView : LocalSecondAdsAd, ISecondAdsBannerView
{
    private readonly SecondAdsBannerSize _size;
    private readonly SecondAdsBannerPosition _position;
    private bool _hidden;

    public LocalSecondAdsBannerView(LocalSecondAdsSdk sdk, string adUnitId, SecondAdsBannerSize size, SecondAdsBannerPosition position)
        : base(sdk, adUnitId)
    {
        _size = size;
        _position = position;
    }

    public event Action? OnAdLoaded;
    public event Action<SecondAdsError>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
#pragma warning disable CS0067, CS0414 // the local banner opens no full-screen page of its own, so it never closes one
    public event Action? OnAdClosed;
#pragma warning restore CS0067, CS0414
    public event Action? OnAdLeavingApplication;

    public void LoadAd(SecondAdsRequest request) =>
        StartLoad(request, Sdk.BannerLoads, () =>
        {
            // The strip goes up before listeners hear of the load, so a handler that calls Hide
            // takes down a strip already there.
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
        // Must be set before Refresh, which then takes its hiding branch even for a loaded,
        // unhidden banner.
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
        // Repeating either branch is harmless: the view ignores a show from the strip's present
        // owner and a hide from anyone else.
        if (Loaded && !_hidden && !Destroyed)
            LocalSecondAdsView.ShowBanner(this, _size, _position, tapped: () =>
            {
                OnAdOpening?.Invoke();
                OnAdLeavingApplication?.Invoke();
            });
        else LocalSecondAdsView.HideBanner(this);
    }
}
