using System.Collections;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Content.Notifications;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Store.Spin;

/// <summary>
/// The wheel: whether a free spin is due, the spin request, the spin and stop, the prize popup and its
/// collection, and the ad-spin offer when the player leaves without a free spin. The server picks the
/// segment; the wheel only turns onto it.
/// </summary>
public partial class SpinWheelAnimationController : Behaviour
{
    public const string SpinEvent = "GetSpinNumber_new";
    public const string SpinTypeAttribute = "spinType";
    public const string AdWatchedEvent = "adWatched";
    public const string AdPlacement = "Free_Spin";
    public const string ReachabilityTag = "SpinWheel";
    public const int FreeSpin = 1;
    public const int AdSpin = 2;
    public const int Segments = 12;
    public const int SpinResponseTimeMs = 4000;
    public const string SpinButtonKey = "key_spin_btn";

    /// <summary>The start button's first line once the day's free spin is used; the time to the next one follows.</summary>
    public const string NextSpinKey = "key_spin_next_in";
    public const string WheelScreen = "SpinWheel";
    public const string RewardScreen = "SpinWheel_RewardScreen";
    public const string OfferScreen = "AdSpinWheelPopUp";
    public const string VideoScreen = "SpinWheel_AD";
    public const string IncomeSource = "spinwheel";

    // How long the stand-in animations take: one loop pass, and the stop onto the rest pose.
    public const float LoopPassSeconds = 0.8f;
    public const float StopSeconds = 1f;
    public const float PrizeDelaySeconds = 2f;
    public const float CollectSeconds = 2f;

    public Text[] RewardValue_Text = [];
    public Image[] RewardImage = [];
    public Sprite? Coins, Gems, XP, UndoTicket;
    public Button? StartSpinBtn, CrossBtn, CollectBtn, ShareBtn;
    public Text? StartSpinLabel;
    public Transform? WheelComponent;

    /// <summary>What the spin animation turns (the wheel with its segments); at rest it is back at 0.</summary>
    public Transform? WheelSpinner;
    public GameObject? WinnerPopUp;
    public Text? RewardAmount_Text;
    public Image? Reward_Obj_Image;
    public GameObject? RewardBaner;
    public GameObject? AdSpinWheelPopUp;
    public GameObject? SpinClickParticle, BaseLightEffect, SpinBaseParticleEffect;
    public GameObject[] WheelBackGlow = [];
    public PlayerStats playerStatsSobj = PlayerStats.Shared;

    public bool IsFreeSpin;
    public int SpinType;
    public bool isRequestinProgress;
    public bool IsGotNumber;
    public bool IsWheelSpinning;
    public bool ShowRewardpopUp;
    public SpinNumberResult? _Rresponse;
    public int reward;
    public SpinPrizeKind _RewardType = SpinPrizeKind.None;
    public bool IsAdSeen;
    public bool isSoundChnaged;
    public bool isQuitPopUpOpen;
    public Action? CloseAction;
    public DailySpinReward DailySpinReward = DailySpinReward.Shared;

    /// <summary>Epoch milliseconds now, in whole seconds as the rest of the game reads the time; tests fix it.</summary>
    public Func<long> nowMs = static () => Epoch.CurrentInSec() * 1000;

    /// <summary>Whether the game's server answers; the reachability checker by default.</summary>
    public Func<string, bool> connectionVerified = static tag => GameServer.Reachability?.CheckForInternet(tag) ?? false;

    private Routine? _countDown, _loop;
    private bool _adAnswered;

    // Between an opening and its close: a second close (a popup answered after the wheel went) does nothing.
    private bool _open;

    /// <summary>The start button shows the used spin (greyed, with the count-down to the next free one).</summary>
    public bool ShowsSpinUsed { get; private set; }

    protected override void OnEnable() => StartSpinBtn?.gameObject.SetActive(true);

    // ----- opening -----

