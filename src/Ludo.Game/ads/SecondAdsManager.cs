using Ludo.Engine;
using Ludo.Game.Platform.SecondAds;

namespace Ludo.Game.Ads;

/// <summary>
/// The second ads SDK, used for the interstitial behind the in-match reward card. From its start it
/// keeps an interstitial loaded: it requests one at once, the next after each close, and again three
/// seconds after a failed load. Listeners hear of each finished load (<see cref="LoadingComplete"/>)
/// and each close (<see cref="OnClose"/>). One instance lives across scene loads; a later copy removes itself.
/// </summary>
public class SecondAdsManager : Behaviour
{
    public const string AdKeyword = "game";
    public const string BackgroundColourExtra = "color_bg";
    public const string BackgroundColour = "9B30FF";
    public const float RetrySeconds = 3f;
    public const string NotReadyMessage = "Interstitial is not ready yet";
    // A trace of every use, as an information line: an error line here would read as a fault on every lobby visit.
    internal const string InstanceLogLine = "SecondAdsManager Instance";

    private static SecondAdsManager? sInstance;
    static SecondAdsManager() => EngineLoop.RunStarted += static () =>
    {
        sInstance = null;
        OnClose = null;
        OnOpen = null;
        LoadingComplete = null;
    };

    public ISecondAdsBannerView? bannerView;
    public ISecondAdsInterstitial? interstitial;
    public ISecondAdsRewardedAd? rewardedAd;

    /// <summary>An interstitial request is under way (a loaded rewarded ad sets it too, one that fails to load clears it).</summary>
    public bool isLoading;

    /// <summary>An interstitial has closed.</summary>
    public static event Action? OnClose;

    /// <summary>An interstitial has opened on screen (its close follows through <see cref="OnClose"/>).</summary>
    public static event Action? OnOpen;

    /// <summary>An interstitial load has ended: true when loaded.</summary>
    public static event Action<bool>? LoadingComplete;

    private ISecondAdsSdk? _sdk;
    private SecondAdsSettings? _settings;

    /// <summary>The kept instance, else the one in the loaded scenes (then kept); null when there is none.</summary>
    public static SecondAdsManager? Instance
    {
        get
        {
            Debug.Log(InstanceLogLine);
            if (sInstance == null)
            {
                var found = GameObject.FindObjectOfType<SecondAdsManager>();
                if (found != null)
                {
                    sInstance = found;
                    DontDestroyOnLoad(found.gameObject);
                }
            }
            return sInstance;
        }
    }

    /// <summary>The current interstitial is loaded and not shown yet.</summary>
    public bool IsInterstitialLoaded => interstitial?.IsLoaded() == true;

    protected override void Awake()
    {
        if (sInstance == null)
        {
            Debug.Log(InstanceLogLine);
            sInstance = this;
            DontDestroyOnLoad(gameObject);
        }
        else if (!ReferenceEquals(sInstance, this))
        {
            Destroy(gameObject);
        }
    }

    protected override void Start()
    {
        if (!ReferenceEquals(sInstance, this)) return;
        var settings = SecondAdsSettings.Current;
        if (!settings.IsComplete) return; // said once when the settings were read
        _settings = settings;
        _sdk = SecondAdsServices.Current;
        _sdk.SetiOSAppPauseOnBackground(true);
        _sdk.Initialize(settings.appId);
        CreateAndLoadRewardedAd();
        RequestInterstitial();
    }

