using System.Collections;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Ads;

namespace Ludo.Game.Platform.SecondAds;

/// <summary>
/// What the local second ads SDK puts on screen, and its clock. Its ads look as the local mediation
/// SDK's do (<see cref="AdPlaceholderScreen"/>, <see cref="AdBannerStrip"/>); answers that come later run
/// off this kept object in real time (an ad's timing does not follow the game's time scale).
/// </summary>
internal sealed class LocalSecondAdsView : Behaviour
{
    public const string FullWindowName = AdPlaceholderScreen.CanvasName;
    public const string CloseButtonPath = AdPlaceholderScreen.CanvasName + "/Body/" + AdPlaceholderScreen.CloseButtonName;

    private static LocalSecondAdsView? s_view;
    static LocalSecondAdsView() => EngineLoop.RunStarted += static () => s_view = null;

    private AdBannerStrip? _banner;
    private object? _bannerOwner;

    private static LocalSecondAdsView View
    {
        get
        {
            if (s_view == null || s_view.IsDestroyed)
            {
                var go = new GameObject("SecondAdsLocal");
                DontDestroyOnLoad(go);
                s_view = go.AddComponent<LocalSecondAdsView>();
            }
            return s_view;
        }
    }

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of real time (0: the next frame).</summary>
    public static void After(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        View.StartCoroutine(Delayed(seconds, action));
    }

    private static IEnumerator Delayed(float seconds, Action action)
    {
        if (seconds > 0) yield return new WaitForSecondsRealtime(seconds);
        else yield return null;
        action();
    }

    /// <summary>Whether a full-window ad (of either local SDK) is on screen: no second one comes over it.</summary>
    public static bool FullWindowShowing => AdPlaceholderScreen.Showing != null;

    /// <summary>
    /// Fills the window with the placeholder ad; <paramref name="closed"/> runs once when it closes (its close
    /// button, or the back key), after <paramref name="rewarded"/> when its countdown had ended: whatever the reward
    /// opens is seen once the ad is gone, not under it.
    /// </summary>
    public static void ShowFullWindow(int countdownSeconds, Action? rewarded, Action closed)
    {
        // The back key belongs to the ad while it is up, as on a phone: it closes the ad, not the screen under it.
        var backKey = BackButtonHandler.Instance;
        AdPlaceholderScreen? screen = null;
        Action back = () => { if (screen != null) screen.Close(); };
        screen = AdPlaceholderScreen.Open("", rewarded is not null, Math.Max(0, countdownSeconds),
            countdownEnded: () => { },
            closed: () =>
            {
                // Also when the run ends under the ad: the handler of this run, never a new one.
                if (backKey != null && !backKey.IsDestroyed) backKey.RemoveEvent(back);
                if (screen?.CountdownEnded == true) rewarded?.Invoke();
                closed();
            });
        backKey.AddBackbuttonEvent(back);
    }

    /// <summary>Puts the banner strip of <paramref name="owner"/> up (it replaces another banner's).</summary>
    public static void ShowBanner(object owner, SecondAdsBannerPosition position)
    {
        var view = View;
        if (ReferenceEquals(view._bannerOwner, owner) && view._banner != null) return;
        view.RemoveBanner();
        view._banner = AdBannerStrip.Create(position == SecondAdsBannerPosition.Top ? AdsMediationBannerPosition.Top : AdsMediationBannerPosition.Bottom, "");
        view._banner.SetVisible(true);
        view._bannerOwner = owner;
    }

    /// <summary>Takes the strip down when it is <paramref name="owner"/>'s.</summary>
    public static void HideBanner(object owner)
    {
        if (s_view == null || s_view.IsDestroyed || !ReferenceEquals(s_view._bannerOwner, owner)) return;
        s_view.RemoveBanner();
    }

    private void RemoveBanner()
    {
        if (_banner != null) Destroy(_banner.gameObject);
        _banner = null;
        _bannerOwner = null;
    }
}