    public void SetWheelValues(DailySpinReward dailySpinReward, Action? closeAction)
    {
        GameQuitAnalytics.instance?.AddScreen(WheelScreen);
        IsAdSeen = false;
        _open = true;
        PushBackAction();
        CloseAction = closeAction;
        SpinBaseParticleEffect?.SetActive(false);
        DailySpinReward = dailySpinReward;
        FreeSpinTimer();
        CheckForFreeOrPaidSpin();
    }

    /// <summary>While the wheel is open, turns it to the free spin the moment one is due.</summary>
    public void FreeSpinTimer()
    {
        long remaining = NextFreeSpinMs - nowMs();
        if (remaining < 1) return;
        if (_countDown is not null) StopCoroutine(_countDown);
        _countDown = StartCoroutine(CountDown((remaining + 999) / 1000)); // rounded up: the clock reads whole seconds
    }

    private IEnumerator CountDown(long s)
    {
        while (s > 0)
        {
            s--;
            if (ShowsSpinUsed) ShowSpinUsed(s);
            yield return new WaitForSecondsRealtime(1f);
        }
        _countDown = null;
        CheckForFreeOrPaidSpin();
        PlayWheelTransitionAnimation();
    }

    public void CheckForFreeOrPaidSpin()
    {
        StartSpinBtn?.gameObject.SetActive(true);
        if (CrossBtn != null) CrossBtn.interactable = true;
        IsFreeSpin = nowMs() >= NextFreeSpinMs;
        SetWheelBase(IsFreeSpin);
        if (!IsFreeSpin)
        {
            // Not a lit button that does nothing: it says the spin is used and when the next one comes.
            // The seconds as the lobby's button counts them: a whole day left reads 23H:59M:59S, not 00H:00M:00S.
            ShowSpinUsed((NextFreeSpinMs - nowMs() + 999) / 1000 - 1);
            return;
        }
        ShowsSpinUsed = false;
        if (StartSpinBtn != null) StartSpinBtn.interactable = true;
        RewardBaner?.SetActive(false);
        if (StartSpinLabel != null) StartSpinLabel.text = Localization.Translate(SpinButtonKey);
        SetSpinValues(FreeSpin);
    }

    /// <summary>The start button greyed, reading the time left to the next free spin (whole days dropped, as the lobby's button).</summary>
    private void ShowSpinUsed(long seconds)
    {
        ShowsSpinUsed = true;
        if (StartSpinBtn != null) StartSpinBtn.interactable = false;
        if (StartSpinLabel != null)
            StartSpinLabel.text = Localization.Translate(NextSpinKey) + "\n" + DailySpinController.TimeText(Math.Max(0, seconds));
    }

    public void SetSpinValues(int type)
    {
        SpinType = type;
        FillSegments(type);
        if (type != AdSpin) return;
        // The button stands for the video's spin now.
        ShowsSpinUsed = false;
        if (StartSpinBtn != null) StartSpinBtn.interactable = true;
        if (StartSpinLabel != null) StartSpinLabel.text = Localization.Translate(GameKeys.FREE_SPIN_TEXT);
    }

    // ----- spinning -----

    public void SpinWheel()
    {
        PlayButtonSound();
        StartSpin();
    }

    public void StartSpin()
    {
        // A second press in the frame of the first finds the spin running.
        if (IsWheelSpinning) return;
        if (!connectionVerified(ReachabilityTag) || GameServer.Backend?.Authentication.UserId is null)
        {
            BackButtonHandler.Instance.RemoveEvent(BackButtonClicked);
            StartSpinBtn?.gameObject.SetActive(true);
            // While the notice shows, the back key asks whether to quit; once it is answered the idle wheel takes the key again.
            ShowNoNetwork(PushBackAction, HandleBackButton);
            return;
        }
        if (!IsFreeSpin) return;
        // The wheel does not answer the back key while it turns; it takes it again with the prize.
        BackButtonHandler.Instance.RemoveEvent(BackButtonClicked);
        StartSpinBtn?.gameObject.SetActive(false);
        SpinClickParticle?.SetActive(true);
        GetNumberFromServer(FreeSpin);
        SetSpinEffect();
    }

