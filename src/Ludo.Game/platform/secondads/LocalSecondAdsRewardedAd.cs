/*
 * Plays a rewarded ad as a full-window placeholder: a load sets Loaded, and Show uses it up and
 * reports through the events. Unlike the interstitial, a show that cannot happen is answered with
 * OnAdFailedToShow.
 */
namespace Ludo.Game.Platform.SecondAds;

internal sealed class LocalSecondAdsRewardedAd : LocalSecondAdsAd, ISecondAdsRewardedAd
{
    public LocalSecondAdsRewardedAd(LocalSecondAdsSdk sdk, string adUnitId) : base(sdk, adUnitId) { }

    public event Action? OnAdLoaded;
    public event Action<SecondAdsError>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action<SecondAdsError>? OnAdFailedToShow;
    public event Action? OnAdClosed;
    public event Action<SecondAdsReward>? OnUserEarnedReward;

    public void LoadAd(SecondAdsRequest request) =>
        StartLoad(request, Sdk.RewardedLoads, () => OnAdLoaded?.Invoke(), e => OnAdFailedToLoad?.Invoke(e));

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        if (!Loaded || LocalSecondAdsView.FullWindowShowing)
        {
            // Loaded is left alone, so an ad blocked by another window can be shown later.
            OnAdFailedToShow?.Invoke(new SecondAdsError(1, Loaded ? "An ad is already showing" : "The ad is not loaded"));
            return;
        }
        Loaded = false;
        // The reward precedes OnAdClosed and needs a finished countdown; closing earlier raises
        // OnAdClosed alone.
        LocalSecondAdsView.ShowFullWindow(Sdk.CountdownSeconds,
            rewarded: () => OnUserEarnedReward?.Invoke(new SecondAdsReward("coins", 1)),
            closed: () =>
            {
                // Copied so that both reports reach the same listeners, even if the first one
                // unsubscribes them.
                var listeners = OnAdClosed;
                listeners?.Invoke();
                if (Sdk.ReportCloseTwice) listeners?.Invoke();
            });
        OnAdOpening?.Invoke();
    }
}
