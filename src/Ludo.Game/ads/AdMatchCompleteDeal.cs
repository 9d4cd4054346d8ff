using System.Collections;
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Match;
using Ludo.Game.Platform.Ads;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Ads;

/// <summary>
/// The match-complete deal on the result screen: the rewards the server offers for one rewarded video,
/// counted down to the server's end on the steady clock. Claiming plays the video, tells the server it
/// was watched and adds what the server grants to the wallet; closing, the end of the time or a finished
/// claim hand back to the result screen, once.
/// </summary>
public class AdMatchCompleteDeal : Behaviour
{
    public const string ScreenName = "AdMatchCompleteDeal";
    public const string ReachabilityTag = "AdMatchCompleteDeal";
    public const string Placement = nameof(MediationVideoAdsWrapper.AdPlacementNamesVideo.ResultScreen_Deal);
    public const string WatchedEvent = "OnMatchCompleteDealAdWatched";
    public const string NotGrantedKey = "key_deal_ad_not_granted";
    public const float CompletedDelay = 1.2f;

    /// <summary>What a claim needs beyond the video: the report to reach the server before the deal's end.</summary>
    public const float ReportAllowanceSeconds = 1f;

    /// <summary>The distance between the centres of two rewards shown side by side.</summary>
    public const float RewardSpacing = 205f;

    public Text? DealHeader_text, DealTag_text, DealLeftTime_Text;
    public Text? Reward_Coin_text, Reward_Gems_text, Reward_XP_text, Reward_Tickets_text;
    public GameObject? Reward_Coin, Reward_Gems, Reward_XP, Reward_Tickets;
    public GameObject? CoinsAnimation, GemsAnimation, XPAnimation, TicketAnimation;
    public Button? closeButton, ClaimBtn;

    /// <summary>The result screen's continuation; always called with false.</summary>
    public Action<bool>? dealCompleteCallback;
    public PlayerStats playerStatsSobj = PlayerStats.Shared;
    public float closeDelay = 2f;
    public int closeTweenID = -1;
    public bool isQuitPopUpOpen, isSoundChnaged;
    public AdDealResponse? _Rresponse;

    /// <summary>The seconds the panel shows.</summary>
    public double _Second;

    /// <summary>Whether the game's server answers; the reachability checker by default.</summary>
    public Func<string, bool> connectionVerified = static tag => GameServer.Reachability?.CheckForInternet(tag) ?? false;

    private Routine? _visibleCountdown;
    private bool _claimInProgress;

    // The result screen goes on once per deal, whichever way it ends (close pressed while a finished claim waits its 1.2 s).
    private bool _ended;

    protected override void OnEnable()
    {
        Debug.Log("AdMatchCompleteDeal: shown");
        if (closeButton == null) return;
        closeButton.gameObject.SetActive(false);
        var close = closeButton.gameObject;
        closeTweenID = Tween.Value(gameObject, 0f, 10f, closeDelay).SetOnComplete(() =>
        {
            close.SetActive(true);
            closeTweenID = -1;
        }).id;
    }

    protected override void OnDisable()
    {
        StopVisible();
        if (closeTweenID != -1)
        {
            Tween.Cancel(closeTweenID);
            closeTweenID = -1;
        }
    }

    /// <summary>Shows the deal and keeps the result screen's continuation; the panel is already shown.</summary>
    public void SetAdMatchCompleteDeal(MatchCompleteDeal deal, Action<bool> callback)
    {
        GameQuitAnalytics.instance.AddScreen(ScreenName);
        dealCompleteCallback = callback;
        _ended = false;
        _claimInProgress = false;
        HandleClaimBtn(true);
        StartCountdown(deal);
        foreach (var g in new[] { Reward_Coin, Reward_Gems, Reward_XP, Reward_Tickets, CoinsAnimation, GemsAnimation, XPAnimation, TicketAnimation })
            g?.SetActive(false);
        var rewards = deal.totalRewards ?? [];
        foreach (var r in rewards) ShowReward(r);
        if (HeaderKey(rewards.Select(r => r.type)) is { } key && DealHeader_text != null) DealHeader_text.localizationKey = key;
        ArrangeRewards();
    }

