using System.Collections;
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Ads;

/// <summary>
/// The in-match reward card of the match HUD. The match scene starts it with the match id; the server says
/// how many cards the match has. The pouch offers one while cards are left, an interstitial of the second
/// ads SDK is loaded and the pacing time since the last card has passed; a tap shows the interstitial, its
/// close asks the server for the card, and the card the server drew and paid shows for
/// <see cref="CardSeconds"/> before it goes into the wallet's counters. Every refusal or fault leaves the wallet
/// as it is; the server's limits are the guard.
/// </summary>
public partial class InGameStaticRewardAdHandler : Behaviour, IInGameStaticRewardAdHandler
{
    public const string DetailsEvent = "GetInGameStaticRewardAdDetailsNew";
    public const string SeenEvent = "InGameStaticAdSeenNew";
    public const string MatchIdAttribute = "matchId";
    public const string ScreenSuffix = "_InGameAStaticdScreen";
    public const float CardSeconds = 2f;
    public const int SeenResponseLimitMs = 30000;

    /// <summary>Seconds (game time) an interstitial has to open after the tap before the pouch is given back.</summary>
    public const float ShowAnswerSeconds = 10f;

    public AdContainer _AdContainer = AdContainer.Shared;
    public PlayerStats playerStatsSobj = PlayerStats.Shared;

    public Button? InGameStaticPouch;
    public Text? AvailableText;
    public GameObject? AnimationHead;
    public Text? _RewardText;
    public Image? BlankCardBg, CardBg, RewardImage;
    public GameObject? CoinsAnimation, GemsAnimation, UndoTickets;
    public Sprite? Coin, Gems, Undo;
    public Color CoinsBg = InGameStaticRewardArt.CoinsColour, GemsBg = InGameStaticRewardArt.GemsColour, UndoBg = InGameStaticRewardArt.UndoColour;

    /// <summary>The cards available when the match started.</summary>
    public int totalAdCount;

    public string Matchid = "";

    /// <summary>The pacing time since the last card has passed.</summary>
    public bool isPacingCompleted = true;

    /// <summary>The second SDK reported a loaded interstitial.</summary>
    public bool IsLoadLoaded;

    /// <summary>The last card reply.</summary>
    public StaticAdReward? _Rresponse;

    /// <summary>Where the requests go; the backend's own when not set.</summary>
    public ILogEventService? logEvents;

    /// <summary>
    /// Shows the HUD's counter of a kind ("coins", "undo") for the seconds given, when the HUD shows another
    /// in its place: the reward is seen to land on its own counter. None: the counters stay as they are.
    /// </summary>
    public Action<string, float>? showCounterWhileLanding;

    /// <summary>Seconds the landed reward's counter stays shown after the reward is in the wallet.</summary>
    public const float LandedCounterSeconds = 1.5f;

    /// <summary>The second SDK's manager that shows the interstitial.</summary>
    public Func<SecondAdsManager?> secondAds = static () => SecondAdsManager.Instance;

    private Routine? _pacing;
    private Routine? _showWait;

    // This pouch asked for the interstitial now on screen: only its close reports a card.
    private bool _watching;

    // The card on screen is not in the wallet yet.
    private bool _uncollected;
    private string? _pushedScreen;

    private ILogEventService? LogEvents => logEvents ?? GameServer.Backend?.LogEvents;

    private InGameStaticAdCurrentDraw? Draw => _AdContainer._InGameStaticAdRewardDetails?.scriptData?.inGameStaticAdCurrentDraw;

    private int Cards => Draw?.Cards ?? 0;

    private int PacingSeconds => Math.Max(0, _AdContainer._IsInGameStaticAdRewardAvailable?.adPacingInSec ?? 0);

    // ----- engine moments -----

    protected override void OnEnable()
    {
        InGameAnimationScript.CompleteCardAnimationAction += OnCollectAmount;
        SecondAdsManager.OnClose += AdSeenClose;
        SecondAdsManager.OnOpen += AdOpened;
        SecondAdsManager.LoadingComplete += AdLoadComplete;
        // The manager keeps an interstitial loaded from the lobby on; a load it reported before this HUD existed counts.
        IsLoadLoaded = IsLoadLoaded || secondAds()?.IsInterstitialLoaded == true;
    }