    protected override void OnDisable() => CancelInvoke(nameof(RequestInterstitial));

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(sInstance, this)) return;
        sInstance = null;
        // No event of an ad of this run may reach a manager that is gone.
        interstitial?.Destroy();
        bannerView?.Destroy();
        interstitial = null;
        bannerView = null;
        rewardedAd = null;
    }

    /// <summary>
    /// Shows the interstitial when it is loaded (true: asked of the SDK, whose opening and close follow);
    /// otherwise asks for one unless a request is under way, and answers false.
    /// </summary>
    public bool ShowInterstitial()
    {
        if (interstitial is { } ad && ad.IsLoaded())
        {
            ad.Show();
            return true;
        }
        if (!isLoading) RequestInterstitial();
        Debug.Log(NotReadyMessage);
        return false;
    }

    public void RequestInterstitial()
    {
        if (_sdk is null || _settings is null) return;
        // A request made now stands in for a retry still waiting.
        CancelInvoke(nameof(RequestInterstitial));
        isLoading = true;
        interstitial?.Destroy();
        var ad = _sdk.CreateInterstitial(_settings.interstitialAdUnitId);
        interstitial = ad;
        ad.OnAdLoaded += () => HandleOnAdLoaded(ad);
        ad.OnAdFailedToLoad += error => HandleOnAdFailedToLoad(ad, error);
        ad.OnAdOpening += () =>
        {
            if (!IsCurrent(ad)) return;
            Debug.Log("HandleAdOpened event received");
            OnOpen?.Invoke();
        };
        ad.OnAdClosed += () => HandleOnAdClosed(ad);
        ad.OnAdLeavingApplication += () => { if (IsCurrent(ad)) Debug.Log("HandleAdLeavingApplication event received"); };
        ad.LoadAd(CreateAdRequest());
    }

    // Events of an interstitial that was replaced (or of a manager that is gone) are not acted on:
    // a close reported twice leads to one OnClose and one new request.
    private bool IsCurrent(ISecondAdsInterstitial ad) => !IsDestroyed && ReferenceEquals(ad, interstitial);

    private void HandleOnAdLoaded(ISecondAdsInterstitial ad)
    {
        if (!IsCurrent(ad)) return;
        Debug.Log("HandleAdLoaded event received");
        isLoading = false;
        LoadingComplete?.Invoke(true);
    }

    private void HandleOnAdFailedToLoad(ISecondAdsInterstitial ad, SecondAdsError error)
    {
        if (!IsCurrent(ad)) return;
        isLoading = false;
        LoadingComplete?.Invoke(false);
        Debug.Log("HandleFailedToReceiveAd event received with message: " + error.Message);
        CancelInvoke(nameof(RequestInterstitial));
        Invoke(nameof(RequestInterstitial), RetrySeconds);
    }

    private void HandleOnAdClosed(ISecondAdsInterstitial ad)
    {
        if (!IsCurrent(ad)) return;
        Debug.Log("HandleAdClosed event received");
        OnClose?.Invoke();
        RequestInterstitial();
    }

    /// <summary>Loads the rewarded ad (nothing in the game shows it).</summary>
    public void CreateAndLoadRewardedAd()
    {
        if (_sdk is null || _settings is null) return;
        var ad = _sdk.CreateRewardedAd(_settings.rewardedAdUnitId);
        rewardedAd = ad;
        ad.OnAdLoaded += () =>
        {
            if (!ReferenceEquals(ad, rewardedAd)) return;
            Debug.Log("HandleRewardedAdLoaded event received");
            isLoading = true;
        };
        ad.OnAdFailedToLoad += error =>
        {
            if (!ReferenceEquals(ad, rewardedAd)) return;
            Debug.Log("HandleRewardedAdFailedToLoad event received with message: " + error.Message);
            isLoading = false;
        };
        ad.OnAdOpening += () => Debug.Log("HandleRewardedAdOpening event received");
        ad.OnAdFailedToShow += error => Debug.Log("HandleRewardedAdFailedToShow event received with message: " + error.Message);
        ad.OnAdClosed += () => Debug.Log("HandleRewardedAdClosed event received");
        ad.OnUserEarnedReward += reward => Debug.Log("HandleRewardedAdRewarded event received for " + reward.Amount + " " + reward.Type);
        ad.LoadAd(CreateAdRequest());
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd is { } ad && ad.IsLoaded()) ad.Show();
        else Debug.Log("Rewarded ad is not ready yet");
    }

    /// <summary>A smart-size banner at the top (nothing in the game asks for one).</summary>
    public void RequestBanner()
    {
        if (_sdk is null || _settings is null) return;
        bannerView?.Destroy();
        var banner = _sdk.CreateBannerView(_settings.bannerAdUnitId, SecondAdsBannerSize.SmartBanner, SecondAdsBannerPosition.Top);
        bannerView = banner;
        banner.OnAdLoaded += () => Debug.Log("HandleBannerAdLoaded event received");
        banner.OnAdFailedToLoad += error => Debug.Log("HandleBannerFailedToReceiveAd event received with message: " + error.Message);
        banner.OnAdOpening += () => Debug.Log("HandleBannerAdOpened event received");
        banner.OnAdClosed += () => Debug.Log("HandleBannerAdClosed event received");
        banner.OnAdLeavingApplication += () => Debug.Log("HandleBannerAdLeavingApplication event received");
        banner.LoadAd(CreateAdRequest());
    }

    /// <summary>Every request carries the game's keyword and the ad's background colour.</summary>
    public SecondAdsRequest CreateAdRequest() =>
        new SecondAdsRequest().AddKeyword(AdKeyword).AddExtra(BackgroundColourExtra, BackgroundColour);
}
