/*
 * Turns a held match record into wallet figures, streaks, a result layout and a choice of next
 * scene. Start is the entry: it copies the record's balances into the shared player stats, picks a
 * branch by rank and sends the match analytics last, once the streaks and the result text are set.
 * A continue press then runs OnContinueClicked, ForwardContinue, Continue and SwitchScene in that
 * order, with the video deal and the level-up popup as optional stops that call back into the
 * chain. SwitchScene can run more than once, because closing the rate-us panel calls it again, so
 * the stored rate-us flags and day count must already make the second pass go on. LoadScene is the
 * single exit and clears the back-button events first.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Content;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.GamesServices;
using Ludo.Game.Platform.Share;

namespace Ludo.Game.Match;

/// <summary>
/// Runs "GameOverScene": takes the wallet to the held game-over record's figures, keeps the streaks,
/// shows the winner, runner-up or loser layout, and leads on through the level-up popup, the rate-us
/// panel and the first-matches reward to "Lobby" (or "LandingScene" after that reward). A player who
/// left goes straight back to "Lobby"; one put out of automatic moves sees a notice first.
/// </summary>
public class GameoverScreenHandler : Behaviour
{
    /// <summary>
    /// The numbers matter: the record's matchResult and gameoverReason are plain integers compared
    /// with these values through casts, so renumbering would send players to the wrong branch.
    /// </summary>
    public enum GameOverReason { WIN = 0, LOSE = 1, LEFT = 2, AI_ASSIST_OVER = 3 }

    public const string LobbySceneName = "Lobby";
    public const string LandingSceneName = "LandingScene";
    public const string FirstMatchPlayedKey = "isFirstMatchplayed";
    public const string AchievementUnlockedKey = "IsAcheivementUnlocked";
    public const string RateUsDoneKey = "RATE_US_POPUP_DONE";
    public const string RateUsShownOnceKey = "RATE_US_SHOWN_ONCE";
    public const string RateUsDaysCountKey = "RATE_US_DAYS_COUNT";
    public const string RateUsLastSessionKey = "RATE_US_LAST_SESSION_TS";
    public const string ReachabilityTag = nameof(GameoverScreenHandler);
    public const float ContinueDelay = 1f;
    public const float FtueDoneDelay = 0.7f;

    /// <summary>The link the shares carry (a setting of the build).</summary>
    public const string ShareLink = "ludo://play";

    /// <summary>The local date and time the rate-us day count reads; tests set it.</summary>
    public static Func<DateTime> LocalNow { get; set; } = DefaultNow;

    private static DateTime DefaultNow() => DateTime.Now;

    static GameoverScreenHandler() => EngineLoop.RunStarted += static () => LocalNow = DefaultNow;

    /// <summary>
    /// Shared with the rest of the game, so the balances, streaks and level written here outlive
    /// this scene.
    /// </summary>
    public PlayerStats playerStatsSobj = PlayerStats.Shared;
    /// <summary>
    /// Scene parts are optional throughout: a missing one is skipped and the flow still goes on.
    /// </summary>
    public GameObject? gameResultScreen, WinnerScreen, SecondWinnerScreen, LoseScreen;
    public Text? coins_winScreen, coins_runnersUpScreen, coins_loseScreen, gems_winScreen, xp_winScreen, xp_runnersUpScreen, xp_loseScreen;
    public GameObject? SecondWinnerCoinsParent, LooseCoinsParent, insured_loseScreen;

    /// <summary>The match-complete deal (it carries <see cref="AdMatchCompleteDeal"/>) and the wallet's coins shown under it.</summary>
    public GameObject? AdMatchComplete, AdMatchCompleteBottomCoins;
    public Button? continueButton_win, continueButton_runnersUp, continueButton_lose;
    public GameObject? Coins_win, XP_win, Coins_runnersUp, XP_runnersUp, Coin_lose, XP_lose;
    public LevelUpPopup? levelupPopup;
    public GameObject? ftueCompletePanel, ftueCompleteShadow;
    public GameObject? rateUsPanel;
    public Button? rateUsCloseButton;
    public float closeDelay = 2f;
    /// <summary>
    /// Holds -1 while no close-button timer is pending; otherwise the tween that
    /// OnGiveRatingClicked has to cancel.
    /// </summary>
    public int closeTweenID = -1;

    /// <summary>The screen's banner, shown with the result and hidden on continue (none: no banner).</summary>
    public BannerAdHandler? bannerAdHandler;

    public const string BannerLocation = "GameOverScreen";

    /// <summary>The games service's achievement that the end of the first matches unlocks.</summary>
    public string achievementId = GamesServicesSettings.FirstWinAchievementId;

    /// <summary>
    /// Set once in Start, which leaves the scene when there is none; the later steps of the
    /// continue chain rely on it being held.
    /// </summary>
    private GameOverData? _record;
    /// <summary>
    /// True from sending the tutorial event until its reply, so that repeated presses send one
    /// request.
    /// </summary>
    private bool _sending;

    /// <summary>The record the screen shows (held by the result holder); none when the match left none.</summary>
    public GameOverData? Record => _record;

    protected override void Start()
    {
        GameQuitAnalytics.instance.RemoveScreen(true);
        ActivityIndicator.Instance?.DeActive();
        BackButtonHandler.Instance.ClearAllEvents();
        // One listener serves all three buttons; OnContinueClicked finds out from the active
        // layout which result is on show.
        foreach (var b in new[] { continueButton_win, continueButton_runnersUp, continueButton_lose })
            b?.onClick.AddListener(OnContinueClicked);
        // Everything starts hidden, so that only the layout SetResultData picks becomes visible.
        gameResultScreen?.SetActive(false);
        WinnerScreen?.SetActive(false);
        SecondWinnerScreen?.SetActive(false);
        LoseScreen?.SetActive(false);

        _record = TempGameoverHandler.Instance?.matchResultData;
        if (_record is null)
        {
            // Nothing to show: say so and still lead back.
            Debug.LogError("GameOverScene: no game-over record is held; back to the lobby");
            LoadScene(LobbySceneName);
            return;
        }
        // The server's wallet is the truth: the record carries its balances after the match, a day of quests that the
        // match completed included (the quests' claim shows that day's reward and adds nothing).
        playerStatsSobj.coins = _record.coins.current;
        playerStatsSobj.gems = _record.gems.current;
        // Tickets are optional in the record; without them the wallet keeps the count it had.
        if (_record.tickets is { } tickets) playerStatsSobj.tickets = tickets.current;
        playerStatsSobj.xp = _record.xp.current;
        // A maintenance switched on while the match ran is shown here, before anything else is offered.
        ForceUpdateAndMaintenanceHandler.Instance.DownLoadForceUpdateAndMaintenanceConfig(EDownloadType.DownloadAndValidateOnlyMaintenance, null);

        // Rank -1 marks a player who did not finish. The streaks are kept here because
        // SetResultData returns for this rank before it reaches its own streak code.
        if (_record.rank == -1)
        {
            playerStatsSobj.currentWinStreak = 0;
            playerStatsSobj.currentLoseStreak++;
            if (_record.gameoverReason == (int)GameOverReason.AI_ASSIST_OVER)
            {
                // SetResultData sets no match_result for rank -1, so each unfinished case names
                // its own.
                CustomAnalytics.matchCompleteEventData.match_result = "OUT_OF_AUTO_MOVES";
                // Puts the lose layout behind the notice.
                SetResultData(_record);
                // The back key and the notice's OK button both end in HandleBackButton, which also
                // takes this event off again.
                BackButtonHandler.Instance.AddBackbuttonEvent(HandleBackButton);
                var popups = PopUpManager.Instance;
                // With no popup manager there is no OK button to wait for, so the player moves on
                // at once.
                if (popups is null) SwitchScene(false);
                else
                    popups.Show(Localization.Translate("key_out_of_automove_msg"), Localization.Translate("key_ok"), _ =>
                    {
                        HandleBackButton();
                        IntestitialAdsHandler.instance?.ShowInterstitialAd(IntestitialAdsHandler.e_AdPlacement.OutofMoves);
                    },
                        PopupType.IMAGE, Localization.Translate("key_out_of_automove_header"), false, popups.iconOutofAutoMoves);
                GameQuitAnalytics.instance.AddScreen("OutOfMove");
            }
            else
            {
                // Passing true leads to the lobby whatever the tutorial progress; rank -1 already
                // rules out the rate-us panel.
                SwitchScene(true);
                CustomAnalytics.matchCompleteEventData.match_result = "USER_QUIT";
            }
        }
        else
        {
            // Set for a finished match, lost or won; an unfinished one leaves the key alone.
            PlayerPrefs.SetInt(FirstMatchPlayedKey, 1);
            GameQuitAnalytics.instance.AddScreen("ResultScreen");
            SetResultData(_record);
            gameResultScreen?.SetActive(true);
            bannerAdHandler?.ShowBanerAd(nameof(BannerAdHandler.AdKeys.Banner_All), BannerLocation);
        }
        // Must stay last: it sends the match_result, rewards and streaks that the branches above
        // have just written.
        ReportMatchComplete();
    }

    // Only a match that reported its start has a match-complete record to finish.
    private void ReportMatchComplete()
    {
        var complete = CustomAnalytics.matchCompleteEventData;
        if (string.IsNullOrEmpty(complete.mode)) return;
        CustomAnalytics.SetCurrentScreen("result");
        int session = PlayerPrefs.GetInt(SdkAnalytics.SessionCountKey, 0);
        // Still the level from before any level-up, since Continue raises it only later.
        complete.player_level = playerStatsSobj.level;
        complete.session_number = session;
        complete.sc_balance = playerStatsSobj.coins;
        complete.hc_balance = playerStatsSobj.gems;
        complete.tc_balance = playerStatsSobj.tickets;
        complete.winstreak = playerStatsSobj.currentWinStreak;
        complete.losestreak = playerStatsSobj.currentLoseStreak;
        // The chat event has its own record, so the common figures are copied into it as well
        // before the events go out.
        var chat = CustomAnalytics.chatUsedEventData;
        chat.player_level = playerStatsSobj.level;
        chat.session_number = session;
        chat.sc_balance = playerStatsSobj.coins;
        chat.hc_balance = playerStatsSobj.gems;
        CustomAnalytics.SendEvent(eAnalyticsEventType.MatchComplete);
        CustomAnalytics.SendEvent(eAnalyticsEventType.UndoUsed);
        CustomAnalytics.SendEvent(eAnalyticsEventType.ChatUsed);
        CustomAnalytics.SetUserProperty(eUserEventNames.user_id_gs, playerStatsSobj.playerGSID);
    }

    /// <summary>
    /// The source tells match income ("game_win", "game_lose") from a level-up reward ("level_up").
    /// </summary>
    private static void SendEarned(string currency, int value, string source) =>
        CustomAnalytics.SendEvent(e_Sdk_default_events.earn_virtual_currency, new Dictionary<string, object?>
        {
            ["virtual_currency_name"] = currency,
            ["value"] = value,
            ["source_of_income"] = source,
        });

    private static void SendScore(int xp, string source) =>
        CustomAnalytics.SendEvent(e_Sdk_default_events.post_score, new Dictionary<string, object?>
        {
            ["source_of_xp"] = source,
            ["value"] = xp,
        });

    /// <summary>Fills and shows the layout of the record's rank and result, and keeps the streaks.</summary>
    public void SetResultData(GameOverData record)
    {
        // Gains are the difference between the balances after and before the match: 500 to 800
        // coins gives 300, while 500 to 400 gives -100, which is not reported as earned.
        int coins = record.coins.current - record.coins.prev;
        int gems = record.gems.current - record.gems.prev;
        int xp = record.xp.current - record.xp.prev;
        // Both tests are needed, because a rank of -1 counts as not won whatever matchResult
        // holds.
        bool won = record.rank != -1 && record.matchResult == (int)GameOverReason.WIN;
        string source = won ? "game_win" : "game_lose";
        if (coins > 0) SendEarned("coins", coins, source);
        // A gem gain is reported for a win only, unlike coins and xp.
        if (won && gems > 0) SendEarned("gems", gems, source);
        if (xp > 0) SendScore(xp, source);
        var complete = CustomAnalytics.matchCompleteEventData;
        if (record.rank == -1)
        {
            // Leaves the streaks and match_result to Start, which has handled both for this rank;
            // changing them here would count the loss twice.
            ShowLose(coins, xp, touchCoinGroup: false);
            return;
        }
        if (won)
        {
            complete.match_result = "WIN";
            // Written only when positive, so a win without coins leaves the field as it was.
            if (coins > 0) complete.reward_coins = coins;
            if (gems > 0) complete.reward_gems = gems;
            // The two streaks exclude each other: raising one resets the other to zero, here and
            // in the lose branch.
            playerStatsSobj.currentWinStreak++;
            playerStatsSobj.currentLoseStreak = 0;
            // Rank 1 takes the winner layout; a win at another rank takes the runner-up's, which
            // has no gems text.
            if (record.rank == 1)
            {
                SetText(coins_winScreen, FormatingUtility.minifyLong(coins));
                SetText(xp_winScreen, Whole(xp));
                SetText(gems_winScreen, Whole(gems));
                WinnerScreen?.SetActive(true);
            }
            else
            {
                // Rank 3 or more: a win still needs a layout with a way on; the runner-up's fits.
                SecondWinnerCoinsParent?.SetActive(coins > 0);
                // Skipped for zero or less, because the group around the text has just been
                // hidden.
                if (coins > 0) SetText(coins_runnersUpScreen, FormatingUtility.minifyLong(coins));
                SetText(xp_runnersUpScreen, Whole(xp));
                SecondWinnerScreen?.SetActive(true);
            }
            return;
        }
        complete.match_result = "LOSE";
        playerStatsSobj.currentWinStreak = 0;
        playerStatsSobj.currentLoseStreak++;
        ShowLose(coins, xp, touchCoinGroup: true);
    }

    /// <summary>
    /// With touchCoinGroup the coin group shows only for a gain. Without it the group is left as
    /// the scene has it and the figure is written whatever its sign, so 500 to 400 coins shows
    /// "-100".
    /// </summary>
    private void ShowLose(int coins, int xp, bool touchCoinGroup)
    {
        if (touchCoinGroup) LooseCoinsParent?.SetActive(coins > 0);
        if (!touchCoinGroup || coins > 0) SetText(coins_loseScreen, Whole(coins));
        SetText(xp_loseScreen, Whole(xp));
        insured_loseScreen?.SetActive(false);
        if (LoseScreen is null) return;
        // Shrunk to nothing before it is activated, so that the spring grows it from zero and no
        // full-size frame shows first.
        LoseScreen.transform.localScale = Vector3.Zero;
        LoseScreen.SetActive(true);
        Tween.Scale(LoseScreen, Vector3.One, 0.35f).SetEase(Ease.Spring);
    }

    public void OnContinueClicked()
    {
        // Disabled first, so that a double press cannot schedule ForwardContinue twice.
        foreach (var b in new[] { continueButton_win, continueButton_runnersUp, continueButton_lose })
            if (b != null) UiTheme.SetInteractable(b, false);
        SoundManager.Instance?.playBtnSound();
        bannerAdHandler?.HideBaner();
        // Takes the reward groups of the layout on show; with no active layout the list is empty
        // and only the delay remains.
        var groups = WinnerScreen is { activeSelf: true } ? new[] { Coins_win, XP_win }
            : SecondWinnerScreen is { activeSelf: true } ? new[] { Coins_runnersUp, XP_runnersUp }
            : LoseScreen is { activeSelf: true } ? new[] { Coin_lose, XP_lose } : [];
        // Off and on again restarts the reward animations.
        foreach (var g in groups)
        {
            // A hidden group stays hidden; switching it on here would show a reward that does not
            // apply.
            if (g is null || !g.activeSelf) continue;
            g.SetActive(false);
            g.SetActive(true);
        }
        // The wait gives the restarted animations time to play before ForwardContinue hides the
        // layouts.
        Tween.DelayedCall(gameObject, ContinueDelay, ForwardContinue);
    }

    private void ForwardContinue()
    {
        // The deal is offered only if it is enabled, its panel exists, enough time is left for a
        // video and a video can be shown. When one of these fails, the flow goes on as if there
        // were no deal.
        if (_record?.matchCompleteDeal is { isEnable: true } deal && AdMatchComplete?.GetComponent<AdMatchCompleteDeal>() is { } panel
            && AdMatchCompleteDeal.LeavesTimeForAVideo(deal) && AdServices.MediationVideo.CanShowAd(AdMatchCompleteDeal.Placement))
        {
            AdMatchComplete.SetActive(true);
            AdMatchCompleteBottomCoins?.SetActive(true);
            // Continue is handed over as the callback, so the flow waits for the panel to call it.
            panel.SetAdMatchCompleteDeal(deal, Continue);
        }
        else Continue(false);
        // Runs on both paths, so the result layout is gone under the deal, the level-up popup or
        // the panels that follow.
        WinnerScreen?.SetActive(false);
        SecondWinnerScreen?.SetActive(false);
        LoseScreen?.SetActive(false);
    }

    private void Continue(bool fromDeal)
    {
        Debug.Log("GameOverScene: continue, from the deal: " + fromDeal);
        AdMatchComplete?.SetActive(false);
        AdMatchCompleteBottomCoins?.SetActive(false);
        var level = _record!.level;
        // Going from level 4 to 5 opens the popup; staying at 5 goes straight on, as does a scene
        // without the popup.
        if (level.levelNumber.prev >= level.levelNumber.current || levelupPopup is null)
        {
            SwitchScene(false);
            return;
        }
        // Only the level reached is announced: a jump from 3 to 5 shows one popup, for 5.
        int newLevel = level.levelNumber.current;
        string message = Localization.Translate("key_level_up_msg").Replace("{x}", newLevel.ToString(CultureInfo.InvariantCulture))
            + "\n" + Localization.Translate("key_Ad_streak_you_received");
        CustomAnalytics.SendEvent(e_Sdk_default_events.level_up, new Dictionary<string, object?> { ["level"] = newLevel });
        // Reported to analytics only; nothing is added to the wallet, whose balances Start took
        // from the record.
        if (level.levelReward.gems > 0) SendEarned("gems", level.levelReward.gems, "level_up");
        if (level.levelReward.coins > 0) SendEarned("coins", level.levelReward.coins, "level_up");
        GameQuitAnalytics.instance.AddScreen("ResultScreenLevelUp");
        playerStatsSobj.level = newLevel;
        // The popup returns the pressed button's id to OnClickShare, which decides whether the
        // flow moves on.
        levelupPopup.Show(message, level.levelReward.gems, level.levelReward.coins, 0, newLevel, OnClickShare);
    }

    /// <summary>The level-up popup's buttons: 0 shares, anything else goes on.</summary>
    public void OnClickShare(int id)
    {
        // Sharing returns with the popup still open, so the player can share again and leaves by
        // another button.
        if (id == LevelUpPopup.ShareId)
        {
            Share("key_share_LevelUp");
            return;
        }
        PopUpManager.Instance?.Hide();
        levelupPopup?.Hide();
        SwitchScene(false);
    }

    public void OnWinShareClicked()
    {
        SoundManager.Instance?.playBtnSound();
        Share("key_share_GameWon");
    }

    private static void Share(string key) =>
        ShareServices.Current.Share(Localization.Translate(key).Replace("{x}", ShareLink), PopUpManager.Instance?.GetRandomShareImage());

    /// <summary>The way out: the rate-us panel when due, else the first-matches reward or the lobby.</summary>
    public void SwitchScene(bool hasQuit)
    {
        // The rank is tested first on purpose: CheckIfRateUsShouldShow uses up the first showing
        // or resets the day count, which must not happen for a player who gets no panel.
        if (_record?.rank == 1 && CheckIfRateUsShouldShow())
        {
            GameQuitAnalytics.instance.AddScreen("ResultScreenRateUsPanel");
            rateUsPanel?.SetActive(true);
            if (rateUsCloseButton != null)
            {
                // The close button stays hidden until closeDelay has run, and the tween's id is
                // kept so that rating can cancel the timer.
                rateUsCloseButton.gameObject.SetActive(false);
                var close = rateUsCloseButton.gameObject;
                closeTweenID = Tween.Value(gameObject, 0f, 1f, closeDelay).SetOnComplete(() =>
                {
                    close.SetActive(true);
                    closeTweenID = -1;
                }).id;
            }
            BackButtonHandler.Instance.AddBackbuttonEvent(OnRateUsCancelClicked);
            return;
        }
        // Days also count on visits that show no panel; a second call within 24 hours changes
        // nothing.
        SetDaysForRateUs();
        // The reward panel needs progress at exactly BoardTutorialDone and a player who did not
        // quit; everyone else goes to the lobby.
        if (GameKeys.tutorialProgress != Ludo.Protocol.TutorialProgress.BoardTutorialDone || hasQuit) LoadScene(LobbySceneName);
        else ShowFTUEPopUp();
    }

    /// <summary>
    /// More than a question: a true answer also records the showing, so call it only when the panel
    /// will really open. After the first showing or a reset the count is 0, below the minimum of 1,
    /// so the repeat call from SwitchScene gets false.
    /// </summary>
    public bool CheckIfRateUsShouldShow()
    {
        if (!playerStatsSobj.rateUsShouldShow || PlayerPrefs.GetInt(RateUsDoneKey, 0) == 1) return false;
        // Compares the level after the match, so a level-up in this match can already qualify.
        if (_record is null || _record.level.levelNumber.current < playerStatsSobj.rateUsLevel) return false;
        // The first qualifying visit shows the panel without waiting for any days.
        if (PlayerPrefs.GetInt(RateUsShownOnceKey, 0) == 0)
        {
            PlayerPrefs.SetInt(RateUsShownOnceKey, 1);
            // Called after the flag is set, because SetDaysForRateUs does nothing until the panel
            // has been shown once.
            SetDaysForRateUs();
            return true;
        }
        // Counts today before the comparison: with rateUsDays at 3 and a count of 2, a visit 24
        // hours after the last counted one brings the panel up now.
        SetDaysForRateUs();
        // Below one day would bring the panel back at every way out.
        if (PlayerPrefs.GetInt(RateUsDaysCountKey, 0) >= Math.Max(1, playerStatsSobj.rateUsDays))
        {
            // Starts the next waiting period from zero.
            PlayerPrefs.SetInt(RateUsDaysCountKey, 0);
            return true;
        }
        return false;
    }

    /// <summary>Counts a day at most once per 24 hours, while the panel is still to be answered.</summary>
    public void SetDaysForRateUs()
    {
        if (PlayerPrefs.GetInt(RateUsShownOnceKey, 0) != 1 || !playerStatsSobj.rateUsShouldShow || PlayerPrefs.GetInt(RateUsDoneKey, 0) == 1) return;
        var now = LocalNow();
        // With a stored time of Monday 10:00, a visit on Tuesday at 09:00 returns and keeps that
        // time, while one at 11:00 adds one day and stores 11:00. A gap of three days still adds
        // only one. With nothing stored yet, the time is written and no day is counted.
        if (PlayerPrefs.HasKey(RateUsLastSessionKey))
        {
            string stored = PlayerPrefs.GetString(RateUsLastSessionKey, "");
            if (!DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.None, out var last))
                Debug.LogError($"GameOverScene: the last rate-us day \"{stored}\" is no date; counting from now");
            else if (now - last < TimeSpan.FromHours(24)) return;
            else PlayerPrefs.SetInt(RateUsDaysCountKey, PlayerPrefs.GetInt(RateUsDaysCountKey, 0) + 1);
        }
        // The round-trip format with the invariant culture keeps the text readable for the parse
        // above after a change of device language.
        PlayerPrefs.SetString(RateUsLastSessionKey, now.ToString("O", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// RateUsDoneKey stays unset, so a closed panel can return once enough days have been counted.
    /// </summary>
    public void OnRateUsCancelClicked()
    {
        SoundManager.Instance?.playBtnSound();
        rateUsPanel?.SetActive(false);
        ReportRateUs("close", "close");
        // Drops this panel's back event before SwitchScene chooses the next step.
        BackButtonHandler.Instance.ClearAllEvents();
        SwitchScene(false);
    }

    /// <summary>
    /// The two analytics services get different words for the same act, such as "rate" and
    /// "clicked".
    /// </summary>
    private static void ReportRateUs(string clickState, string inHouse)
    {
        CustomAnalytics.SendCustomEvent("rateus_popup", new Dictionary<string, object?> { ["click_state"] = clickState });
        ZarvoAnalytics.Instance?.LogEvent("rateus_popup", new ZarvoAnalyticsParameters { param1 = inHouse });
    }

    public void OnGiveRatingClicked()
    {
        SoundManager.Instance?.playBtnSound();
        // Set before SwitchScene runs below, which would otherwise be able to open the panel
        // again.
        PlayerPrefs.SetInt(RateUsDoneKey, 1);
        // The timer may still be pending if the player rates quickly; it is cancelled and its end
        // state, a visible close button, is applied by hand.
        if (closeTweenID != -1)
        {
            Tween.Cancel(closeTweenID);
            closeTweenID = -1;
            rateUsCloseButton?.gameObject.SetActive(true);
        }
        rateUsPanel?.SetActive(false);
        BackButtonHandler.Instance.ClearAllEvents();
        Application.OpenURL(SettingLinks.Current.storePage);
        ReportRateUs("rate", "clicked");
        SwitchScene(false);
    }

    /// <summary>
    /// Built from the active scene at each read, so the name added and the name removed match only
    /// while the same scene is active.
    /// </summary>
    private static string UniquenessScreen => SceneManager.GetActiveScene().name + "_UniquenessPopup";

    /// <summary>
    /// Loads no scene: the flow rests on this panel until its button calls
    /// SendPassiveTutorialCompleteEvent.
    /// </summary>
    public void ShowFTUEPopUp()
    {
        GameQuitAnalytics.instance.AddScreen(UniquenessScreen);
        ftueCompleteShadow?.SetActive(true);
        if (ftueCompletePanel is null) return;
        ftueCompletePanel.SetActive(true);
        Tween.Scale(ftueCompletePanel, Vector3.One, 0.35f).SetEase(Ease.Spring);
    }

    /// <summary>The first-matches reward panel's button: tells the server the tutorial is done.</summary>
    public void SendPassiveTutorialCompleteEvent()
    {
        SoundManager.Instance?.playBtnSound();
        if (_sending) return;
        var backend = GameServer.Backend;
        // A backend, a reachability check that passes and an available connection are all
        // required; lacking one, the player gets the retry notice and nothing is sent.
        if (backend is null || GameServer.Reachability is not { } net || !net.CheckForInternet(ReachabilityTag) || !backend.Connection.Available)
        {
            ShowNoInternet();
            return;
        }
        // Set before the call, so that even an immediate reply finds it set and clears it.
        _sending = true;
        ActivityIndicator.Instance?.Active();
        backend.LogEvents.LogEvent(new LogEventRequest(GameKeys.GS_EVENT_TUTORIAL_COMPLETE).SetEventAttribute(GameKeys.GS_ATTRIBUTE_TUTORIAL_COMPLETE, Ludo.Protocol.TutorialProgress.FirstMatchesDone),
            OnTutorialCompleteReply);
    }

    private void OnTutorialCompleteReply(LogEventResponse response)
    {
        // Cleared before anything else, so that a refused request can be retried.
        _sending = false;
        // The reply can arrive after the scene has gone; its objects must not be touched then.
        if (IsDestroyed) return;
        ActivityIndicator.Instance?.DeActive();
        if (response.HasErrors)
        {
            Debug.LogError("GameOverScene: the first matches' end was refused: " + response.JSONString);
            // A refusal gets the same retry notice as a lost connection, and the tutorial progress
            // stays as it was.
            ShowNoInternet();
            return;
        }
        // The achievement, its flag and the local progress change only once the server has
        // accepted, which keeps the client from running ahead of it.
        GameSocialAdapter.Instance.UnlockAchievement(achievementId);
        PlayerPrefs.SetInt(AchievementUnlockedKey, 1);
        GameKeys.tutorialProgress = Ludo.Protocol.TutorialProgress.FirstMatchesDone;
        Tween.DelayedCall(gameObject, FtueDoneDelay, () =>
        {
            // Removed before the load, while the active scene still gives the name under which it
            // was added.
            GameQuitAnalytics.instance.RemoveScreen(UniquenessScreen);
            LoadScene(LandingSceneName);
        });
    }

    private void ShowNoInternet()
    {
        BackButtonHandler.Instance.AddBackbuttonEvent(HandleBackButton);
        if (PopUpManager.Instance is not { } popups) return;
        popups.ShowNoInternet("key_retry", _ =>
        {
            SendPassiveTutorialCompleteEvent();
            PopUpManager.Instance?.Hide();
            BackButtonHandler.Instance.RemoveLatestEvent();
        });
    }

    protected override void OnApplicationPause(bool pause)
    {
        // Called on pausing and on resuming alike; the flag passed along tells which.
        GameQuitAnalytics.instance.SendQuitReport(playerStatsSobj, pause);
    }

    /// <summary>The back key on the out-of-moves or no-internet notice.</summary>
    public void HandleBackButton()
    {
        PopUpManager.Instance?.Hide();
        // Must come before SwitchScene, which may add the rate-us panel's own back event; removing
        // the latest afterwards would take that one instead.
        BackButtonHandler.Instance.RemoveLatestEvent();
        SwitchScene(false);
    }

    private static void LoadScene(string name)
    {
        // One way out: a second press must not load the next scene twice.
        BackButtonHandler.Instance.ClearAllEvents();
        // Goes through the loading indicator when there is one, else loads directly.
        if (ActivityIndicator.Instance is { } loader) loader.LoadSceneAysnc(name);
        else SceneManager.LoadScene(name);
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.text = value;
    }

    /// <summary>
    /// Writes the full number without shortening, the same in every device language.
    /// </summary>
    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);
}