    protected override void OnDisable()
    {
        InGameAnimationScript.CompleteCardAnimationAction -= OnCollectAmount;
        InGameAnimationScript.CompleteGems_CoinsAnimationAction -= CloseAnimation;
        SecondAdsManager.OnClose -= AdSeenClose;
        SecondAdsManager.OnOpen -= AdOpened;
        SecondAdsManager.LoadingComplete -= AdLoadComplete;
        StopPacing();
        StopShowWait();
        // The server has paid the card on screen: the match ending under it must not lose it from our wallet.
        if (_uncollected) CloseAnimation();
    }

    // ----- start of a match -----

    public void Init(string? matchId)
    {
        Matchid = matchId ?? "";
        // Another match's count never shows here.
        _AdContainer._InGameStaticAdRewardDetails = null;
        if (_AdContainer._IsInGameStaticAdRewardAvailable?.isEnable != true)
        {
            HideInGameAdButton();
            return;
        }
        var service = LogEvents;
        if (Matchid.Length == 0 || service is null)
        {
            Debug.LogError(Matchid.Length == 0 ? "InGameStaticAd: the match has no id; no reward cards" : "InGameStaticAd: there is no game backend; no reward cards");
            HideInGameAdButton();
            return;
        }
        service.LogEvent(new LogEventRequest(DetailsEvent).SetEventAttribute(MatchIdAttribute, Matchid), OnDetailsReply);
    }

    /// <summary>The match has no reward cards (more than two seats, or a private table).</summary>
    public void Hide()
    {
        _AdContainer._InGameStaticAdRewardDetails = null;
        HideInGameAdButton();
        CloseCards();
    }

    private void OnDetailsReply(LogEventResponse reply)
    {
        if (this == null || IsDestroyed) return;
        Debug.Log(DetailsEvent + " response " + reply.JSONString);
        if (reply.HasErrors)
        {
            Debug.LogError(DetailsEvent + " failed: " + reply.Errors!.ToJsonString() + "; no reward cards in this match");
            HideInGameAdButton();
            return;
        }
        var details = GameJson.Deserialize<InGameStaticAdRewardDetails>(reply.JSONString, DetailsEvent);
        if (details?.scriptData?.inGameStaticAdCurrentDraw is not { } draw)
        {
            Debug.LogError(DetailsEvent + ": the reply holds no card count; no reward cards in this match");
            HideInGameAdButton();
            return;
        }
        draw.Cards = Math.Max(0, draw.Cards);
        _AdContainer._InGameStaticAdRewardDetails = details;
        SetAvailableText(draw.Cards);
        totalAdCount = draw.Cards;
        HandleInGameAdButton(draw.Cards > 0);
    }

    // ----- the pouch -----

    /// <summary>The pouch is visible exactly when <paramref name="show"/> holds and an interstitial is loaded.</summary>
    public void HandleInGameAdButton(bool show) => SetPouch(show && IsLoadLoaded);

    public void CheckForInGameAd()
    {
        if (Draw is not { } draw)
        {
            Debug.Log("card reponse did not get yet");
            HideInGameAdButton();
            return;
        }
        SetPouch(isPacingCompleted && IsLoadLoaded && draw.Cards > 0);
    }

    public void AdLoadComplete(bool loaded)
    {
        IsLoadLoaded = loaded;
        CheckForInGameAd();
    }

