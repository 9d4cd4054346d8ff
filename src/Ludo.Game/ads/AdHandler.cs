using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads.Streak;
using Ludo.Game.Analytics;
using Ludo.Game.Content.Notifications;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Ads;

/// <summary>
/// The lobby's free reward: a run of rewarded videos paying gems, each granted by the server after the video,
/// then a lock with a count-down; its result popup, the two reminders (free gems, the streak's bonus) and the
/// daily-streak button's opening of <see cref="StreakAdsPopUp"/>.
/// </summary>
public partial class AdHandler : Behaviour, ILobbyAdHandler
{
    public const string Placement = "FreeCoins_Home";
    public const string WatchedEvent = "OnFreeRewardAdWatched";
    public const string ReachabilityTag = nameof(AdHandler);
    public const string ScreenSuffix = "_FreeGems";
    public const string NoAdsToastKey = "key_ad_no_ads_available";
    public const string NoAdsMessageKey = "key_ad_no_ads_found";
    public const string CountDownMessageKey = "key_ad_next_free_gems";
    public const string RefusedLog = "Ad watch but unable to update to server ...contact to admin";
    public const string SessionCountKey = "ANALYTICS_GAME_SESSION_COUNT";

    /// <summary>Value the popup's OK and close buttons report (1 is another video).</summary>
    public const int CloseValue = 0;
    public const int WatchAnotherValue = 1;

    public AdContainer AdStatsSobj = AdContainer.Shared;
    // The popup chain reads the streak through this.
    AdContainer? ILobbyAdHandler.AdStatsSobj => AdStatsSobj;
    public PlayerStats playerStats = PlayerStats.Shared;
    public GameObject? NotificationPopUp;
    public GameObject? TypeTwoAdPopUp;
    public Sprite? CoinIcon;
    public Sprite? GemsIcon;
    public Sprite? AdMissingIcon;

    public bool isSoundChnaged;
    public bool isAdInprocess;
    public bool isQuitPopUpOpen;
    public Response? response;

    /// <summary>Epoch milliseconds now; tests fix it.</summary>
    public Func<long> nowMs = Authentication.TodaysTimestamp;

    /// <summary>Whether the game's server answers; the reachability checker by default.</summary>
    public Func<string, bool> connectionVerified = static tag => GameServer.Reachability?.CheckForInternet(tag) ?? false;

    // A reported video whose grant has not come back: another press waits for it.
    private bool _replyPending;
    private bool _popupOpen;
    private string _screenName = "";

    public bool IsPopupOpen => _popupOpen;

    /// <summary>"No ads available", in the player's language.</summary>
    public static string NoAdsToast => Localization.Translate(NoAdsToastKey);

    /// <summary>"OOPS....No ads found.\nPlease try again later", in the player's language.</summary>
    public static string NoAdsMessage => Lines(NoAdsMessageKey);

    /// <summary>"Next free gems in\n" (the count-down follows), in the player's language.</summary>
    public static string CountDownMessage => Lines(CountDownMessageKey);

    // The table writes a line break as the two characters "\n".
    private static string Lines(string key) => Localization.Translate(key).Replace("\\n", "\n", StringComparison.Ordinal);

    private AdTypeOnePopUp? Popup => NotificationPopUp != null ? NotificationPopUp.GetComponent<AdTypeOnePopUp>() : null;

    protected override void OnEnable()
    {
        SetNotification();
        LocalizationManager.LanguageChanged += SetNotification;
    }

    protected override void OnDisable() => LocalizationManager.LanguageChanged -= SetNotification;

    // ----- the free-gems button -----

    public void PlayVedioAd()
    {
        SoundManager.Instance?.playBtnSound();
        // A video already playing or being granted answers for this press too.
        if (isAdInprocess || _replyPending) return;
        var offer = AdStatsSobj.freeAdsRewards;
        if (offer?.rewards is not { Count: > 0 })
        {
            ShowToast.Instance?.ShowToastOnUiThread(NoAdsToast);
            ActivityIndicator.Instance?.DeActive();
            ShowAdPopUpResult(false);
            return;
        }
        ActivityIndicator.Instance?.Active();
        if (offer.timesToUnlockInMS - nowMs() < 1000)
        {
            offer.isUnlocked = true;
            SetNotification();
        }
        if (!offer.isUnlocked)
        {
            ActivityIndicator.Instance?.DeActive();
            ShowAdPopUpResult(false);
            return;
        }
        if (!connectionVerified(ReachabilityTag))
        {
            ActivityIndicator.Instance?.DeActive();
            AdRewardPopups.ShowNoInternet(NetworkFailOk);
            return;
        }
        if (SoundManager.MuteForVideo()) isSoundChnaged = true;
        isAdInprocess = true;
        if (AdsManager.Instance is { } ads) ads.ShowRewardedAds(AdCompleted, VedioAdCanceledForceFully, Placement, playerStats);
        else VedioAdCanceledForceFully(false);
    }