    // The shown rewards side by side, centred in their row.
    private void ArrangeRewards()
    {
        var shown = new[] { Reward_Coin, Reward_Gems, Reward_XP, Reward_Tickets }.Where(g => g is { activeSelf: true }).ToList();
        for (int i = 0; i < shown.Count; i++)
        {
            if (shown[i]!.rectTransform is not { } rt) continue;
            rt.anchoredPosition = new System.Numerics.Vector2((i - (shown.Count - 1) / 2f) * RewardSpacing, rt.anchoredPosition.Y);
        }
    }

    private void ShowReward(TotalReward entry)
    {
        int value = entry.reward?.value ?? 0;
        if (value <= 0) return;
        var (group, text, shown) = entry.type switch
        {
            "xp" => (Reward_XP, Reward_XP_text, Whole(value)),
            "gems" => (Reward_Gems, Reward_Gems_text, Whole(value)),
            "coins" => (Reward_Coin, Reward_Coin_text, FormatingUtility.minifyLong(value)),
            "undo" => (Reward_Tickets, Reward_Tickets_text, FormatingUtility.minifyLong(value)),
            _ => (null, null, ""),
        };
        if (group is null) return;
        group.SetActive(true);
        if (text != null) text.text = shown;
    }

    /// <summary>The header's key for the reward types on offer (whatever their amounts); null leaves the header as it is.</summary>
    public static string? HeaderKey(IEnumerable<string?> types)
    {
        var set = types.ToHashSet();
        bool coins = set.Contains("coins"), gems = set.Contains("gems"), xp = set.Contains("xp");
        if (coins && xp) return "key_deal_ad_xp_coin_header";
        if (gems && xp) return "key_deal_ad_xp_gems_header";
        if (xp) return "key_deal_ad_coin_tag";
        if (coins) return "key_deal_ad_coin_header";
        if (gems) return "key_deal_ad_gems_header";
        return null;
    }

    /// <summary>
    /// Whether the deal can still be won: the server's end time leaves room for the longest rewarded video and the
    /// report of it. The result screen offers no deal that would end while its video plays.
    /// </summary>
    public static bool LeavesTimeForAVideo(MatchCompleteDeal deal) =>
        deal.SecondsLeft(Time.realtimeSinceStartupAsDouble) >= AdsMediationServices.Current.LongestRewardedVideoSeconds + ReportAllowanceSeconds;

    // ----- the countdown -----

    // On the steady clock: the server's end for a deal it sent (the record's arrival and the time it carries), else
    // the shown time and the deal's own seconds. Slow frames, a video in between and a changed system clock move
    // neither.
    private double _startsAt, _endsAt, _dealSeconds;
    private bool _aligned;

    private static double Now => Time.realtimeSinceStartupAsDouble;

    /// <summary>Seconds left until the deal ends, now.</summary>
    public double SecondsLeftNow => _endsAt - Now;

    private void StartCountdown(MatchCompleteDeal deal)
    {
        _aligned = deal.arrivedAt is not null;
        _startsAt = deal.arrivedAt ?? Now;
        _dealSeconds = deal.endTime / 1000.0;
        // A deal counted from when it shows ends on its last whole step.
        _endsAt = _startsAt + (_aligned ? _dealSeconds : Math.Ceiling(_dealSeconds - 1e-6));
        StartVisible();
    }

    private void StartVisible()
    {
        StopVisible();
        _visibleCountdown = StartCoroutine(CountDown());
    }

    private void StopVisible()
    {
        if (_visibleCountdown is null) return;
        StopCoroutine(_visibleCountdown);
        _visibleCountdown = null;
    }