    public void OnClickInGameStaticAd()
    {
        Debug.Log($"InGameStaticAd: pacing {PacingSeconds} s passed {isPacingCompleted}, interstitial loaded {IsLoadLoaded}");
        HideInGameAdButton();
        if (!AdServices.InternetReachable())
        {
            Debug.Log("Internet not available");
            CloseCards();
            return;
        }
        IsLoadLoaded = false;
        isPacingCompleted = false;
        var manager = secondAds();
        if (manager == null)
        {
            Debug.LogError("InGameStaticAd: the second ads SDK is not running; no interstitial to show");
            GiveThePouchBack();
            return;
        }
        _watching = true;
        // An SDK that never answers the show must not keep the pouch away for the rest of the match. The
        // wait starts first: an SDK may report the opening within the show call.
        StopShowWait();
        _showWait = StartCoroutine(WaitForTheShow());
        if (!manager.ShowInterstitial())
        {
            Debug.LogWarning("InGameStaticAd: the interstitial could not be shown; the pouch is offered again");
            GiveThePouchBack();
        }
    }

    private IEnumerator WaitForTheShow()
    {
        yield return new WaitForSeconds(ShowAnswerSeconds);
        _showWait = null;
        if (!_watching) yield break;
        Debug.LogWarning($"InGameStaticAd: the interstitial did not open within {ShowAnswerSeconds} s; the pouch is offered again");
        GiveThePouchBack();
    }

    private void AdOpened()
    {
        // On screen: its close now decides.
        if (_watching) StopShowWait();
    }

    private void StopShowWait()
    {
        if (_showWait is null) return;
        StopCoroutine(_showWait);
        _showWait = null;
    }

    /// <summary>A show that failed or never answered: no card, and the pouch is back as before the tap.</summary>
    private void GiveThePouchBack()
    {
        _watching = false;
        StopShowWait();
        isPacingCompleted = _pacing is null;
        var manager = secondAds();
        IsLoadLoaded = manager?.IsInterstitialLoaded == true;
        // A show left hanging took the manager's ad: ask for the next, whose load brings the pouch back.
        if (manager != null && !IsLoadLoaded && !manager.isLoading) manager.RequestInterstitial();
        CheckForInGameAd();
    }

    // ----- the interstitial closed: the card -----

    public void AdSeenClose()
    {
        if (!_watching)
        {
            Debug.Log("InGameStaticAd: an interstitial this pouch did not ask for closed; no card");
            return;
        }
        _watching = false;
        StopShowWait();
        StopPacing();
        _pacing = StartCoroutine(Pacing(PacingSeconds));
        AdWatchedGetRewardFromServer();
    }

    /// <summary>Not subscribed anywhere: the close arrives through the manager's event (<see cref="AdSeenClose"/>).</summary>
    public void AdSeenComplete() => AdWatchedGetRewardFromServer();

    private IEnumerator Pacing(int seconds)
    {
        yield return new WaitForSeconds(seconds);
        _pacing = null;
        Debug.Log("InGameStaticAd: the pacing time is over");
        isPacingCompleted = true;
        CheckForInGameAd();
    }

    private void StopPacing()
    {
        if (_pacing is null) return;
        StopCoroutine(_pacing);
        _pacing = null;
    }

    public void AdWatchedGetRewardFromServer()
    {
        var service = LogEvents;
        if (!AdServices.InternetReachable() || service is null)
        {
            Debug.Log("Internet not available");
            if (PopUpManager.Instance is { } popups)
                popups.ShowNoInternet("key_ok", _ => PopUpManager.Instance?.Hide());
            CloseCards();
            return;
        }
        service.LogEvent(new LogEventRequest(SeenEvent) { maxResponseTimeInMillis = SeenResponseLimitMs }, OnSeenReply);
    }

    private void OnSeenReply(LogEventResponse reply)
    {
        bool gone = this == null || IsDestroyed;
        if (reply.HasErrors)
        {
            Debug.Log("InGameStaticAdSeen response.HasErrors " + reply.Errors!.ToJsonString());
            if (!gone) CloseCards();
            return;
        }
        var parsed = GameJson.Deserialize<StaticAdReward>(reply.JSONString, SeenEvent);
        if (parsed?.scriptData?.Reward is not { value: >= 0 } reward)
        {
            Debug.LogError(SeenEvent + ": the reply holds no card; nothing is added");
            if (!gone) CloseCards();
            return;
        }
        if (gone)
        {
            // The match scene went while the server paid: the wallet still takes the card.
            Credit(playerStatsSobj, reward);
            return;
        }
        // A card still on screen goes into the wallet before the next one shows.
        if (_uncollected) CloseAnimation();
        _Rresponse = parsed;
        SetCard();
    }

