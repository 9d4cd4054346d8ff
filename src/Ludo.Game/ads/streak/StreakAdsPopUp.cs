/*
 * Runs the ad streak popup from opening to reward. Init stores the container and the player's
 * stats, starts the count-down, fills the slots and shows the panel. A press on a slot goes
 * through OnClickWatchAd to AdCompleted, which reports the video to the server, and OnWatchedReply
 * then credits the stats, stores the new streak state and calls Init again to redraw. A grand
 * reward follows after a delay through ShowBonusReward. Two flags, isAdInprocess and then
 * _replyPending, cover the span from press to reply, so a second video cannot start in between.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Ads.Streak;

/// <summary>
/// The daily ad streak: the day's three slots, each paying after its video once the server grants it, the
/// day's grand reward with the third (shown on the bonus panel), and the count-down to the streak window's end.
/// </summary>
public partial class StreakAdsPopUp : Behaviour
{
    public const string Placement = "AdStreak_Home";
    public const string WatchedEvent = "OnDailyStreakRewardAdWatched";
    public const string ReachabilityTag = nameof(StreakAdsPopUp);
    public const string ScreenSuffix = "_StrakAdsPopUp";
    public const string EndedTimerText = "00H 00M 00S";
    public const float RewardAnimSeconds = 2f, BonusDelaySeconds = 1.5f;

    public GameObject? firstStrekAdCheck, secondStrekAdCheck, thirdStrekAdCheck;
    public GameObject? firstStrekAdNum, secondStrekAdNum, thirdStrekAdNum;
    public StreakAdsButtonHandler? firstStreakButtonHandler, secondStreakButtonHandler, thirdStreakButtonHandler;
    public GameObject? coinsGrandRewardObj, gemsGrandRewardObj, ticketsGrandRewardObj;
    public Text? coinsGrandRewardText, gemsGrandRewardText, ticketsGrandRewardText;
    public Text? timerText;
    public Text? refreshesInText;
    public GameObject? watchAdsObj;
    public GameObject? yourdailyRewardTextObj;
    public GameObject? myPanel;
    public GameObject? shadow;
    public GameObject? gemsRewardAnim, coinsRewardAnim, ticketsRewardAnim;

    /// <summary>The ticket burst: as many of its pieces show as the slot paid tickets.</summary>
    public GameObject? ticketParticleSystem;

    public GameObject? bonusPanel;
    public GameObject? bonusRewardCoinsObj, bonusRewardGemsObj, bonusRewardTicketsObj;
    public Text? bonusRewardCoinsText, bonusRewardGemsText, bonusRewardTicketsText;
    public Button? bonusRewardOkButton;
    public BannerAdHandler? banner;

    public AdContainer? adContainer;
    public PlayerStats? playerStats;
    /// <summary>
    /// Set when muting for a video reported a change, and handed by reference to RestoreMusic on
    /// the ways out of a video.
    /// </summary>
    public bool isSoundChnaged;
    public bool isAdInprocess;
    public bool isQuitPopUpOpen;
    public Response? response;

    /// <summary>UTC now; tests fix it.</summary>
    public Func<DateTime> utcNow = static () => DateTime.UtcNow;

    /// <summary>Whether the game's server answers; the reachability checker by default.</summary>
    public Func<string, bool> connectionVerified = static tag => GameServer.Reachability?.CheckForInternet(tag) ?? false;

    private Routine? _timer;
    /// <summary>
    /// True from Show until OnClickClose. Delayed work checks it to learn whether there is still a
    /// popup to draw on.
    /// </summary>
    private bool _shown;
    /// <summary>
    /// True from sending WatchedEvent until its reply arrives; it takes over from isAdInprocess,
    /// which AdCompleted has cleared by then.
    /// </summary>
    private bool _replyPending;
    /// <summary>
    /// Kept from the opening so that closing removes the very name that was added, even if the
    /// active scene has changed since.
    /// </summary>
    private string _screenName = "";

    public bool IsShown => _shown;

    /// <summary>
    /// Serves both the first opening and the redraw after a granted video. The redraw passes false
    /// for shouldAddBackButton, which leaves the back button's handlers as they are.
    /// </summary>
    public void Init(AdContainer container, PlayerStats stats, bool shouldAddBackButton)
    {
        adContainer = container;
        playerStats = stats;
        if (shouldAddBackButton)
        {
            // Removing before adding keeps a repeated opening from registering the close handler
            // twice.
            BackButtonHandler.Instance.RemoveEvent(OnClickClose);
            BackButtonHandler.Instance.AddBackbuttonEvent(OnClickClose);
        }
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        SetupTimer();
        Fill(container.dailyStreakRewards);
        Show();
    }

    private void Fill(DailyStreakRewards? streak)
    {
        // The grand reward objects are hidden first, so a currency missing from the new day does
        // not stay visible from the previous fill.
        foreach (var o in new[] { coinsGrandRewardObj, gemsGrandRewardObj, ticketsGrandRewardObj }) o?.SetActive(false);
        var days = streak?.dailyRewards;
        // The day index comes from outside and is checked against the list before use. Without a
        // valid day the method logs and leaves the slots, checks and captions as they were.
        if (streak is null || days is null || streak.currentDayIndex < 0 || streak.currentDayIndex >= days.Count || days[streak.currentDayIndex] is not { } day)
        {
            Debug.LogError("The daily streak has no day " + (streak?.currentDayIndex.ToString(CultureInfo.InvariantCulture) ?? "at all"));
            return;
        }
        // Counts the slots already claimed: 0 to 2 names the slot to watch now, and 3 or more
        // means the day is done, which also keeps the grand reward hidden.
        int index = streak.currentSlotIndex;
        if (index <= 2)
            foreach (var entry in day.grandReward ?? new())
            {
                var (obj, text) = GrandObjects(entry?.type);
                if (obj is null) continue;
                // The entry cannot be null here, because a null type yields no object and the loop
                // has already moved on.
                if (text != null) text.text = "X" + Amount(entry!.reward?.value ?? 0);
                obj.SetActive(true);
            }
        if (index < 0) return;

        var slots = day.rewardStreak?.slots ?? new();
        var buttons = new[] { firstStreakButtonHandler, secondStreakButtonHandler, thirdStreakButtonHandler };
        var checks = new[] { firstStrekAdCheck, secondStrekAdCheck, thirdStrekAdCheck };
        var numbers = new[] { firstStrekAdNum, secondStrekAdNum, thirdStrekAdNum };
        for (int i = 0; i < 3; i++)
        {
            // With index 1, slot 0 is CLAIMED, slot 1 UNLOCKED and slot 2 LOCKED; the check shows
            // on slot 0 and the numbers on slots 1 and 2. With index 3 all three are CLAIMED.
            var status = i < index ? StreakStatus.CLAIMED : i == index ? StreakStatus.UNLOCKED : StreakStatus.LOCKED;
            // A day with fewer than three slots still sets up all three buttons, the missing ones
            // with no type and the value 0.
            var slot = i < slots.Count ? slots[i] : null;
            buttons[i]?.SetUp(status, slot?.type, slot?.reward?.value ?? 0);
            checks[i]?.SetActive(i < index);
            numbers[i]?.SetActive(i >= index);
        }
        bool open = index < 3;
        if (refreshesInText != null) refreshesInText.text = Localization.Translate(open ? "key_refreshes_in" : "key_come_back_in");
        watchAdsObj?.SetActive(open);
        yourdailyRewardTextObj?.SetActive(open);
    }

    private (GameObject? obj, Text? text) GrandObjects(string? type) => type switch
    {
        "coins" => (coinsGrandRewardObj, coinsGrandRewardText),
        "gems" => (gemsGrandRewardObj, gemsGrandRewardText),
        "tickets" => (ticketsGrandRewardObj, ticketsGrandRewardText),
        _ => (null, null),
    };

    private void Show()
    {
        // Runs once per opening. A redraw of an open popup skips it, so the screen is not
        // registered again and the panel does not shrink to zero and grow anew.
        if (!_shown)
        {
            _shown = true;
            _screenName = SceneManager.GetActiveScene().name + ScreenSuffix;
            GameQuitAnalytics.instance.AddScreen(_screenName);
            if (myPanel != null) myPanel.transform.localScale = Vector3.Zero;
        }
        shadow?.SetActive(true);
        if (myPanel != null)
        {
            myPanel.SetActive(true);
            Tween.Cancel(myPanel);
            Tween.Scale(myPanel, Vector3.One, 0.3f).SetEase(Ease.OutBack);
        }
        banner?.ShowBanerAd("Banner_All", "StrakAdsPopUp");
    }

    // ----- the timer -----

    public void SetupTimer()
    {
        // Without a container the end time is the default date, far in the past, so the remainder
        // is negative and the ended text is shown.
        double remaining = ((adContainer?.streakEndTime ?? default) - utcNow()).TotalSeconds;
        // The old count-down is stopped first, otherwise two coroutines would write to the same
        // text after a redraw.
        if (_timer is not null) StopCoroutine(_timer);
        _timer = null;
        if (timerText == null) return;
        timerText.gameObject.SetActive(true);
        timerText.text = StreakTimeFormat(remaining);
        if (remaining > 0) _timer = StartCoroutine(Timer(remaining));
        else timerText.text = EndedTimerText;
    }

    private IEnumerator Timer(double seconds)
    {
        while (seconds > 0)
        {
            // The value is lowered before it is written. Starting from 2.5, the passes write 1, 0
            // and 0 seconds (the last from -0.5, raised to zero by the format), and after the
            // third wait the text is hidden.
            seconds -= 1;
            if (timerText != null) timerText.text = StreakTimeFormat(seconds);
            yield return new WaitForSecondsRealtime(1f);
        }
        timerText?.gameObject.SetActive(false);
        _timer = null;
    }

    /// <summary>Hours of the day (whole days dropped), minutes and seconds, as "01H 02M 05S".</summary>
    public static string StreakTimeFormat(double seconds)
    {
        // Fractions are cut and negative values become 0. For example, 93784 seconds is 26 hours,
        // 3 minutes and 4 seconds, and the hours modulo 24 give "02H 03M 04S".
        long s = (long)Math.Max(0, Math.Truncate(seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{s / 3600 % 24:00}H {s / 60 % 60:00}M {s % 60:00}S");
    }

    // ----- a slot's video -----

    public void OnClickWatchAd()
    {
        SoundManager.Instance?.playBtnSound();
        // A video already playing or being granted answers for this press too.
        if (isAdInprocess || _replyPending) return;
        ActivityIndicator.Instance?.Active();
        if (!connectionVerified(ReachabilityTag))
        {
            ActivityIndicator.Instance?.DeActive();
            AdRewardPopups.ShowNoInternet(() => AdRewardPopups.RestoreMusic(ref isSoundChnaged));
            return;
        }
        // The flag is only ever raised here, so a change still waiting to be restored is not
        // forgotten when this call mutes nothing.
        if (SoundManager.MuteForVideo()) isSoundChnaged = true;
        // Must be set before the ad is requested: AdCompleted ignores a result that arrives while
        // the flag is down.
        isAdInprocess = true;
        if (AdsManager.Instance is { } ads) ads.ShowRewardedAds(AdCompleted, VedioAdCanceledForceFully, Placement, playerStats);
        else VedioAdCanceledForceFully(false);
    }

    /// <summary>
    /// With true nothing is reset and the attempt stays in progress; with false the attempt ends
    /// and the flag, indicator and music are put back.
    /// </summary>
    public void VedioAdCanceledForceFully(bool flag)
    {
        if (flag) return;
        // No video was shown: the slot can be tried again.
        isAdInprocess = false;
        ActivityIndicator.Instance?.DeActive();
        AdRewardPopups.RestoreMusic(ref isSoundChnaged);
    }

    public void AdCompleted(bool result)
    {
        // A repeated completion, or one after a cancellation, stops here, so one attempt reports
        // at most one watched video.
        if (!isAdInprocess) return;
        isAdInprocess = false;
        if (!connectionVerified(ReachabilityTag))
            AdRewardPopups.ShowNoInternet(() => AdRewardPopups.RestoreMusic(ref isSoundChnaged));
        else if (result && GameServer.Backend is { } backend)
        {
            AdsManager.SendAdEvent(e_AdType.Watched, Placement, playerStats);
            // Raised before the request goes out, so that a reply delivered during the call itself
            // is not overwritten by a late true.
            _replyPending = true;
            backend.LogEvents.LogEvent(new LogEventRequest(WatchedEvent), OnWatchedReply);
        }
        else if (!result) Debug.Log("Ad watch result is FALSE");
        AdRewardPopups.RestoreMusic(ref isSoundChnaged);
        ActivityIndicator.Instance?.DeActive();
    }

    /// <summary>
    /// Credits the slot from the server's reply. The crediting does not depend on the popup being
    /// open, so a reply after closing still reaches the stats; just the animation and the redraw
    /// look at the popup's state.
    /// </summary>
    private void OnWatchedReply(LogEventResponse reply)
    {
        // Cleared before the reply is judged, so a refused or unreadable one leaves the slot free
        // for another try.
        _replyPending = false;
        var result = reply.HasErrors ? null : GameJson.Deserialize<Response>(reply.JSONString, WatchedEvent)?.scriptData?.result;
        if (result is not { isSuccess: true } || adContainer is null || playerStats is null)
        {
            Debug.LogError(AdHandler.RefusedLog + " " + (reply.Errors?.ToJsonString() ?? reply.JSONString));
            return;
        }
        response = new Response { scriptData = new Response.ScriptData { result = result } };
        var stats = playerStats;
        string? type = result.currentReward?.type;
        // A missing or negative amount counts as 0, so a reply cannot lower a balance.
        int v = Math.Max(0, result.currentReward?.reward?.value ?? 0);
        GameObject? anim = null;
        switch (type)
        {
            case "gems": anim = gemsRewardAnim; stats.gems += v; break;
            case "coins": anim = coinsRewardAnim; stats.coins += v; break;
            case "tickets":
                anim = ticketsRewardAnim;
                SetTicketBurst(v);
                stats.tickets += v;
                break;
            // An unknown currency is neither credited, animated nor reported, but the new streak
            // state and the grand reward below are still handled.
            default: type = null; break;
        }
        if (type is not null)
        {
            if (anim != null && !IsDestroyed)
            {
                anim.SetActive(true);
                Tween.DelayedCall(anim, RewardAnimSeconds, () => anim.SetActive(false));
            }
            CustomAnalytics.SendEvent(e_Sdk_default_events.earn_virtual_currency, new Dictionary<string, object?>
            {
                ["virtual_currency_name"] = type,
                ["value"] = v,
                ["source_of_income"] = Placement,
            });
            ZarvoAnalytics.Instance?.LogEvent("Ad_Watched", new ZarvoAnalyticsParameters
            {
                param1 = Placement,
                param10 = "Source",
                param14 = AdRewardPopups.Paid(type == "coins" ? v : 0, stats.coins),
                param15 = AdRewardPopups.Paid(type == "gems" ? v : 0, stats.gems),
                param16 = AdRewardPopups.Paid(type == "tickets" ? v : 0, stats.tickets),
            });
        }
        // Has to come before the Init call at the end, which fills the slots from the container. A
        // reply without a state keeps the old one.
        if (result.dailyStreakRewards is { } state) adContainer.dailyStreakRewards = state;
        if (result.isGrandReward)
        {
            var grand = result.grandReward ?? new();
            // The server paid the grand reward with the slot: the wallet takes it even if the popup is gone by then.
            Tween.DelayedCall(BonusDelaySeconds, () => ShowBonusReward(grand, stats));
        }
        if (!IsDestroyed && _shown) Init(adContainer, stats, false);
    }

    private void SetTicketBurst(int count)
    {
        if (ticketParticleSystem == null) return;
        var t = ticketParticleSystem.transform;
        // Shows the first count children and hides the rest: 3 tickets light children 0 to 2, and
        // a count above the number of children lights them all.
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(i < count);
    }

    // ----- the grand reward -----

    public void ShowBonusReward(List<GrandReward> grandReward, PlayerStats stats)
    {
        // Decided once at the start. When false, the loop still credits the stats but touches no
        // objects, and the panel stays closed.
        bool visible = !IsDestroyed && _shown && bonusPanel != null;
        var objects = new[] { bonusRewardCoinsObj, bonusRewardGemsObj, bonusRewardTicketsObj };
        if (visible)
        {
            foreach (var o in objects)
                if (o != null)
                {
                    o.transform.localScale = Vector3.Zero;
                    o.SetActive(false);
                }
            if (bonusRewardOkButton != null) bonusRewardOkButton.transform.localScale = Vector3.Zero;
        }
        foreach (var entry in grandReward)
        {
            int amount = Math.Max(0, entry?.reward?.value ?? 0);
            (GameObject? obj, Text? text, float delay) = entry?.type switch
            {
                "coins" => (bonusRewardCoinsObj, bonusRewardCoinsText, 1f),
                "gems" => (bonusRewardGemsObj, bonusRewardGemsText, 1.3f),
                "tickets" => (bonusRewardTicketsObj, bonusRewardTicketsText, 1.3f),
                _ => ((GameObject?)null, (Text?)null, 0f),
            };
            switch (entry?.type)
            {
                case "coins": stats.coins += amount; break;
                case "gems": stats.gems += amount; break;
                case "tickets": stats.tickets += amount; break;
                // Continues the loop over the entries, so a null entry or an unknown type is
                // passed over without credit or display.
                default: continue;
            }
            if (!visible) continue;
            if (obj != null)
            {
                obj.SetActive(true);
                if (text != null) text.text = "X" + Amount(amount);
                // Each scale lasts 0.3 seconds after its delay, so coins are full at 1.3 seconds
                // and gems and tickets at 1.6, just when the OK button starts to grow.
                Tween.Scale(obj, Vector3.One, 0.3f).SetDelay(delay).SetEase(Ease.OutBack);
            }
        }
        if (!visible) return;
        // The OK button comes in after the amounts, also for a grand reward without entries (else the panel could not be closed by a tap).
        if (bonusRewardOkButton != null)
            Tween.Scale(bonusRewardOkButton.gameObject, Vector3.One, 0.3f).SetDelay(1.6f).SetEase(Ease.OutBack);
        BackButtonHandler.Instance.RemoveEvent(OnBonusRewardOkClicked);
        BackButtonHandler.Instance.AddBackbuttonEvent(OnBonusRewardOkClicked);
        // The panel is known to exist here, since visible includes that check.
        bonusPanel!.SetActive(true);
    }

    /// <summary>
    /// Just puts the panel away, as ShowBonusReward has already credited the amounts. OnClickClose
    /// calls it too, and the check for an open panel makes that harmless when no bonus is showing.
    /// </summary>
    public void OnBonusRewardOkClicked()
    {
        if (bonusPanel == null || !bonusPanel.activeSelf) return;
        foreach (var o in new[] { coinsGrandRewardObj, gemsGrandRewardObj, ticketsGrandRewardObj }) o?.SetActive(false);
        bonusPanel.SetActive(false);
        BackButtonHandler.Instance.RemoveEvent(OnBonusRewardOkClicked);
    }

    // ----- closing -----

    public void OnClickClose()
    {
        if (!_shown) return;
        // Cleared first, so a second close does nothing and the end of the closing animation can
        // tell whether the popup was opened again.
        _shown = false;
        GameQuitAnalytics.instance.RemoveScreen(_screenName);
        SoundManager.Instance?.playBtnSound();
        OnBonusRewardOkClicked();
        BackButtonHandler.Instance.RemoveEvent(OnClickClose);
        if (_timer is not null) StopCoroutine(_timer);
        _timer = null;
        banner?.HideBaner();
        // With no panel there is no animation to wait for, so the shadow goes at once.
        if (myPanel == null)
        {
            shadow?.SetActive(false);
            return;
        }
        var panel = myPanel;
        Tween.Cancel(panel);
        Tween.Scale(panel, Vector3.Zero, 0.15f).SetEase(Ease.OutBack).SetOnComplete(() =>
        {
            // A new opening during the closing keeps the popup.
            if (_shown) return;
            shadow?.SetActive(false);
            panel.SetActive(false);
        });
    }

    // ----- the quit question (kept with the popup; nothing registers it) -----

    public void HandleBackButton()
    {
        if (isQuitPopUpOpen) return;
        // The flag takes ShowQuit's answer, so a false one leaves the next press free to ask
        // again; the callback lowers it later.
        isQuitPopUpOpen = AdRewardPopups.ShowQuit(() => isQuitPopUpOpen = false);
    }

    private static string Amount(int value) => value.ToString(CultureInfo.InvariantCulture);
}