    /// <summary>
    /// The seconds shown at <paramref name="now"/>: one less than those left at once, then one less each second,
    /// on 0 for the last second. Counted to the server's end the seconds left are rarely whole: the whole seconds
    /// show, stepping down as the end comes a whole number of seconds nearer. A deal of its own counts its seconds,
    /// fractions and all, from when it shows.
    /// </summary>
    private double Shown(double now)
    {
        const double epsilon = 1e-6;
        double shown = _aligned
            ? Math.Ceiling(_endsAt - now - epsilon) - 1
            : _dealSeconds - Math.Floor(now - _startsAt + epsilon) - 1;
        return Math.Max(0, shown);
    }

    private IEnumerator CountDown()
    {
        double? last = null;
        while (true)
        {
            double now = Now;
            if (now >= _endsAt - 1e-6)
            {
                Debug.Log("Ad wait timer get expire");
                _visibleCountdown = null;
                HandleTimerExpire();
                yield break;
            }
            _Second = Shown(now);
            if (_Second != last && DealLeftTime_Text != null) DealLeftTime_Text.text = _Second.ToString(CultureInfo.InvariantCulture);
            last = _Second;
            yield return null;
        }
    }

    // ----- the buttons -----

    public void HandleClaimBtn(bool show) => ClaimBtn?.gameObject.SetActive(show);

    public void OnClickClaim()
    {
        if (_ended) return;
        HandleClaimBtn(false);
        SoundManager.Instance?.playBtnSound();
        ActivityIndicator.Instance?.Active();
        if (closeTweenID != -1)
        {
            Tween.Cancel(closeTweenID);
            closeTweenID = -1;
            closeButton?.gameObject.SetActive(true);
        }
        if (!connectionVerified(ReachabilityTag))
        {
            ActivityIndicator.Instance?.DeActive();
            OnNoInternetAvailable();
            return;
        }
        // The count stands still on screen while the video plays; the deal's end does not move.
        StopVisible();
        _claimInProgress = true;
        if (SoundManager.MuteForVideo()) isSoundChnaged = true;
        if (AdsManager.Instance is { } ads) ads.ShowRewardedAds(AdCompleted, VedioAdCanceledForceFully, Placement, playerStatsSobj);
        else VedioAdCanceledForceFully(false);
    }

    public void OnClickClose()
    {
        SoundManager.Instance?.playBtnSound();
        StopVisible();
        if (!End()) return;
        IntestitialAdsHandler.instance?.ShowInterstitialAd(IntestitialAdsHandler.e_AdPlacement.Result);
    }

    // ----- the video's reports -----

    public void AdCompleted(bool result)
    {
        // The reward report and the close report of one video: only the first counts.
        if (!_claimInProgress) return;
        _claimInProgress = false;
        HandleClaimBtn(false);
        if (!connectionVerified(ReachabilityTag)) OnNoInternetAvailable();
        else if (result)
        {
            AdsManager.SendAdEvent(e_AdType.Watched, Placement, playerStatsSobj);
            if (GameServer.Backend is { } backend) backend.LogEvents.LogEvent(new LogEventRequest(WatchedEvent), OnDealReply);
            else Debug.LogError("AdMatchCompleteDeal: no backend to report the watched video to");
        }
        Invoke(nameof(DealCompleted), CompletedDelay);
        RestoreMusic();
        ActivityIndicator.Instance?.DeActive();
    }

    public void VedioAdCanceledForceFully(bool watched)
    {
        if (watched)
        {
            AdCompleted(true);
            return;
        }
        _claimInProgress = false;
        HandleClaimBtn(true);
        RestoreMusic();
        ActivityIndicator.Instance?.DeActive();
        if (SecondsLeftNow > 0) StartVisible();
        else
        {
            StopVisible();
            End();
        }
    }

    public void DealCompleted() => End();

    public void HandleTimerExpire()
    {
        if (!End()) return;
        IntestitialAdsHandler.instance?.ShowInterstitialAd(IntestitialAdsHandler.e_AdPlacement.Result);
    }

    // Hands back to the result screen; false when the deal had already ended.
    private bool End()
    {
        if (_ended) return false;
        _ended = true;
        CancelInvoke(nameof(DealCompleted));
        GameQuitAnalytics.instance.RemoveScreen(ScreenName);
        dealCompleteCallback?.Invoke(false);
        return true;
    }

