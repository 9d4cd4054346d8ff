using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Platform.Ads;

namespace Ludo.Game.Ads;

/// <summary>
/// The banner component that popups and screens carry: while they are open it shows the SDK's one
/// banner (loading it first when none is loaded), and hides it when they close. Only in portrait, only
/// online, and only when the handler is active.
/// </summary>
public class BannerAdHandler : Behaviour
{
    /// <summary>Banner placements; callers pass the key's name as text.</summary>
    public enum AdKeys
    {
        Banner_All = 0,
        Banner_Offline = 1,
    }

    public enum Position
    {
        Top = 0,
        Bottom = 1,
    }

    public enum Status
    {
        Active = 0,
        InActive = 1,
    }

    public enum LoadOnEnable
    {
        Yes = 0,
        No = 1,
    }

    public AdKeys adKeys = AdKeys.Banner_All;

    /// <summary>Where a banner that this handler loads goes.</summary>
    public Position position = Position.Bottom;

    /// <summary>An inactive handler shows nothing.</summary>
    public Status status = Status.Active;

    /// <summary>
    /// With <see cref="LoadOnEnable.Yes"/> disabling the component hides the banner. Off unless a screen
    /// asks: the one banner is shared, and a pooled popup that goes away after the next one opened would
    /// hide that one's banner.
    /// </summary>
    public LoadOnEnable loadOnEnable = LoadOnEnable.No;

    /// <summary>This handler displayed a banner.</summary>
    public bool IsAdShown;

    public bool Showad = true;

    // The SDK whose banner events this handler listens to, while it does.
    private IAdsMediationSdk? _listening;

    private static IAdsMediationSdk Sdk => AdsMediationServices.Current;

    /// <summary>Shows the banner of placement <paramref name="GameKey"/> for the screen <paramref name="location"/>, or loads it.</summary>
    public void ShowBanerAd(string GameKey, string location)
    {
        Debug.Log($"ShowBanerAd: {GameKey} at {location}");
        if (!AdServices.InternetReachable()) return;
        if (Screen.width > Screen.height)
        {
            Debug.Log("Orientation is landscape and prduct denied to show ad in landscape mode");
            return;
        }
        if (status == Status.InActive) return;

        var sdk = Sdk;
        Listen(sdk);
        Showad = true;
        if (MediationVideoAdsWrapper.IsBannerAdLoaded)
        {
            IsAdShown = true;
            sdk.DisplayBanner();
            CustomAnalytics.SendEvent(e_AdType.Banner_Ad, new() { ["Banner"] = "Banner", ["Banner_location"] = location });
            ZarvoAnalytics.Instance?.LogEvent("Banner_Ad", new ZarvoAnalyticsParameters { param1 = location, param2 = "Banner" });
        }
        else
        {
            sdk.LoadBanner(AdsMediationBannerSize.Smart, position == Position.Top ? AdsMediationBannerPosition.Top : AdsMediationBannerPosition.Bottom, GameKey);
        }
    }

    /// <summary>Hides the banner and stops listening to its events; each step runs even when the other fails.</summary>
    public void HideBaner()
    {
        Debug.Log("HideBaner");
        Showad = false;
        try
        {
            Sdk.HideBanner();
        }
        catch (Exception e)
        {
            Debug.LogError("The banner could not be hidden: " + e.Message);
        }
        try
        {
            StopListening();
        }
        catch (Exception e)
        {
            Debug.LogError("The banner events could not be let go: " + e.Message);
        }
    }

    protected override void OnDisable()
    {
        Debug.Log("BannerAdHandler disabled on " + gameObject.name);
        if (status == Status.Active && loadOnEnable == LoadOnEnable.Yes) HideBaner();
    }

    // A screen that goes away must not display the banner when a late load finishes.
    protected override void OnDestroy() => StopListening();

    // Once per handler: a screen that asks twice would otherwise keep a listener after its hide and
    // display the banner over whatever comes next when a load finishes.
    private void Listen(IAdsMediationSdk sdk)
    {
        if (ReferenceEquals(_listening, sdk)) return;
        StopListening();
        _listening = sdk;
        sdk.BannerAdLoadedEvent += BannerAdLoadedEvent;
        sdk.BannerAdLoadFailedEvent += BannerAdLoadFailedEvent;
        sdk.BannerAdClickedEvent += BannerAdClickedEvent;
        sdk.BannerAdScreenPresentedEvent += BannerAdScreenPresentedEvent;
        sdk.BannerAdScreenDismissedEvent += BannerAdScreenDismissedEvent;
        sdk.BannerAdLeftApplicationEvent += BannerAdLeftApplicationEvent;
    }

    private void StopListening()
    {
        if (_listening is not { } sdk) return;
        _listening = null;
        sdk.BannerAdLoadedEvent -= BannerAdLoadedEvent;
        sdk.BannerAdLoadFailedEvent -= BannerAdLoadFailedEvent;
        sdk.BannerAdClickedEvent -= BannerAdClickedEvent;
        sdk.BannerAdScreenPresentedEvent -= BannerAdScreenPresentedEvent;
        sdk.BannerAdScreenDismissedEvent -= BannerAdScreenDismissedEvent;
        sdk.BannerAdLeftApplicationEvent -= BannerAdLeftApplicationEvent;
    }

    private void BannerAdLoadedEvent()
    {
        _listening?.DisplayBanner();
        IsAdShown = true;
        MediationVideoAdsWrapper.IsBannerAdLoaded = true;
    }

    private void BannerAdLoadFailedEvent(AdsMediationError error)
    {
        Debug.Log("Banner load failed: " + error);
        IsAdShown = false;
        MediationVideoAdsWrapper.IsBannerAdLoaded = false;
    }

    private void BannerAdClickedEvent() => Debug.Log("Banner clicked");

    private void BannerAdScreenPresentedEvent() => Debug.Log("Banner screen presented");

    private void BannerAdScreenDismissedEvent() => Debug.Log("Banner screen dismissed");

    private void BannerAdLeftApplicationEvent() => Debug.Log("Banner left the application");
}