    private void NetworkFailOk() => AdRewardPopups.RestoreMusic(ref isSoundChnaged);

    public void VedioAdCanceledForceFully(bool flag)
    {
        if (flag)
        {
            AdCompleted(true);
            return;
        }
        // No video was shown: the next press may try again.
        isAdInprocess = false;
        AdRewardPopups.RestoreMusic(ref isSoundChnaged);
        ActivityIndicator.Instance?.DeActive();
    }

    public void AdCompleted(bool result)
    {
        // The video reports its end twice (completion and close): one video, one request.
        if (!isAdInprocess) return;
        isAdInprocess = false;
        if (!connectionVerified(ReachabilityTag))
            AdRewardPopups.ShowNoInternet(NetworkFailOk, HandleBackButton);
        else if (result && GameServer.Backend is { } backend)
        {
            AdsManager.SendAdEvent(e_AdType.Watched, Placement, playerStats);
            _replyPending = true;
            backend.LogEvents.LogEvent(new LogEventRequest(WatchedEvent), OnWatchedReply);
        }
        AdRewardPopups.RestoreMusic(ref isSoundChnaged);
        ActivityIndicator.Instance?.DeActive();
    }

    private void OnWatchedReply(LogEventResponse reply)
    {
        _replyPending = false;
        var result = reply.HasErrors ? null : GameJson.Deserialize<Response>(reply.JSONString, WatchedEvent)?.scriptData?.result;
        if (result is not { isSuccess: true, freeAdsRewards: { } offer })
        {
            Debug.LogError(RefusedLog + " " + (reply.Errors?.ToJsonString() ?? reply.JSONString));
            return;
        }
        offer.rewards ??= new();
        offer.timesToUnlockInMS += nowMs();
        AdStatsSobj.freeAdsRewards = offer;
        response = new Response { scriptData = new Response.ScriptData { result = result } };
        int gems = Math.Max(0, result.currentReward?.gems ?? 0);
        if (!IsDestroyed && gameObject.activeInHierarchy) ShowAdPopUpResult(true);
        playerStats.gems += gems;
        SetNotification();
        CustomAnalytics.SendEvent(e_Sdk_default_events.earn_virtual_currency, new Dictionary<string, object?>
        {
            ["virtual_currency_name"] = "gems",
            ["value"] = gems,
            ["source_of_income"] = Placement,
        });
        ZarvoAnalytics.Instance?.LogEvent("Ad_Watched", new ZarvoAnalyticsParameters
        {
            param1 = Placement,
            param10 = "Source",
            param14 = AdRewardPopups.Paid(0, playerStats.coins),
            param15 = AdRewardPopups.Paid(gems, playerStats.gems),
            param16 = AdRewardPopups.Paid(0, playerStats.tickets),
        });
    }

    // ----- the result popup -----

    public void ShowAdPopUpResult(bool isRecetWatchAd) => ShowAdPopUpResult(isRecetWatchAd, noAds: false);

