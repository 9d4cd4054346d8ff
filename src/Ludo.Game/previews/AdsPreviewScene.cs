/*
 * Sets up a small screen for trying the ads adapter by hand. Build creates the canvases, starts
 * the adapter, and attaches a Director to the adapter's object; the buttons call the Director's
 * methods. The Director reaches the adapter through its static instance for videos, and goes
 * straight to the SDK for interstitials and banners. Whether a banner is loaded is kept in a
 * static flag on the adapter, which the Director both reads and sets. With autoShow, the
 * Director's Update starts a video without a button press.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Orientation;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform.Ads;

namespace Ludo.Game.Previews;

/// <summary>
/// "AdsPreview": the ads-mediation adapter started on the local SDK, with buttons that watch a
/// rewarded video (the coin count grows by one for each reward), show an interstitial and show or
/// hide the banner strip. "RewardedVideoPreview" opens a rewarded video by itself once one is
/// available (for screenshots).
/// </summary>
public static class AdsPreviewScene
{
    public const string Name = "AdsPreview";
    public const string VideoName = "RewardedVideoPreview";

    public static void Build() => Build(autoShow: false);

    public static void BuildWithVideo() => Build(autoShow: true);

    private static void Build(bool autoShow)
    {
        // The foundation services are created before any interface or adapter object, so those are
        // there when the rest starts.
        FoundationServices.EnsureCreated();
        var backCanvas = UiTheme.CreateCanvas("BackdropCanvas", sortingOrder: -1);
        backCanvas.FitToScreenRect(new Rect(0, 0, Screen.width, Screen.height));
        UiTheme.CreateBackdrop(backCanvas.transform);
        var canvas = UiTheme.CreateCanvas("PreviewCanvas");
        canvas.gameObject.AddComponent<CanvasScaleHandler>();
        var body = UiTheme.CreateScreen("Body", canvas.transform);

        var adapter = new GameObject("AdsManager").AddComponent<MediationVideoAdsWrapper>();
        // The adapter is initialised before the Director is attached, so the Director's first
        // Update already finds a started adapter.
        adapter.InitMethod();
        var director = adapter.gameObject.AddComponent<Director>();
        director.AutoShow = autoShow;
        director.Rewards = UiTheme.CreateCounter("Rewards", body, ThemeSprites.Coin, "0", new Vector2(0, 420));

        UiTheme.CreateButton("WatchVideo", body, "", ButtonStyle.Reward, new Vector2(0, 150), new Vector2(640, 150))
            .Localise("key_ad_watch_video").onClick.AddListener(director.ShowVideo);
        UiTheme.CreateButton("ShowInterstitial", body, "", ButtonStyle.Secondary, new Vector2(0, -50), new Vector2(640, 150))
            .Localise("key_ad_show_interstitial").onClick.AddListener(director.ShowInterstitial);
        UiTheme.CreateButton("ToggleBanner", body, "", ButtonStyle.Secondary, new Vector2(0, -250), new Vector2(640, 150))
            .Localise("key_ad_toggle_banner").onClick.AddListener(director.ToggleBanner);
    }

    private static Button Localise(this Button button, string key)
    {
        // The buttons are created with empty text, so the key set here is what names them. The
        // button must have a Text child; without one this line throws.
        button.GetComponentInChildren<Text>()!.localizationKey = key;
        return button;
    }

    private sealed class Director : Behaviour
    {
        public bool AutoShow;
        public Text? Rewards;
        /// <summary>
        /// Counts rewards for this Director only: it starts at zero and is shown on the counter,
        /// not added to the player's coins here.
        /// </summary>
        private int _rewards;
        private bool _bannerShown;
        private bool _listening;

        private static IAdsMediationSdk Sdk => MediationVideoAdsWrapper.Sdk;

        protected override void Update()
        {
            // Polled on each update until an ad is available. AutoShow is cleared before the call,
            // so later updates do not ask for a second video.
            if (!AutoShow || MediationVideoAdsWrapper.Instance is not { } adapter || !adapter.DoesAdsMeetConfig()) return;
            AutoShow = false;
            ShowVideo();
        }

        public void ShowVideo()
        {
            var adapter = MediationVideoAdsWrapper.Instance;
            // Does nothing when there is no adapter or the placement may not show an ad now. The
            // check and ShowMethod use the same placement name; change both together.
            if (adapter == null || !adapter.CanShowAd(nameof(MediationVideoAdsWrapper.AdPlacementNamesVideo.FreeCoins_Home))) return;
            ActivityIndicator.Instance?.Active();
            adapter.ShowMethod(
                completed: ok =>
                {
                    // A completion without success leaves the counter alone; three successful ones
                    // make it read "3".
                    if (!ok) return;
                    _rewards++;
                    if (Rewards != null) Rewards.text = _rewards.ToString(CultureInfo.InvariantCulture);
                },
                cancelled: watched => Debug.Log("Preview: the video ended, watched " + watched),
                nameof(MediationVideoAdsWrapper.AdPlacementNamesVideo.FreeCoins_Home));
        }

        public void ShowInterstitial()
        {
            // A press shows an interstitial only if one is ready. Otherwise it just starts a load,
            // and a further press is needed to show the ad once it has arrived.
            if (Sdk.IsInterstitialReady()) Sdk.ShowInterstitial("HomeScreen");
            else Sdk.LoadInterstitial();
        }

        public void ToggleBanner()
        {
            // Subscribes on the first press only; subscribing on each press would run the handler
            // several times per loaded banner.
            if (!_listening)
            {
                // After the adapter, as a screen would: the adapter hides a loaded banner, this shows it.
                _listening = true;
                Sdk.BannerAdLoadedEvent += OnBannerLoaded;
            }
            // _bannerShown holds what the user wants, not what is on screen. From false, the first
            // press sets it to true and displays or loads a banner; the second sets it to false
            // and hides it.
            _bannerShown = !_bannerShown;
            if (!_bannerShown) Sdk.HideBanner();
            else if (MediationVideoAdsWrapper.IsBannerAdLoaded) Sdk.DisplayBanner();
            else Sdk.LoadBanner(AdsMediationBannerSize.Smart, AdsMediationBannerPosition.Bottom, "Banner_All");
        }

        private void OnBannerLoaded()
        {
            MediationVideoAdsWrapper.IsBannerAdLoaded = true;
            // The banner may have been toggled off while it was loading, so it is displayed only
            // if still wanted. The loaded flag is set either way, which lets the next toggle
            // display it without a new load.
            if (_bannerShown) Sdk.DisplayBanner();
        }

        protected override void OnDestroy()
        {
            // The SDK's event would otherwise keep a reference to this destroyed Director and go
            // on calling it.
            if (_listening) Sdk.BannerAdLoadedEvent -= OnBannerLoaded;
        }
    }
}