    public void GetNumberFromServer(int spinType)
    {
        if (isRequestinProgress || GameServer.Backend is not { } backend) return;
        isRequestinProgress = true;
        // A reply of an earlier spin must not stop this one's wheel or pay its prize.
        IsGotNumber = false;
        ShowRewardpopUp = false;
        var request = new LogEventRequest(SpinEvent).SetEventAttribute(SpinTypeAttribute, spinType);
        request.maxResponseTimeInMillis = SpinResponseTimeMs;
        backend.LogEvents.LogEvent(request, OnSpinReply);
    }

    private void OnSpinReply(LogEventResponse response)
    {
        IsGotNumber = true;
        isRequestinProgress = false;
        if (IsDestroyed) return;
        var result = response.HasErrors ? null : GameJson.Deserialize<SpinReply>(response.JSONString, SpinEvent)?.scriptData?.SpinNumberResult;
        if (result?.adSpinsLeft is { } left) (DailySpinReward.FreeDailySpin ??= new Authentication.FreeDailySpin()).adSpinsLeft = left;
        if (result is null || !result.isSuccess || result.num < 0 || result.num >= Table(SpinType).Count)
        {
            Debug.LogError("The spin was not granted: " + (result?.errorMsg ?? response.JSONString));
            ShowRewardpopUp = false;
            ShowFailure();
            return;
        }
        _Rresponse = result;
        (DailySpinReward.FreeDailySpin ??= new Authentication.FreeDailySpin()).timeToFreeSpinInMS = result.nextSpinTimeInMS + nowMs();
        if (WheelComponent != null)
        {
            var e = WheelComponent.localEulerAngles;
            WheelComponent.localEulerAngles = new Vector3(e.X, e.Y, SegmentAngle(result.num));
        }
        FreeSpinTimer();
        ShowRewardpopUp = true;
    }

    /// <summary>The wheel's local Z rotation that brings segment <paramref name="n"/> to the pointer.</summary>
    public static float SegmentAngle(int n) => n * 30 + 15;

    private void SetSpinEffect()
    {
        IsWheelSpinning = true;
        StartSpinBtn?.gameObject.SetActive(false);
        if (CrossBtn != null) CrossBtn.interactable = false;
        BaseLightEffect?.SetActive(true);
        SpinBaseParticleEffect?.SetActive(true);
        foreach (var glow in WheelBackGlow) glow.SetActive(true);
        if (_loop is not null) StopCoroutine(_loop);
        _loop = StartCoroutine(SpinLoop());
    }

    // The coded "Spin_Loop" and "Spin_Stop": whole passes of the spinner until the number is in, then a stop that
    // slows onto the rest pose, so that the segment transform's own angle decides what the pointer shows.
    private IEnumerator SpinLoop()
    {
        while (true)
        {
            for (float t = 0; t < LoopPassSeconds; t += Time.deltaTime)
            {
                TurnSpinner(360f * t / LoopPassSeconds);
                yield return null;
            }
            TurnSpinner(0);
            if (OncompeleteTemp()) break;
        }
        for (float t = 0; t < StopSeconds; t += Time.deltaTime)
        {
            float k = t / StopSeconds;
            TurnSpinner(360f * (1 - (1 - k) * (1 - k)));
            yield return null;
        }
        TurnSpinner(0);
        _loop = null;
        OnStopAnimationCompleteTemp();
    }

    private void TurnSpinner(float degrees)
    {
        if (WheelSpinner == null) return;
        var e = WheelSpinner.localEulerAngles;
        WheelSpinner.localEulerAngles = new Vector3(e.X, e.Y, -degrees);
    }

    /// <summary>End of a loop pass; true when the stop begins.</summary>
    public bool OncompeleteTemp()
    {
        SpinClickParticle?.SetActive(false);
        if (!IsGotNumber) return false;
        if (DailySpinReward.FreeDailySpin is not null)
            LocalNotificationHandler.FireEvent(new LocalNotificationArgs
            {
                eventType = LocalNotificationHandler.e_NotificationEventType.DailySpin,
                eventFireTime = LocalNotificationArgs.FireTimeText(DateTimeOffset.FromUnixTimeMilliseconds(NextFreeSpinMs).ToLocalTime()),
                message = Localization.Translate(GameKeys.LOCAL_NOTIFICATION_DAILY_SPIN),
                title = Localization.Translate(GameKeys.LOCAL_NOTIFICATION_DAILY_SPIN_TITLE),
            });
        return true;
    }

