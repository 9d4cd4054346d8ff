/*
 * Plays an interstitial as a full-window placeholder. StartLoad in the base class sets Loaded,
 * Show uses it up and opens the window, and the window's closing raises OnAdClosed; another show
 * needs another load.
 */
namespace Ludo.Game.Platform.SecondAds;

internal sealed class LocalSecondAdsInterstitial : LocalSecondAdsAd, ISecondAdsInterstitial
{
    public LocalSecondAdsInterstitial(LocalSecondAdsSdk sdk, string adUnitId) : base(sdk, adUnitId) { }

    public event Action? OnAdLoaded;
    public event Action<SecondAdsError>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
#pragma warning disable CS0067, CS0414 // nobody leaves for the placeholder's advertiser
    public event Action? OnAdLeavingApplication;
#pragma warning restore CS0067, CS0414

    public void LoadAd(SecondAdsRequest request) =>
        StartLoad(request, Sdk.InterstitialLoads, () => OnAdLoaded?.Invoke(), e => OnAdFailedToLoad?.Invoke(e));

    public bool IsLoaded() => Loaded && !Destroyed;

    public void Show()
    {
        // Not over another full-window ad: this one stays loaded for a later show.
        if (!IsLoaded() || LocalSecondAdsView.FullWindowShowing) return;
        Loaded = false; // an interstitial is shown once
        // Loaded is already false here, so an unanswered show still uses up the ad and raises
        // neither opening nor closed.
        if (!Sdk.AnswerShows)
        {
            Ludo.Engine.Debug.Log("Second ads SDK: the interstitial is taken and never answered (answerShows is off)");
            return;
        }
        LocalSecondAdsView.ShowFullWindow(Sdk.CountdownSeconds, rewarded: null,
            closed: () =>
            {
                // The window can outlive the ad: after Destroy its closing reports nothing.
                if (Destroyed) return;
                // Copied so that a second report reaches the same listeners, even if the first one
                // unsubscribes them or destroys the ad.
                var listeners = OnAdClosed;
                listeners?.Invoke();
                if (Sdk.ReportCloseTwice) listeners?.Invoke();
            });
        // Raised once the window is already up.
        OnAdOpening?.Invoke();
    }

    public void Destroy()
    {
        Destroyed = true;
        OnAdLoaded = null;
        OnAdFailedToLoad = null;
        OnAdOpening = null;
        OnAdClosed = null;
        OnAdLeavingApplication = null;
    }
}