    public void SetCard()
    {
        if (_Rresponse?.scriptData?.Reward is not { } reward) return;
        _pushedScreen = SceneManager.GetActiveScene().name + ScreenSuffix;
        GameQuitAnalytics.instance.AddScreen(_pushedScreen);
        _uncollected = true;
        if (_RewardText != null) _RewardText.text = reward.value.ToString(CultureInfo.InvariantCulture);
        // The look first, so the card shows it from its first frame.
        var look = reward.type switch
        {
            "coins" => (CoinsBg, Coin),
            "gems" => (GemsBg, Gems),
            "undo" => (UndoBg, Undo),
            _ => ((Color, Sprite?)?)null,
        };
        if (look is var (colour, picture))
        {
            if (BlankCardBg != null) BlankCardBg.color = colour;
            if (CardBg != null) CardBg.color = colour;
            if (RewardImage != null) RewardImage.sprite = picture;
        }
        AnimationHead?.SetActive(true);

        var record = CustomAnalytics.inGameRewardAdData;
        record.deck_click = totalAdCount - Cards + 1;
        record.virtual_currency_name = reward.type;
        record.tc_balance = reward.value;
        CustomAnalytics.SendEvent(eAnalyticsEventType.Ingame_Rewards_Ads);

        CancelInvoke(nameof(CloseAnimation));
        Invoke(nameof(CloseAnimation), CardSeconds);
    }

    /// <summary>The card's reveal ended: the reward flies to its counter.</summary>
    public void OnCollectAmount()
    {
        if (!_uncollected) return;
        var type = _Rresponse?.scriptData?.Reward?.type;
        var run = type switch
        {
            "coins" => CoinsAnimation,
            "gems" => GemsAnimation,
            "undo" => UndoTickets,
            _ => null,
        };
        if (run is null) return;
        // Its counter first, so the flight ends on it; it stays until the reward has been seen there.
        showCounterWhileLanding?.Invoke(type!, CardSeconds - RevealSeconds + LandedCounterSeconds);
        run.SetActive(true);
    }

    public void CloseAnimation()
    {
        CancelInvoke(nameof(CloseAnimation));
        if (_pushedScreen is { } screen) GameQuitAnalytics.instance.RemoveScreen(screen);
        _pushedScreen = null;
        if (_uncollected && _Rresponse?.scriptData?.Reward is { } reward) Credit(playerStatsSobj, reward);
        bool counted = _uncollected;
        _uncollected = false;
        CloseCards();
        if (!counted || Draw is not { } draw) return;
        draw.Cards = Math.Max(0, draw.Cards - 1);
        SetAvailableText(draw.Cards);
        if (draw.Cards <= 0) HideInGameAdButton();
    }

    private static void Credit(PlayerStats stats, Reward reward)
    {
        switch (reward.type)
        {
            case "coins": stats.coins += reward.value; break;
            case "gems": stats.gems += reward.value; break;
            case "undo": stats.tickets += reward.value; break;
            default: Debug.LogError("InGameStaticAd: a card of unknown type \"" + reward.type + "\"; nothing is added"); break;
        }
    }

    public void CloseCards()
    {
        AnimationHead?.SetActive(false);
        CoinsAnimation?.SetActive(false);
        GemsAnimation?.SetActive(false);
        UndoTickets?.SetActive(false);
    }

    // ----- views -----

    private void HideInGameAdButton() => SetPouch(false);

    private void SetPouch(bool visible)
    {
        if (InGameStaticPouch != null) InGameStaticPouch.gameObject.SetActive(visible);
    }

    private void SetAvailableText(int cards)
    {
        if (AvailableText != null) AvailableText.text = cards.ToString(CultureInfo.InvariantCulture);
    }
}