    // ----- the server's answer -----

    // The answer may come after the panel has handed back (or its scene is gone): what the server paid
    // still goes into the wallet, only the animations are left out.
    private void OnDealReply(LogEventResponse response)
    {
        Debug.Log("AdMatchCompleteDeal: " + response.JSONString);
        var reply = response.HasErrors ? null : GameJson.Deserialize<AdDealResponse>(response.JSONString, WatchedEvent);
        _Rresponse = reply;
        if (reply?.scriptData?.result is not { isSuccess: true } result)
        {
            Debug.LogError("Ad watch but unable to update to server ...contact to admin: " + response.JSONString);
            ShowToast.Instance?.ShowToastOnUiThread(Localization.Translate(NotGrantedKey));
            return;
        }
        var stats = playerStatsSobj;
        foreach (var entry in result.rewardedData ?? [])
        {
            int value = Math.Max(0, entry.reward?.value ?? 0);
            switch (entry.type)
            {
                case "xp":
                    stats.xp += value;
                    Play(XPAnimation);
                    SendEarned("xp", value);
                    break;
                case "gems":
                    stats.gems += value;
                    Play(GemsAnimation);
                    SendEarned("gems", value);
                    SendAdWatched("0_" + stats.coins, value + "_" + stats.gems, "0_" + stats.tickets);
                    break;
                case "coins":
                    stats.coins += value;
                    Play(CoinsAnimation);
                    SendEarned("coins", value);
                    SendAdWatched(value + "_" + stats.coins, "0_" + stats.gems, "0_" + stats.tickets);
                    break;
                case "undo":
                    stats.tickets += value;
                    Play(TicketAnimation);
                    SendEarned("tickets", value);
                    SendAdWatched("0_" + stats.coins, "0_" + stats.gems, value + "_" + stats.tickets);
                    break;
            }
        }
    }

    private void Play(GameObject? animation)
    {
        if (IsDestroyed || animation == null) return;
        // Off and on again plays it from its start.
        animation.SetActive(false);
        animation.SetActive(true);
    }

    private static void SendEarned(string currency, int value) =>
        CustomAnalytics.SendEvent(e_Sdk_default_events.earn_virtual_currency, new Dictionary<string, object?>
        {
            ["virtual_currency_name"] = currency,
            ["value"] = value,
            ["source_of_income"] = Placement,
        });

    private static void SendAdWatched(string coins, string gems, string tickets) =>
        ZarvoAnalytics.Instance?.LogEvent("Ad_Watched", new ZarvoAnalyticsParameters
        {
            param1 = Placement,
            param10 = "Source",
            param14 = coins,
            param15 = gems,
            param16 = tickets,
        });

    // ----- no internet -----

    public void OnNoInternetAvailable()
    {
        BackButtonHandler.Instance.AddBackbuttonEvent(HandleBackButton);
        if (PopUpManager.Instance is not { } popups) return;
        popups.ShowNoInternet("key_ok", OnNetworkFailOKClicked);
    }

    public void OnNetworkFailOKClicked(int _)
    {
        RestoreMusic();
        PopUpManager.Instance?.Hide();
        BackButtonHandler.Instance.RemoveLatestEvent();
    }

    public void HandleBackButton()
    {
        if (isQuitPopUpOpen || PopUpManager.Instance is not { } popups) return;
        isQuitPopUpOpen = true;
        popups.ShowQuitQuestion("key_quit_general_msg", HandleQuitPopUp);
    }

    public void HandleQuitPopUp(int btnId)
    {
        if (btnId == 1) Application.Quit();
        else if (btnId == 2) PopUpManager.Instance?.Hide();
        isQuitPopUpOpen = false;
    }

    protected override void OnApplicationPause(bool pause) => GameQuitAnalytics.instance.SendQuitReport(playerStatsSobj, pause);

    private void RestoreMusic()
    {
        if (!isSoundChnaged) return;
        isSoundChnaged = false;
        SoundManager.Instance?.EnableMusic();
    }

    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);
}