    public void OnStopAnimationCompleteTemp()
    {
        BaseLightEffect?.SetActive(false);
        SpinBaseParticleEffect?.SetActive(false);
        if (ShowRewardpopUp) Invoke(nameof(ShowRewardPopUp), PrizeDelaySeconds);
        else StartSpinBtn?.gameObject.SetActive(true);
        IsWheelSpinning = false;
        foreach (var glow in WheelBackGlow) glow.SetActive(false);
    }

    // ----- the prize -----

    public void ShowRewardPopUp()
    {
        GameQuitAnalytics.instance?.AddScreen(RewardScreen);
        PlayWinnerSound();
        HideCollectAnimations();
        _RewardType = SpinPrizeKind.None;
        var table = Table(SpinType);
        int n = _Rresponse?.num ?? -1;
        if (n < 0 || n >= table.Count) return;
        reward = table[n].value;
        if (Reward_Obj_Image != null) Reward_Obj_Image.sprite = SpriteOf(table[n].type);
        _RewardType = KindOf(table[n].type, _RewardType);
        if (SpinType == AdSpin) ReportAdSpinPrize();
        if (RewardAmount_Text != null) RewardAmount_Text.text = reward.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (CollectBtn != null) CollectBtn.interactable = true;
        if (ShareBtn != null) ShareBtn.interactable = true;
        WinnerPopUp?.SetActive(true);
        StartSpinBtn?.gameObject.SetActive(true);
    }

    public void OnClickCollect()
    {
        // Once per prize: the button is off from the first press until the next prize.
        if (CollectBtn is { interactable: false } || WinnerPopUp is { activeSelf: false }) return;
        GameQuitAnalytics.instance?.RemoveScreen(RewardScreen);
        PlayButtonSound();
        PlayCollectAnimation();
        Invoke(nameof(RewardCompleted), CollectSeconds);
        if (CollectBtn != null) CollectBtn.interactable = false;
        if (ShareBtn != null) ShareBtn.interactable = false;
        // The server credited the same prize with the spin, so the next wallet it sends keeps it.
        string? currency = null;
        switch (_RewardType)
        {
            case SpinPrizeKind.coin: playerStatsSobj.coins += reward; currency = "coins"; break;
            case SpinPrizeKind.gems: playerStatsSobj.gems += reward; currency = "gems"; break;
            case SpinPrizeKind.xp: playerStatsSobj.AddPrizeXp(reward); currency = "xp"; break;
            case SpinPrizeKind.UndoTicket: playerStatsSobj.tickets += reward; currency = "tickets"; break;
        }
        if (currency is not null)
            CustomAnalytics.SendEvent(e_Sdk_default_events.earn_virtual_currency, new Dictionary<string, object?>
            {
                ["virtual_currency_name"] = currency,
                ["value"] = reward,
                ["source_of_income"] = IncomeSource,
            });
        PushBackAction();
    }

