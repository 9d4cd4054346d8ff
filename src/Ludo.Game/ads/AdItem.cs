using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Ads;

/// <summary>
/// The store's free-gems cell: the gems the next video gives, its icon and the watch button. The store
/// places a copy in its gems row only when the offer is unlocked and a video can be shown. A watched
/// video is reported to the server, which pays it; the reply's gems go into the wallet, its offer state
/// into the ad container, and the store hears of it through the callback it handed over.
/// </summary>
public class AdItem : Behaviour
{
    public const float Width = 300, Height = 380;
    public const string WatchButtonName = "WatchButton";
    public const string Placement = nameof(MediationVideoAdsWrapper.AdPlacementNamesVideo.FreeGems_Store);
    public const string WatchedEvent = "OnStoreAdWatched";

    /// <summary>The analytics of this cell name the deal's placement, not the one the video plays under.</summary>
    public const string AnalyticsPlacement = nameof(MediationVideoAdsWrapper.AdPlacementNamesVideo.ResultScreen_Deal);

    public const string ReachabilityTag = "StoreAdItem";
    public const string ReachabilityTagAtEnd = "StoreAdItemSennComplete";

    public Text? GemsReward_text;
    public Image? ItemIconImage;

    /// <summary>The ad container that the reply's offer state goes into; the shared one unless set.</summary>
    public AdContainer? FreeStoreAds;

    public PlayerStats? playerStatsSobj;

    /// <summary>The store's report: true once the reward was granted, false otherwise.</summary>
    public Action<bool>? OnStoreAdConsumed;

    /// <summary>Music was switched off for the video by this cell and is to come back.</summary>
    public bool isSoundChnaged { get; private set; }

    /// <summary>A video this cell started has not been answered yet.</summary>
    public bool isAdInprocess { get; private set; }

    public bool isQuitPopUpOpen { get; private set; }

    /// <summary>The last reply of the grant request.</summary>
    public StoreAdDeal.Response? _response { get; private set; }

    /// <summary>The cell's watch button; the copy's own, so that its tap reaches the copy and not the template.</summary>
    public Button? watchButton;

    private PlayerStats Stats => playerStatsSobj ?? PlayerStats.Shared;

    public void ConfigureADItem(Sprite? iconSprite, PlayerStats stats, FreeStoreAds? ads, Action<bool> consumed)
    {
        Debug.Log("freeStoreAds.rewards : " + (ads?.rewards?.Count ?? 0));
        Debug.Log("freeStoreAds.currentAdIndex : " + (ads?.currentAdIndex ?? 0));
        var rewards = ads?.rewards;
        int index = ads?.currentAdIndex ?? 0;
        // An index outside the list shows no amount rather than another reward's.
        if (GemsReward_text != null)
            GemsReward_text.text = rewards is not null && index >= 0 && index < rewards.Count && rewards[index] is { } r
                ? r.gems.ToString(CultureInfo.InvariantCulture)
                : "";
        if (ItemIconImage != null) ItemIconImage.sprite = iconSprite;
        playerStatsSobj = stats;
        OnStoreAdConsumed = consumed;
        if (watchButton != null)
        {
            watchButton.onClick.RemoveAllListeners();
            watchButton.onClick.AddListener(OnClickStoreAdWatch);
        }
    }

    public void OnClickStoreAdWatch()
    {
        Debug.Log("OnClickStoreAdWatch");
        // One video at a time: a tap during a video (or the frame that starts it) asks for nothing more.
        if (isAdInprocess) return;
        SoundManager.Instance?.playBtnSound();
        ActivityIndicator.Instance?.Active();
        if (!Reachable(ReachabilityTag))
        {
            ActivityIndicator.Instance?.DeActive();
            OnNoInternetAvailable();
            return;
        }
        if (SoundManager.MuteForVideo()) isSoundChnaged = true;
        isAdInprocess = true;
        if (AdsManager.Instance is { } ads) ads.ShowRewardedAds(AdCompleted, VedioAdCanceledForceFully, Placement, Stats);
        else VedioAdCanceledForceFully(false);
    }

    public void VedioAdCanceledForceFully(bool isAdWatched)
    {
        if (isAdWatched)
        {
            AdCompleted(true);
            return;
        }
        // No video, or closed early: nothing is reported, and the next tap may try again.
        isAdInprocess = false;
        RestoreMusic();
        ActivityIndicator.Instance?.DeActive();
    }

    public void AdCompleted(bool result)
    {
        Debug.Log("AdCompleted result : " + result);
        // The completion and the close of one video both end here: it is reported once.
        if (!isAdInprocess) return;
        isAdInprocess = false;
        if (!Reachable(ReachabilityTagAtEnd)) OnNoInternetAvailable();
        else if (result)
        {
            var stats = Stats;
            AdsManager.SendAdEvent(e_AdType.Watched, AnalyticsPlacement, stats);
            Debug.Log("watched ad update on server");
            if (GameServer.Backend is { } backend) backend.LogEvents.LogEvent(new LogEventRequest(WatchedEvent), OnStoreAdWatchedReply);
            else Debug.LogError("AdItem: no server to pay the watched video");
        }
        else
        {
            Debug.Log("request not send to server");
            OnStoreAdConsumed?.Invoke(false);
        }
        OnStoreAdConsumed?.Invoke(false);
        RestoreMusic();
        ActivityIndicator.Instance?.DeActive();
        Debug.Log("dealCompleteCallback event fire");
    }

