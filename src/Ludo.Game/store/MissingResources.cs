/*
 * Builds and runs the popup shown when the player lacks coins, gems or tickets. Create builds it
 * hidden, then SetLowResourcePopUp fills it for one resource, registers the back action and the
 * analytics screen, and opens it. The buttons and the back key leave through Close, which reports
 * false when the popup is not open, so the steps after it run once per opening. The video path
 * goes from OnClickWatchAd to AdCompleted or VedioAdCanceledForceFully, and a paid video ends in
 * OnWatchAdReply, which writes the wallet. These steps share the stored continue action, the
 * screen name and the flags for a running video and muted music.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Store;

/// <summary>
/// The low-funds popup of the lobby: the picture of what is short, the amount, and the close, buy, (for
/// tickets) continue and (for coins, when a video is there) watch-video buttons. Close, continue and the
/// back key run the continue action once; buy opens the store instead. A watched video closes the popup
/// and asks the server for its coins; the server's reply sets the balance.
/// </summary>
public class MissingResources : Behaviour, IMissingResources
{
    public const string Name = "MissingResourcesPopUp";
    /// <summary>
    /// The header for coins and gems; Close also puts it back after a tickets header or
    /// ChangeHeaderMessage.
    /// </summary>
    public const string TitleKey = "key_missing_title";
    public const string TicketsTitleKey = "key_undo_alert_title";
    public const string TicketsMessageKey = "key_undo_alert_message";
    public const string MissingKey = "key_missing";
    public const string CoinsKey = "key_coins";
    public const string GemsKey = "key_gems";
    public const string YouRequireKey = "key_you_require";
    public const float OpenTime = 0.3f;
    /// <summary>
    /// Used both to ask whether a video may be shown and to show it, so the cap that is checked
    /// belongs to the placement that is played.
    /// </summary>
    public const string AdPlacement = "FreeRewards_Menu";
    public const string ReachabilityTag = "MissingResources";
    public const string WatchAdEvent = "MissingResourceWatchAd";

    /// <summary>
    /// While this is null, IsShowing is false and Open does nothing.
    /// </summary>
    public GameObject? root;
    public RectTransform? panel;
    public Text? TitleText;
    public Text? DescriptionText;
    /// <summary>
    /// Shows the amount for every resource type, not just gems: a formatted number for coins and
    /// gems, the caller's own string for tickets.
    /// </summary>
    public Text? RequiredGems_Text;
    public Image? MissingResources_Image;
    public Image? ResquiredResources_Image;
    public GameObject? continueButton;
    public GameObject? buyButton;
    public GameObject? watchAdButton;
    /// <summary>
    /// The label of the watch button itself. It stays null when the button has no "Label" child,
    /// and the reward amount is then not written.
    /// </summary>
    public Text? WatchAdCoinRewardText;

    /// <summary>Gives <see cref="AdContainer.rewardAdsMissingCoins"/>; the shared one unless set.</summary>
    public AdContainer? AdsStatsSobj;

    /// <summary>The wallet; the shared one unless set.</summary>
    public PlayerStats? playerStatsSobj;

    /// <summary>Whether a rewarded video can be offered now: the SDK has one and its placement is not capped.</summary>
    public Func<bool> rewardedVideoAvailable = static () =>
        MediationVideoAdsWrapper.Sdk.IsRewardedVideoAvailable() && MediationVideoAdsWrapper.Instance is { } ads && ads.CanShowAd(AdPlacement);

    /// <summary>Shows a rewarded video: completion, then cancellation call-back, then the placement.</summary>
    public Action<Action<bool>, Action<bool>, string> showRewardedAd = static (completed, cancelled, placement) =>
    {
        // Without an ads manager the request is answered at once as cancelled with false, so the
        // caller's normal clean-up still stops the indicator and closes the popup.
        if (AdsManager.Instance is { } ads) ads.ShowRewardedAds(completed, cancelled, placement, PlayerStats.Shared);
        else cancelled(false);
    };

    /// <summary>
    /// With no reachability service the answer is false, which counts as offline, and no video is
    /// started.
    /// </summary>
    public Func<string, bool> internetReachable = static tag => GameServer.Reachability?.CheckForInternet(tag) ?? false;

    /// <summary>Music was switched off for the video and is to be switched on again.</summary>
    public bool isSoundChnaged { get; private set; }

    /// <summary>The last reply of the grant request.</summary>
    public Response? _response { get; private set; }

    /// <summary>
    /// True from the start of a video until its first final answer. AdCompleted asks for coins only
    /// while it is true, so one video cannot be paid twice.
    /// </summary>
    private bool _videoShowing;

    private PlayerStats Stats => playerStatsSobj ?? PlayerStats.Shared;

    public TypeOfResource type { get; private set; }

    /// <summary>The amount the caller gave.</summary>
    public int required { get; private set; }

    /// <summary>
    /// Sent with the close and buy records; a null from the caller is kept as an empty string.
    /// </summary>
    public string SourceOfloss { get; private set; } = "";

    /// <summary>
    /// Replaced by each set-up, taken and cleared by RunContinue, and dropped when the player goes
    /// to buy.
    /// </summary>
    private Action? continueButtoncallback;
    /// <summary>
    /// The name this opening pushed on the analytics screen list. It is kept because removal needs
    /// the same string again.
    /// </summary>
    private string screen = "";

    public bool IsShowing => root != null && root.activeSelf;

    /// <summary>Over the lobby and its waiting screen, under the popup service.</summary>
    public const int CanvasOrder = 35;

    /// <summary>Builds the popup, hidden, on a canvas of its own over the lobby's.</summary>
    public static MissingResources Create()
    {
        var canvas = UiTheme.CreateCanvas(Name + "Canvas", sortingOrder: CanvasOrder).transform;
        var (screenRoot, dim, panel) = UiTheme.CreateModalPanel(Name, canvas, Vector2.Zero, new Vector2(860, 1000));
        var popup = screenRoot.gameObject.AddComponent<MissingResources>();
        popup.root = screenRoot.gameObject;
        popup.panel = panel;
        popup.TitleText = panel.Find("TitleBar/Title")?.GetComponent<Text>();
        if (popup.TitleText != null) popup.TitleText.wrap = false;
        var body = panel.Find("Body")!;
        popup.MissingResources_Image = UiTheme.CreateIcon("Picture", body, null, new Vector2(0.5f, 1), new Vector2(240, 240), new Vector2(0, -186), preserveAspect: true);
        popup.DescriptionText = UiTheme.CreateLabel("Message", body, "", TypeSizes.Body, Palette.TextDark, alignment: TextAnchor.MiddleCenter);
        popup.DescriptionText.rectTransform.Stretch(50, 340, 50, 326);
        popup.DescriptionText.resizeTextForBestFit = true;
        var amount = UiTheme.CreateRect("Required", body, new Vector2(0, -153), new Vector2(360, 96));
        amount.anchorMin = amount.anchorMax = new Vector2(0.5f, 0.5f);
        var pill = amount.gameObject.AddComponent<Image>();
        pill.sprite = ThemeSprites.BarTrack;
        pill.type = ImageType.Sliced;
        pill.raycastTarget = false;
        popup.ResquiredResources_Image = UiTheme.CreateIcon("Icon", amount, null, new Vector2(0, 0.5f), new Vector2(84, 84), new Vector2(50, 2), preserveAspect: true);
        popup.RequiredGems_Text = UiTheme.CreateLightLabel("Amount", amount, "", TypeSizes.Heading);
        popup.RequiredGems_Text.rectTransform.Stretch(100, 6, 24, 6);

        var close = UiTheme.CreateCloseButton(panel);
        close.onClick.AddListener(popup.OnClickClosePopUp);
        // A tap on the backdrop does nothing: it neither closes the popup nor runs the continue
        // action.
        dim.onClick.AddListener(static () => { });
        var buy = Button(body, "BuyButton", "key_buy", ButtonStyle.Reward, new Vector2(-190, -303));
        buy.onClick.AddListener(popup.OnClickBuyPopUp);
        popup.buyButton = buy.gameObject;
        var watch = UiTheme.CreateButton("WatchAdButton", body, "", ButtonStyle.Primary, new Vector2(190, -303), new Vector2(340, 150));
        var watchLabel = watch.transform.Find("Label")?.GetComponent<Text>();
        if (watchLabel != null)
        {
            watchLabel.rectTransform.Stretch(170, 8, 16, 8);
            watchLabel.alignment = TextAnchor.MiddleLeft;
            popup.WatchAdCoinRewardText = watchLabel;
        }
        // The video sign of the game's other video buttons, then what the video pays.
        UiTheme.CreateIcon("Video", watch.transform, AdRewardArt.PlayBadge, new Vector2(0, 0.5f), new Vector2(68, 68), new Vector2(56, 4), preserveAspect: true);
        UiTheme.CreateIcon("Coin", watch.transform, ThemeSprites.Coin, new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(126, 4), preserveAspect: true);
        watch.onClick.AddListener(popup.OnClickWatchAd);
        popup.watchAdButton = watch.gameObject;
        // Sits at the same place as the watch button. They do not overlap because a set-up shows
        // at most one of them: continue for tickets, the video for coins.
        var go = Button(body, "ContinueButton", GameKeys.NW_BUTTON_CONTINUE, ButtonStyle.Primary, new Vector2(190, -303));
        go.onClick.AddListener(popup.OnClickContinue);
        popup.continueButton = go.gameObject;
        return popup;
    }

    private static Button Button(Transform body, string name, string key, ButtonStyle style, Vector2 position)
    {
        var b = UiTheme.CreateButton(name, body, "", style, position, new Vector2(340, 150));
        if (b.transform.Find("Label")?.GetComponent<Text>() is { } label) label.localizationKey = key;
        return b;
    }

    /// <summary>
    /// Sets the popup up for one shortage and opens it. requiredTickets is shown for tickets only,
    /// and shouldShowWatchAdsButton counts for coins only.
    /// </summary>
    public void SetLowResourcePopUp(TypeOfResource type, int required, Action? continueButtoncallback, string requiredTickets,
        bool shouldShowWatchAdsButton, string sourceofloss)
    {
        // A popup already open is set up again in place: it keeps its one back action.
        if (!IsShowing) BackButtonHandler.Instance.AddBackbuttonEvent(OnClickClosePopUp);
        this.type = type;
        this.required = required;
        this.continueButtoncallback = continueButtoncallback;
        SourceOfloss = sourceofloss ?? "";
        if (RequiredGems_Text != null) RequiredGems_Text.text = required.ToString(CultureInfo.InvariantCulture);
        // The same object serves each opening, so both optional buttons are hidden first;
        // otherwise continue from a tickets opening would still show for coins.
        continueButton?.SetActive(false);
        watchAdButton?.SetActive(false);
        string title = Localization.Translate(TitleKey);
        switch (type)
        {
            case TypeOfResource.TICKETS:
                // Replaces the number written above with the caller's text; the analytics records
                // still use the required number.
                if (RequiredGems_Text != null) RequiredGems_Text.text = requiredTickets ?? "";
                SetMessage(Localization.Translate(TicketsMessageKey));
                SetPictures(ThemeSprites.InsufficientTickets, Board.Seat.SeatSprites.Ticket);
                continueButton?.SetActive(true);
                title = Localization.Translate(TicketsTitleKey);
                break;
            case TypeOfResource.COINS:
                SetMessage(Shortfall(CoinsKey));
                SetPictures(ThemeSprites.InsufficientCoins, ThemeSprites.Coin);
                // The caller's flag is tested first, so the ads SDK is not asked when no video is
                // wanted.
                if (shouldShowWatchAdsButton && VideoAvailable())
                {
                    if (WatchAdCoinRewardText != null)
                        WatchAdCoinRewardText.text = (AdsStatsSobj ?? AdContainer.Shared).rewardAdsMissingCoins.ToString(CultureInfo.InvariantCulture);
                    watchAdButton?.SetActive(true);
                }
                break;
            // Any type other than tickets and coins is shown as a gem shortage, with buy as its
            // one action button.
            default:
                SetMessage(Shortfall(GemsKey));
                SetPictures(ThemeSprites.InsufficientGems, ThemeSprites.Gem);
                break;
        }
        if (TitleText != null) TitleText.text = title;
        // Buy alone sits in the middle; beside continue or the video it takes the left.
        bool paired = continueButton is { activeSelf: true } || watchAdButton is { activeSelf: true };
        if (buyButton?.transform is RectTransform buy) buy.anchoredPosition = new Vector2(paired ? -190 : 0, -303);

        // The old name must go before GetLastScreen is read, or names would pile up. If the last
        // screen is "lobby", coins give "lobbymissing_COINS"; setting up again for gems then gives
        // "lobbymissing_GEMS" and not "lobbymissing_COINSmissing_GEMS".
        if (IsShowing) GameQuitAnalytics.instance.RemoveScreen(screen);
        screen = GameQuitAnalytics.instance.GetLastScreen() + "missing_" + type;
        GameQuitAnalytics.instance.AddScreen(screen);
        CustomAnalytics.SetCurrentScreen(screen);
        // Opening comes last because the IsShowing tests above must still see whether the popup
        // was open before this call.
        Open();
    }

    /// <summary>The title shows the localised <paramref name="key"/>.</summary>
    public void ChangeHeaderMessage(string key)
    {
        // Holds only until the next set-up or Close, as both write the title again.
        if (TitleText != null) TitleText.text = Localization.Translate(key);
    }

    /// <summary>
    /// An exception from the ads code counts as no video, so the popup still opens, just without
    /// the watch button.
    /// </summary>
    private bool VideoAvailable()
    {
        try
        {
            return rewardedVideoAvailable();
        }
        catch (Exception e)
        {
            Debug.LogError("MissingResources: the rewarded video could not be asked for: " + e.Message);
            return false;
        }
    }

    private static string Shortfall(string resourceKey) =>
        Localization.Translate(MissingKey) + " " + Localization.Translate(resourceKey) + "\n" + Localization.Translate(YouRequireKey);

    private void SetMessage(string text)
    {
        if (DescriptionText != null) DescriptionText.text = text;
    }

    private void SetPictures(Sprite picture, Sprite icon)
    {
        if (MissingResources_Image != null) MissingResources_Image.sprite = picture;
        if (ResquiredResources_Image != null) ResquiredResources_Image.sprite = icon;
    }

    private void Open()
    {
        if (root == null) return;
        root.SetActive(true);
        root.transform.SetAsLastSibling();
        if (panel == null) return;
        // The last opening left the scale at 1, so it is set back to 0.6 for the tween to have
        // something to grow from.
        panel.localScale = new Vector3(0.6f, 0.6f, 1);
        Tween.Scale(panel.gameObject, Vector3.One, OpenTime).SetEase(Ease.OutBack);
    }

    /// <summary>The close button and the back key: the popup goes and the continue action, if any, runs.</summary>
    public void OnClickClosePopUp()
    {
        // A second tap stops here, so it sends no second record and cannot run the action again.
        if (!Close()) return;
        Debug.Log("ClosePopUp");
        SendRecord("close", "source_of_loss");
        RunContinue();
    }

    /// <summary>Opens the store instead of going on: the continue action is dropped.</summary>
    public void OnClickBuyPopUp()
    {
        if (!Close()) return;
        Debug.Log("ClosePopUp");
        SendRecord("buy", "source_of_income");
        // Cleared before the store opens, so nothing that happens there can still run the old
        // action.
        continueButtoncallback = null;
        IAP_Manager.ShowIAPPopUp(StoreTab.TICKETS);
    }

    /// <summary>
    /// Like closing, but without an analytics record.
    /// </summary>
    public void OnClickContinue()
    {
        if (!Close()) return;
        RunContinue();
    }

    /// <summary>
    /// The popup stays open while the video plays, and the activity indicator stays on until an
    /// answer comes. When offline it returns before any video state is set, so the player can try
    /// again.
    /// </summary>
    public void OnClickWatchAd()
    {
        if (!IsShowing) return;
        SoundManager.Instance?.playBtnSound();
        ActivityIndicator.Instance?.Active();
        if (!internetReachable(ReachabilityTag))
        {
            ActivityIndicator.Instance?.DeActive();
            OnNoInternetAvailable();
            return;
        }
        // The flag is set only when MuteForVideo returns true, and a false leaves an earlier true
        // in place, so music still waiting to be restored is not forgotten.
        if (SoundManager.MuteForVideo()) isSoundChnaged = true;
        // Must come before the call, because the answer can arrive inside it: with no ads manager
        // the cancel call-back runs at once and clears the flag, and setting it afterwards would
        // leave it true with no video running.
        _videoShowing = true;
        showRewardedAd(AdCompleted, VedioAdCanceledForceFully, AdPlacement);
    }

    /// <summary>
    /// The final answer of a video. Coins are requested only if the internet is reachable and
    /// watched is true, but in each case the music comes back, the popup closes and the continue
    /// action runs.
    /// </summary>
    public void AdCompleted(bool watched)
    {
        // One video, one grant: a second completion call-back finds the video already answered.
        if (!_videoShowing)
        {
            Debug.LogWarning("MissingResources: a video answered twice; the second answer is ignored");
            return;
        }
        _videoShowing = false;
        GameQuitAnalytics.instance.RemoveScreen(screen);
        Debug.Log("=================== AdCompleted result : " + watched);
        if (!internetReachable(ReachabilityTag)) OnNoInternetAvailable();
        else if (watched)
        {
            Debug.Log("watched ad updating on server...");
            // The closing below does not depend on the reply; OnWatchAdReply needs only the
            // wallet, not an open popup.
            if (GameServer.Backend is { } backend) backend.LogEvents.LogEvent(new LogEventRequest(WatchAdEvent), OnWatchAdReply);
            else Debug.LogError("MissingResources: no server to pay the watched video");
        }
        else Debug.Log("Ad watch result is FALSE");
        RestoreMusic();
        OnClickClosePopUp();
        ActivityIndicator.Instance?.DeActive();
    }

    /// <summary>
    /// With true it leaves the rest to AdCompleted, so the running flag must stay set. With false
    /// it ends the video here, and a completion that comes later is ignored.
    /// </summary>
    public void VedioAdCanceledForceFully(bool isAdWatched)
    {
        GameQuitAnalytics.instance.RemoveScreen(screen);
        if (isAdWatched) return;
        _videoShowing = false;
        ActivityIndicator.Instance?.DeActive();
        RestoreMusic();
        OnClickClosePopUp();
    }

    /// <summary>
    /// Pays only when the reply has no errors and holds a result with isSuccess true; a missing
    /// scriptData or result counts as a refusal and leaves the wallet alone.
    /// </summary>
    private void OnWatchAdReply(LogEventResponse response)
    {
        Debug.Log("RESPONSE : " + response.JSONString);
        _response = GameJson.Deserialize<Response>(response.JSONString, "The watched video's grant");
        if (response.HasErrors || _response?.scriptData?.result is not { isSuccess: true } result)
        {
            Debug.Log("Ad watch but unable to update to server ...contact to admin");
            return;
        }
        // The server sends the new total, not the gain: with 200 coins in the wallet and a reply
        // of 700, the wallet becomes 700, not 900.
        Stats.coins = result.currentCoinsCount;
        SendRecord("ads", null);
    }

    /// <summary>
    /// Does nothing unless this popup's video muted the music. The flag is cleared first, so
    /// calling it from several exits is harmless.
    /// </summary>
    private void RestoreMusic()
    {
        if (!isSoundChnaged) return;
        isSoundChnaged = false;
        SoundManager.Instance?.EnableMusic();
    }

    /// <summary>
    /// Adds a back action for the notice on top of the popup's own. Both ways out take one action
    /// off again: OK through OnNetworkFailOKClicked and the back key through HandleBackButton.
    /// </summary>
    public void OnNoInternetAvailable()
    {
        BackButtonHandler.Instance.AddBackbuttonEvent(HandleBackButton);
        if (PopUpManager.Instance is not { } popups) return;
        popups.ShowNoInternet("key_ok", OnNetworkFailOKClicked);
    }

    /// <summary>
    /// The button number is ignored, since the notice is shown with a single label.
    /// </summary>
    public void OnNetworkFailOKClicked(int button)
    {
        RestoreMusic();
        PopUpManager.Instance?.Hide();
        BackButtonHandler.Instance.RemoveLatestEvent();
    }

    public void HandleBackButton()
    {
        PopUpManager.Instance?.Hide();
        BackButtonHandler.Instance.RemoveLatestEvent();
    }

    // False when the popup was not open (a second tap in the same frame, a stale back action).
    private bool Close()
    {
        if (!IsShowing) return false;
        GameQuitAnalytics.instance.RemoveScreen(screen);
        // Pairs with the one action SetLowResourcePopUp adds when the popup goes from closed to
        // open.
        BackButtonHandler.Instance.RemoveLatestEvent();
        SoundManager.Instance?.playBtnSound();
        // A close within the 0.3 seconds of the opening would otherwise leave the scale tween
        // running on a hidden panel.
        Tween.Cancel(panel?.gameObject);
        root!.SetActive(false);
        if (TitleText != null) TitleText.text = Localization.Translate(TitleKey);
        return true;
    }

    /// <summary>
    /// The field is cleared before the call because the action may open this popup again and store
    /// a new action; clearing afterwards would wipe that one.
    /// </summary>
    private void RunContinue()
    {
        var next = continueButtoncallback;
        continueButtoncallback = null;
        next?.Invoke();
    }

    // The video's record carries no source; its in-house copy gives the amount in the source's place.
    private void SendRecord(string clickState, string? sourceKey)
    {
        var stats = Stats;
        var fields = new Dictionary<string, object?>
        {
            ["pre_sc_balance"] = stats.coins,
            ["pre_hc_balance"] = stats.gems,
            ["pre_tc_balance"] = stats.tickets,
            ["currency_type"] = "coins",
            ["currency_value"] = required,
            ["click_state"] = clickState,
        };
        // The same source text goes under "source_of_loss" for a close and "source_of_income" for
        // a buy; a null key leaves the field out.
        if (sourceKey is not null) fields[sourceKey] = SourceOfloss;
        CustomAnalytics.SendCustomEvent("insufficient_funds_ads", fields);
        ZarvoAnalytics.Instance?.LogEvent("insufficient_funds_ads", new ZarvoAnalyticsParameters
        {
            param1 = stats.coins.ToString(CultureInfo.InvariantCulture),
            param2 = stats.gems.ToString(CultureInfo.InvariantCulture),
            param3 = stats.tickets.ToString(CultureInfo.InvariantCulture),
            param4 = "coins",
            param5 = required.ToString(CultureInfo.InvariantCulture),
            param6 = clickState,
            param7 = "Source",
            param10 = sourceKey is null ? required.ToString(CultureInfo.InvariantCulture) : SourceOfloss,
        });
    }

    /// <summary>The reply of the grant request, read whole.</summary>
    public sealed class Response
    {
        public ScriptData? scriptData { get; set; }
    }

    public sealed class ScriptData
    {
        public Result? result { get; set; }
    }

    public sealed class Result
    {
        /// <summary>
        /// Stays false when the reply lacks it, so an incomplete reply pays nothing.
        /// </summary>
        public bool isSuccess { get; set; }
        public int currentCoinsCount { get; set; }
    }
}