    private void ShowAdPopUpResult(bool isRecetWatchAd, bool noAds)
    {
        if (NotificationPopUp == null || Popup is not { } popup) return;
        if (_popupOpen) ClosePopup();
        _popupOpen = true;
        BackButtonHandler.Instance.AddBackbuttonEvent(CloseFromBack);
        NotificationPopUp.SetActive(true);
        // The screen goes on the stack before the content: a count-down already over closes the popup at once.
        _screenName = SceneManager.GetActiveScene().name + ScreenSuffix;
        GameQuitAnalytics.instance.AddScreen(_screenName);

        var offer = AdStatsSobj.freeAdsRewards;
        var last = response?.scriptData?.result;
        if (noAds || offer?.rewards is not { Count: > 0 })
            popup.SetNotificationPopUp(AdMissingIcon, 0, NoAdsMessage, ButtonCalllBack, 0, 0, 0);
        else if (offer.isUnlocked)
        {
            int next = offer.currentAdIndex >= 0 && offer.currentAdIndex < offer.rewards.Count ? offer.rewards[offer.currentAdIndex]?.gems ?? 0 : 0;
            popup.SetNotificationPopUp(GemsIcon, last?.currentReward?.gems ?? 0, "", ButtonCalllBack,
                offer.adsCount - offer.currentAdIndex, next, 0);
        }
        else
            popup.SetNotificationPopUp(GemsIcon, isRecetWatchAd ? last?.currentReward?.gems ?? 0 : 0, CountDownMessage, ButtonCalllBack,
                0, 0, offer.timesToUnlockInMS);
    }

    private void CloseFromBack() => Popup?.ButtonClicked(CloseValue);

    public void ButtonCalllBack(int value)
    {
        ClosePopup();
        // Closed first, so that the next video's own popups and back actions come after this one's.
        if (value == WatchAnotherValue) PlayVedioAd();
    }

    private void ClosePopup()
    {
        if (!_popupOpen) return;
        _popupOpen = false;
        GameQuitAnalytics.instance.RemoveScreen(_screenName);
        if (NotificationPopUp != null) NotificationPopUp.SetActive(false);
        ActivityIndicator.Instance?.DeActive();
        BackButtonHandler.Instance.RemoveEvent(CloseFromBack);
    }

    // ----- the daily-streak button -----

    public void OnClickReward()
    {
        SoundManager.Instance?.playBtnSound();
        if (AdStatsSobj.dailyStreakRewards?.dailyRewards is not { Count: > 0 })
        {
            ShowToast.Instance?.ShowToastOnUiThread(NoAdsToast);
            ShowAdPopUpResult(false, noAds: true);
        }
        else
        {
            ActivityIndicator.Instance?.Active();
            var streak = TypeTwoAdPopUp != null ? TypeTwoAdPopUp.GetComponent<StreakAdsPopUp>() : null;
            streak?.Init(AdStatsSobj, playerStats, true);
        }
        ActivityIndicator.Instance?.DeActive();
    }

    // ----- reminders -----

    public void SetNotification()
    {
        var offer = AdStatsSobj.freeAdsRewards;
        // No offer from a login yet (or one without videos): nothing to remind of, rather than a reminder due in 1970.
        if (offer?.rewards is not { Count: > 0 }) return;
        long now = nowMs();
        var localNow = DateTimeOffset.FromUnixTimeMilliseconds(now).ToLocalTime();
        // An unlock moment already passed counts as unlocked: a reminder is never due in the past.
        var freeAt = offer.isUnlocked || offer.timesToUnlockInMS <= now
            ? localNow.AddMinutes(30)
            : localNow.AddMilliseconds(offer.timesToUnlockInMS - now);
        LocalNotificationHandler.FireEvent(new LocalNotificationArgs
        {
            eventType = LocalNotificationHandler.e_NotificationEventType.FreeCoinsOrGems,
            eventFireTime = LocalNotificationArgs.FireTimeText(freeAt),
            message = Localization.Translate("key_localnotification_freecoins"),
            title = Localization.Translate("key_localnotification_freecoins_title"),
        });

        long hours = (long)Math.Floor((AdStatsSobj.streakEndTime - DateTime.UnixEpoch.AddMilliseconds(now)).TotalHours);
        if (hours < 6) return;
        LocalNotificationHandler.FireEvent(new LocalNotificationArgs
        {
            eventType = LocalNotificationHandler.e_NotificationEventType.BonusRewards,
            eventFireTime = LocalNotificationArgs.FireTimeText(localNow.AddHours(hours - 5)),
            message = Localization.Translate("key_localnotification_bonusreward"),
            title = Localization.Translate("key_localnotification_bonusreward_title"),
        });
    }

    // ----- the quit question (the back key of the no-internet popup after a video) -----

    public void HandleBackButton()
    {
        if (isQuitPopUpOpen) return;
        isQuitPopUpOpen = AdRewardPopups.ShowQuit(() => isQuitPopUpOpen = false);
    }
}