    // The in-house record of a video's prize: what was won of each kind beside the balance before collecting.
    private void ReportAdSpinPrize()
    {
        string Won(SpinPrizeKind kind, long balance) =>
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(_RewardType == kind ? reward : 0)}_{balance}");
        ZarvoAnalytics.Instance?.LogEvent("Ad_Watched", new ZarvoAnalyticsParameters
        {
            param1 = AdPlacement,
            param10 = "Source",
            param14 = Won(SpinPrizeKind.coin, playerStatsSobj.coins),
            param15 = Won(SpinPrizeKind.gems, playerStatsSobj.gems),
            param16 = Won(SpinPrizeKind.UndoTicket, playerStatsSobj.tickets),
        });
    }

    public void RewardCompleted()
    {
        CheckForFreeOrPaidSpin();
        WinnerPopUp?.SetActive(false);
        HideCollectAnimations();
    }

    // ----- leaving and the ad spin -----

    public void BackButtonClicked()
    {
        // A spin under way hides the start button; the greyed button of a used spin still lets the wheel close.
        if (StartSpinBtn is { } start && ((!start.interactable && !ShowsSpinUsed) || !start.gameObject.activeInHierarchy)) return;
        if (WinnerPopUp is { activeSelf: true }) return;
        bool offerShowing = AdSpinWheelPopUp is { activeSelf: true };
        // No video is offered for a spin the server would refuse: the day's ad spins are used.
        if (!IsFreeSpin && !offerShowing && !IsAdSeen && AdSpinsLeft && AdsManager.Instance is { } ads && ads.CanShowAds()
            && MediationVideoAdsWrapper.sInstance is { } video && video.CanShowAd(AdPlacement))
        {
            GameQuitAnalytics.instance?.AddScreen(OfferScreen);
            AdSpinWheelPopUp?.SetActive(true);
            SetSpinValues(AdSpin);
            return;
        }
        if (offerShowing || IsFreeSpin)
        {
            IntestitialAdsHandler.instance?.ShowInterstitialAd(IntestitialAdsHandler.e_AdPlacement.Exit_SpinWheel);
            HideOffer();
        }
        CloseEventFire();
    }

    public void OnClickSkipAd()
    {
        PlayButtonSound();
        HideOffer();
        IntestitialAdsHandler.instance?.ShowInterstitialAd(IntestitialAdsHandler.e_AdPlacement.Exit_SpinWheel);
        CloseEventFire();
    }

    private void HideOffer()
    {
        GameQuitAnalytics.instance?.RemoveScreen(OfferScreen);
        AdSpinWheelPopUp?.SetActive(false);
    }

    public void OnClickWatchAd()
    {
        PlayButtonSound();
        if (!connectionVerified(ReachabilityTag))
        {
            ShowNoNetwork(close_Spin);
            return;
        }
        ActivityIndicator.Instance?.Active();
        if (SoundManager.MuteForVideo()) isSoundChnaged = true;
        HideOffer();
        GameQuitAnalytics.instance?.AddScreen(VideoScreen);
        _adAnswered = false;
        if (AdsManager.Instance is { } ads) ads.ShowRewardedAds(AdCompleted, VedioAdCanceledForceFully, AdPlacement, playerStatsSobj);
        else AdCompleted(false);
    }

    public void close_Spin()
    {
        GameQuitAnalytics.instance?.RemoveScreen(WheelScreen);
        CloseEventFire();
    }

    public void VedioAdCanceledForceFully(bool watched)
    {
        GameQuitAnalytics.instance?.RemoveScreen(VideoScreen);
        if (watched)
        {
            AdCompleted(true);
            return;
        }
        IsAdSeen = true;
        RestoreMusic();
        ActivityIndicator.Instance?.DeActive();
    }

    public void AdCompleted(bool result)
    {
        // The video may report its end twice (completion and close): one video, one spin.
        if (_adAnswered) return;
        _adAnswered = true;
        GameQuitAnalytics.instance?.RemoveScreen(VideoScreen);
        IsAdSeen = true;
        if (!connectionVerified(ReachabilityTag))
            ShowNoNetwork(static () => { });
        else if (result && GameServer.Backend is { } backend)
        {
            AdsManager.SendAdEvent(e_AdType.Watched, AdPlacement, playerStatsSobj);
            SetSpinValues(AdSpin);
            StartSpinBtn?.gameObject.SetActive(false);
            SpinClickParticle?.SetActive(true);
            // The server allows the ad spin only once it has noted the video, so the spin waits for that reply.
            IsGotNumber = false;
            ShowRewardpopUp = false;
            isRequestinProgress = true;
            backend.LogEvents.LogEvent(new LogEventRequest(AdWatchedEvent).SetEventAttribute("location", "SpinWheel"), reply =>
            {
                Debug.Log("adWatched: " + reply.JSONString);
                isRequestinProgress = false;
                if (!IsDestroyed) GetNumberFromServer(AdSpin);
            });
            SetSpinEffect();
        }
        RestoreMusic();
        ActivityIndicator.Instance?.DeActive();
    }

    /// <summary>Closes the wheel once per opening, taking its back action and its screens off wherever they are.</summary>
    public void CloseEventFire()
    {
        if (!_open) return;
        _open = false;
        BackButtonHandler.Instance.RemoveEvent(BackButtonClicked);
        // An offer left open (no network before its video) must not greet the next opening.
        HideOffer();
        GameQuitAnalytics.instance?.RemoveScreen(WheelScreen);
        CloseAction?.Invoke();
    }

    /// <summary>Hides the popup on top.</summary>
    public void OnClickAWESOME(int _) => PopUpManager.Instance?.Hide();

    // ----- the quit confirmation -----

    public void HandleBackButton()
    {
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

    // ----- helpers -----

    private long NextFreeSpinMs => DailySpinReward.FreeDailySpin?.timeToFreeSpinInMS ?? long.MaxValue;

    private bool AdSpinsLeft => (DailySpinReward.FreeDailySpin?.adSpinsLeft ?? 1) > 0;

    /// <summary>The segments of a free (1) or ad (2) spin as kind and amount.</summary>
    public IReadOnlyList<(string? type, int value)> Table(int spinType)
    {
        var wheel = DailySpinReward.DailySpinRewards is { Count: > 0 } list ? list[0] : null;
        return spinType == AdSpin
            ? wheel?.AdSpinRewardValue?.Select(v => (v.type, v.value)).ToList() ?? []
            : wheel?.FreeSpinRewardValue?.Select(v => (v.type, v.value)).ToList() ?? [];
    }

    /// <summary>The prize kind of a segment's type; another text leaves <paramref name="current"/> as it is.</summary>
    public static SpinPrizeKind KindOf(string? type, SpinPrizeKind current) => type switch
    {
        "coins" => SpinPrizeKind.coin,
        "gems" => SpinPrizeKind.gems,
        "xp" => SpinPrizeKind.xp,
        "undo" => SpinPrizeKind.UndoTicket,
        _ => current,
    };

    private Sprite? SpriteOf(string? type) => type switch
    {
        "coins" => Coins,
        "gems" => Gems,
        "xp" => XP,
        "undo" => UndoTicket,
        _ => null,
    };

    // The wheel's back action, on the stack once for as long as the wheel is open and idle.
    private void PushBackAction()
    {
        var handler = BackButtonHandler.Instance;
        handler.RemoveEvent(BackButtonClicked);
        handler.AddBackbuttonEvent(BackButtonClicked);
    }

    private void RestoreMusic()
    {
        if (!isSoundChnaged) return;
        isSoundChnaged = false;
        SoundManager.Instance?.EnableMusic();
    }

    private void ShowNoNetwork(Action onOk, Action? onBack = null) =>
        ShowNotice("key_no_internet_header", "key_no_internet_msg", PopupType.IMAGE, PopUpManager.Instance?.iconNoNetwork, onOk, onBack);

    // A failed spin closes the wheel once the player has read why.
    private void ShowFailure() => ShowNotice("key_spin_fail_msg_header", "key_spin_fail_msg", PopupType.TEXT, null, CloseEventFire);

    /// <summary>A one-button notice; the back key answers it as its button does unless <paramref name="onBack"/> is given.</summary>
    private static void ShowNotice(string header, string message, PopupType type, Sprite? icon, Action onOk, Action? onBack = null)
    {
        if (PopUpManager.Instance is not { } popups)
        {
            onOk();
            return;
        }
        PopUpScreen? shown = null;
        Action back = onBack ?? (() => shown?.ButtonClicked(0));
        BackButtonHandler.Instance.AddBackbuttonEvent(back);
        shown = popups.Show(Localization.Translate(message), Localization.Translate("key_ok"), _ =>
        {
            popups.Hide();
            BackButtonHandler.Instance.RemoveEvent(back);
            onOk();
        }, type, Localization.Translate(header), false, icon);
    }
}