    private void OnStoreAdWatchedReply(LogEventResponse response)
    {
        Debug.Log("RESPONSE : " + response.JSONString);
        _response = response.HasErrors ? null : GameJson.Deserialize<StoreAdDeal.Response>(response.JSONString, "The store video's grant");
        var result = _response?.scriptData?.result;
        Debug.Log("_Rresponse.scriptData.result.isSuccess : " + (result?.isSuccess ?? false));
        if (result is not { isSuccess: true })
        {
            // Refused (the day's videos used, an error): the wallet and the offer stay as they are.
            Debug.Log("OnStoreAdConsumed(false) fire");
            Consumed(false);
            return;
        }
        // The server has paid: the wallet and the offer follow it even when the cell has gone meanwhile.
        int gems = Math.Max(0, result.currentReward?.gems ?? 0);
        var stats = Stats;
        stats.gems += gems;
        (FreeStoreAds ?? AdContainer.Shared).freeStoreAds = result.freeStoreAds;
        Debug.Log("OnStoreAdConsumed(true) fire");
        Consumed(true);
        CustomAnalytics.SendEvent(e_Sdk_default_events.earn_virtual_currency, new Dictionary<string, object?>
        {
            ["virtual_currency_name"] = "gems",
            ["value"] = gems,
            ["source_of_income"] = AnalyticsPlacement,
        });
        ZarvoAnalytics.Instance?.LogEvent("Ad_Watched", new ZarvoAnalyticsParameters
        {
            param1 = AnalyticsPlacement,
            param10 = "Source",
            param14 = "0_" + stats.coins.ToString(CultureInfo.InvariantCulture),
            param15 = gems.ToString(CultureInfo.InvariantCulture) + "_" + stats.gems.ToString(CultureInfo.InvariantCulture),
            param16 = "0_" + stats.tickets.ToString(CultureInfo.InvariantCulture),
        });
    }

    // A cell that has gone (the tab rebuilt, the store left) tells no one: its store may be gone with it.
    private void Consumed(bool granted)
    {
        if (IsDestroyed) return;
        OnStoreAdConsumed?.Invoke(granted);
    }

    private static bool Reachable(string tag) => GameServer.Reachability?.CheckForInternet(tag) ?? false;

    private void RestoreMusic()
    {
        if (!isSoundChnaged) return;
        isSoundChnaged = false;
        SoundManager.Instance?.EnableMusic();
    }

    // ----- no internet, and the quit question behind it -----

    public void OnNoInternetAvailable()
    {
        BackButtonHandler.Instance.AddBackbuttonEvent(HandleBackButton);
        if (PopUpManager.Instance is not { } popups) return;
        popups.ShowNoInternet("key_ok", OnNetworkFailOKClicked);
    }

    public void OnNetworkFailOKClicked(int button)
    {
        RestoreMusic();
        PopUpManager.Instance?.Hide();
        BackButtonHandler.Instance.RemoveLatestEvent();
    }

    public void HandleBackButton()
    {
        Debug.Log("HandleBackButton show quit popup");
        if (isQuitPopUpOpen || PopUpManager.Instance is not { } popups) return;
        isQuitPopUpOpen = true;
        popups.ShowQuitQuestion(GameKeys.QUIT_GENERAL_MSG, HandleQuitPopUp);
    }

    public void HandleQuitPopUp(int btnId)
    {
        if (btnId == 1) Application.Quit();
        else if (btnId == 2) PopUpManager.Instance?.Hide();
        isQuitPopUpOpen = false;
    }

    // ----- the template -----

    /// <summary>The cell template under <paramref name="parent"/>, hidden.</summary>
    public static AdItem Create(Transform parent)
    {
        var rt = UiTheme.CreateRect(nameof(AdItem), parent, Vector2.Zero, new Vector2(Width, Height));
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = ThemeSprites.Tile;
        bg.type = ImageType.Sliced;
        var item = rt.gameObject.AddComponent<AdItem>();
        item.ItemIconImage = UiTheme.CreateIcon("Icon", rt, null, new Vector2(0, 80), new Vector2(150, 150), preserveAspect: true);
        var amount = UiTheme.CreateLabel("GemsReward", rt, "", TypeSizes.Heading, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        amount.rectTransform.Stretch(16, 150, 16, 160);
        item.GemsReward_text = amount;

        // The ribbon says the gems cost nothing but the video.
        var badge = GameObject.CreateWithRect("Free", rt).rectTransform!;
        badge.anchorMin = badge.anchorMax = badge.pivot = new Vector2(1, 1);
        badge.anchoredPosition = new Vector2(10, 14);
        badge.sizeDelta = new Vector2(140, 64);
        var ribbon = badge.gameObject.AddComponent<Image>();
        ribbon.sprite = Store.Panel.StorePanelArt.Badge;
        ribbon.type = ImageType.Sliced;
        ribbon.raycastTarget = false;
        var free = UiTheme.CreateLightLabel("Label", badge, "", TypeSizes.Caption);
        free.rectTransform.Stretch(12, 10, 12, 4);
        free.localizationKey = "key_free";

        var watch = UiTheme.CreateButton(WatchButtonName, rt, "", ButtonStyle.Primary, new Vector2(0, -125), new Vector2(260, 110), TypeSizes.Caption);
        UiTheme.CreateIcon("Video", watch.transform, StoreAdArt.VideoIcon, new Vector2(-82, 4), new Vector2(72, 60), preserveAspect: true);
        if (watch.transform.Find("Label")?.GetComponent<Text>() is { } label)
        {
            label.rectTransform.Stretch(100, 10, 14, 10);
            label.alignment = TextAnchor.MiddleCenter;
            label.resizeTextForBestFit = true;
            label.localizationKey = "key_ad_watch_video";
        }
        item.watchButton = watch;
        rt.gameObject.SetActive(false);
        return item;
    }
}
