using System.Collections;
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Board;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Lobby.Betting;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Lobby;

/// <summary>
/// The waiting screen between the entry fee and the match: it sends the search, counts down 35 seconds
/// of real time, fills the opponents' slots as seats are taken and loads "MatchBoard" when the match is
/// found. Without a match (an error reply or the end of the countdown) its popup is the one way out:
/// leaving ends the search on the server, which gives the fee back, once, and the wallet takes the
/// server's figure from its answer. The cancel button and the back key do nothing while it searches.
/// After the backend's socket dropped during the search, a match the server made meanwhile was pushed to a closed
/// socket: the last-match record of the return (a re-login's, or the resumed session's) takes the player into it, and
/// the search's end waits for the server's word (the search ended there, or the record says no match runs) before it
/// says that no one was found.
/// </summary>
public partial class PlayerMatchScreen : Behaviour
{
    public const int SearchSeconds = 35;
    public const string SearchingName = "Searching..";
    public const string SearchingTimer = "--:--";
    public const string AnalyticsScreen = "match_making";
    public const string CareerKey = "key_career";
    public const string BannerLocation = "PlayerMatchScreen";
    public const string MatchSceneName = "MatchBoard";
    public const string SplashSceneName = "SpashScene";

    public GameObject? LoaderFor2p;
    public List<GameObject> LoaderPlayerFor4p = new();
    public Text? GameType_Text;
    public Text? MatchType_Text;
    public Text? Current_Location_Text;
    public Text? MatchRewardChips_Text;
    public Text? Searching_Timer_text;
    public Text? matchStatusText;
    public GameObject? PegSelectioPanel;
    public GameObject? Two_PlayerMatchAnnim;
    public GameObject? Four_PlayerMatchAnnim;
    public List<GameObject> PegHeilightObj = new();
    public List<GameObject> PegHeilightObjSign = new();
    public List<GameObject> DiceHeilightObj = new();
    public float cancelTimel = 1.5f;
    public bool isCanceled;

    /// <summary>Seconds of the search left.</summary>
    public int searchingSeconds;

    public List<Image> TwoPlayerMatchProfilePic = new();
    public List<Image> FourPlayerMatchProfilePic = new();
    public List<Text> TwoPlayerMatchProfile_Name = new();
    public List<Text> FourPlayerMatchProfile_Name = new();
    public List<Text> TwoPlayerMatchProfile_Level = new();
    public List<Text> FourPlayerMatchProfile_Level = new();
    public GameObject? NoMatchFoundPopUp;
    public Button? CancelBttn;
    public Button? RetryBttn;
    public AudioClip? MatchMakingSound;
    public AudioClip? PlayerFoundSound;
    public GameObject? TimerScreen;
    public GameObject? MatchFoundSuccessScreen;
    public GameObject? lockPanelDice;
    public GameObject? lockPanelColorSelection;
    public GameObject? contentPanel;
    public GameObject? rewardPanel;
    public AssetBundleHandler? assetBundleHandler;
    public MatchMakingVFX? matchMakingVFX;
    public BannerAdHandler? bannerAdHandler;
    public float manualDealy = 3f;
    public float MatchMakingStartTimeStamp;
    public float MatchMakingEndTimeStamp;
    public int foundparticipants;
    public bool isNoMatchFoundOpen;
    public PlayerStats playerStatsSobj = PlayerStats.Shared;
    public BetBlock? _Blocks;
    public int MaxPlayers;
    public int EntryFee;
    public BetBlock? BettingBlock;

    /// <summary>Seconds of real time that a search the server says is over, after a drop, waits for the return's record.</summary>
    public const float RecordWaitSeconds = 15f;

    private Routine? _countdown;
    private MatchMaking? _listening;
    private IBackendConnection? _backend;

    // The backend's socket dropped during this search and no record of the return has said since whether a match runs.
    private bool _dropUnresolved;
    // The search's end is being asked of the server (after a drop), or the server said it was over and the record is awaited.
    private bool _askingEnd;
    private bool _awaitingRecord;
    private Routine? _recordWait;
    // The match is being entered: nothing else of the search is shown.
    private bool _entering;

    /// <summary>The server said the search was over before it was asked to end it; the return's record is awaited.</summary>
    public bool awaitingRecord => _awaitingRecord;

    // The fee this search holds: asked back at most once, and never after the match was found.
    private bool _feeHeld;

    // Why the location's art could not be asked for when the screen opened; null when it could.
    private string? _artUnavailable;

    /// <summary>A profile picture as a participant names it.</summary>
    public class ProfileImage
    {
        public string? id { get; set; }
        public string? imageData { get; set; }
    }

    protected override void OnEnable()
    {
        foundparticipants = 0;
        _entering = false;
        MatchMakingStartTimeStamp = Time.time;
        PegSelectioPanel?.SetActive(false);
        Follow(MatchMaking.Launch());
        LoginReplyApplier.LastMatchTold += OnLastMatchTold;
        _backend = GameServer.Backend?.Connection;
        if (_backend is not null) _backend.AvailabilityChanged += OnBackendAvailabilityChanged;
        BackButtonHandler.Instance.AddBackbuttonEvent(OnNoMatchFoundEXitClicked);
        CustomAnalytics.SetCurrentScreen(AnalyticsScreen);
        assetBundleHandler ??= AssetBundleHandler.instance;
        if (Current_Location_Text != null) Current_Location_Text.text = SearchingName;
        RequestLocationArt();
        GameQuitAnalytics.instance.AddScreen(AnalyticsScreen);
        transform.SetAsLastSibling();
    }

    private void RequestLocationArt()
    {
        _artUnavailable = null;
        try
        {
            AssetBundle.UnloadAllAssetBundles(false);
            if (assetBundleHandler is not { } bundles) throw new InvalidOperationException("there is no art-bundle service");
            var rows = bundles.bundleManifest.locations;
            int id = bundles.currentLocationId;
            if (id < 0 || id >= rows.Count) throw new InvalidOperationException($"location {id} is not in the art manifest");
            var row = rows[id];
            var name = (row.location ?? "").Replace(" ", "", StringComparison.Ordinal) + "/" + row.selection;
            bundles.GetBundle(name, id, false, BundleDownloadComplete, false);
        }
        catch (Exception e)
        {
            _artUnavailable = e.Message;
            Debug.LogError("The location's art cannot be asked for: " + e.Message);
        }
    }

    public void BundleDownloadComplete(BundleResult result)
    {
        if (result.IsSuccess && result.AssetsBundle is { } bundle)
            bundle.name = bundle.name[(bundle.name.LastIndexOf('/') + 1)..];
    }

    /// <summary>Starts a search for <paramref name="bettingBlock"/>; the caller has taken the fee and enabled the screen.</summary>
    public void ConfigureplayerMatchScreen(BetBlock bettingBlock, PlayerStats stats)
    {
        ArgumentNullException.ThrowIfNull(bettingBlock);
        playerStatsSobj = stats ?? PlayerStats.Shared;
        BettingBlock = bettingBlock;
        EntryFee = bettingBlock.entryFee?.coins ?? 0;
        _feeHeld = true;
        _dropUnresolved = _askingEnd = _awaitingRecord = _entering = false;
        StopRecordWait();
        if (_artUnavailable is { } why)
        {
            // Without the location's art the match cannot be set up: no search, and the wallet is the server's again.
            Debug.LogError("No search without the location's art (" + why + "); the entry fee is not taken");
            GiveFeeBack();
            SoundManager.Instance?.StopLoopSound();
            BackButtonHandler.Instance.RemoveLatestEvent();
            gameObject.SetActive(false);
            // Start again from the splash, which fetches the art manifest anew.
            if (SceneManager.IsRegistered(SplashSceneName)) SceneManager.LoadSceneAsync(SplashSceneName);
            return;
        }

        if (GameType_Text != null) GameType_Text.localizationKey = CareerKey;
        SoundManager.Instance?.PlayLoopSound(MatchMakingSound, 0.2f);
        MaxPlayers = bettingBlock.maxPlayer;
        matchMakingVFX?.Init(MaxPlayers);
        ResetSlots();
        setGameModeForAnalytics(BoardType.BLITZ, MaxPlayers);
        if (MatchRewardChips_Text != null) MatchRewardChips_Text.text = FormatingUtility.minifyLong(FirstPrize(bettingBlock));
        PlayerPrefs.SetString(GameKeys.CURRENT_MATCH_REWARD, FirstPrize(bettingBlock).ToString(CultureInfo.InvariantCulture));

        searchingSeconds = SearchSeconds;
        if (_countdown is not null) StopCoroutine(_countdown);
        _countdown = StartCoroutine(SecondCountDown(SearchSeconds));
        CancelBttn?.gameObject.SetActive(true);
        if (Searching_Timer_text != null) Searching_Timer_text.text = SearchingTimer;
        CancelBttn?.gameObject.SetActive(false);
        bannerAdHandler?.ShowBanerAd(nameof(BannerAdHandler.AdKeys.Banner_All), BannerLocation);
        // Searching: the back key only says it cannot be used now.
        BackButtonHandler.Instance.RemoveLatestEvent();
        BackButtonHandler.Instance.disableBackButton = true;
        StartMatchMakingCarrer();
    }

    private static int FirstPrize(BetBlock block) => block.reward is { Count: > 0 } r ? r[0]?.coins ?? 0 : 0;

    /// <summary>The match-start record's mode: the seat count with "p_super".</summary>
    public string setGameModeForAnalytics(BoardType type, int seats)
    {
        var mode = seats == 2 ? "2p_super" : "4p_super";
        CustomAnalytics.matchStartEventData.mode = mode;
        return mode;
    }

    public void StartMatchMakingCarrer()
    {
        if (BettingBlock is not { } block) return;
        var attributes = new MakeMatchAttributes
        {
            betBlockId = block.betBlockId.ToString(CultureInfo.InvariantCulture),
            matchType = 0,
            isClassic = GameKeys.isClassicSelected ? 0 : 1,
        };
        Debug.Log("Selected betBlockId  : " + attributes.betBlockId);
        MatchMaking.Launch().StartCareerMatchMaking(attributes);
    }

    /// <summary>One step a second of real time: shows the seconds left and ends the search at zero.</summary>
    public IEnumerator SecondCountDown(int seconds)
    {
        while (true)
        {
            if (searchingSeconds <= 0)
            {
                _countdown = null;
                OnNoMatchFound();
                yield break;
            }
            searchingSeconds--;
            if (Searching_Timer_text != null) Searching_Timer_text.text = "00:" + searchingSeconds.ToString("00", CultureInfo.InvariantCulture);
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    /// <summary>Waits <paramref name="time"/> seconds of game time, then calls back.</summary>
    public IEnumerator WaitForTime(float time, Action? callback)
    {
        yield return new WaitForSeconds(time);
        callback?.Invoke();
    }

    private void Follow(MatchMaking? matchMaking)
    {
        if (_listening is not null)
        {
            _listening.onNoMatchFound -= OnNoMatchFound;
            _listening.onMatchPlayerFound -= OnPlayerFound;
            _listening.onMatchPlayerUpdate -= OnPlayerUpdate;
        }
        _listening = matchMaking;
        if (matchMaking is null) return;
        matchMaking.onNoMatchFound += OnNoMatchFound;
        matchMaking.onMatchPlayerFound += OnPlayerFound;
        matchMaking.onMatchPlayerUpdate += OnPlayerUpdate;
    }

    public void OnPlayerUpdate(MatchUpdate update)
    {
        if (update?.participants is not { } seats) return;
        SoundManager.Instance?.StopLoopSound();
        foundparticipants = seats.Count;
        if (SoundManager.Instance is { } sound) sound.PlaySFX(PlayerFoundSound, PlayMatchMakingSound, 0);
        else PlayMatchMakingSound();
        SetPlayer(seats);
    }

    public void PlayMatchMakingSound()
    {
        if (foundparticipants == MaxPlayers || !isActiveAndEnabled || isNoMatchFoundOpen) return;
        SoundManager.Instance?.PlayLoopSound(MatchMakingSound, 0.2f);
    }

    public void OnPlayerFound(Match match)
    {
        if (match?.matchData is not { } data || _entering) return;
        _entering = true;
        _feeHeld = false;
        _awaitingRecord = false;
        StopRecordWait();
        if (isNoMatchFoundOpen)
        {
            // The server seated the player just as the countdown ended: the match goes ahead, and so does the fee.
            isNoMatchFoundOpen = false;
            PopUpManager.Instance?.Hide();
            BackButtonHandler.Instance.RemoveLatestEvent();
        }
        if (Current_Location_Text != null) Current_Location_Text.text = data.boardName ?? "";
        LoaderFor2p?.SetActive(false);
        PegSelectioPanel?.SetActive(false);

        bannerAdHandler?.HideBaner();
        StopCountdown();
        var seats = data.participants ?? new List<Participant>();
        for (int i = 0; i < seats.Count; i++) SetPlayer(seats);
        SoundManager.Instance?.StopLoopSound();
        MatchMakingEndTimeStamp = Time.time - MatchMakingStartTimeStamp;
        MatchMaking.Launch().EnterFoundMatch(match, playerStatsSobj, MaxPlayers, MatchMakingEndTimeStamp);
    }

    public void OnNoMatchFound()
    {
        if (isNoMatchFoundOpen || !isActiveAndEnabled || !_feeHeld || _entering || _askingEnd || _awaitingRecord) return;
        // After a drop the server may have seated the player meanwhile: it is asked before anything is said.
        if (_dropUnresolved)
        {
            AskEndAfterDrop();
            return;
        }
        ShowNoMatch();
    }

    private void ShowNoMatch()
    {
        if (isNoMatchFoundOpen || !isActiveAndEnabled || _entering) return;
        SoundManager.Instance?.StopLoopSound();
        isNoMatchFoundOpen = true;
        BackButtonHandler.Instance.disableBackButton = false;
        BackButtonHandler.Instance.AddBackbuttonEvent(OnReturn);
        var popups = PopUpManager.Instance;
        popups?.Show(Localization.Translate(GameKeys.PLAYER_NOT_FOUND_MSG), Localization.Translate(GameKeys.NW_BUTTON_RETURN),
            OnNoMatchFoundBtnClicked, PopupType.IMAGE, Localization.Translate(GameKeys.PLAYER_NOT_FOUND_HEADER), false, popups.iconMatchNotFound);
    }

    // The search ends on the server now. Ended there: no one was found (its fee is back). Over before: dropped at its
    // time, or made into a match whose push the socket missed; the return's record (a login's or the resumed session's)
    // tells which, and no other request is sent for it (a second login would give the seat another token under the one
    // the record brings).
    private void AskEndAfterDrop()
    {
        _askingEnd = true;
        var stats = playerStatsSobj;
        MatchMaking.Launch().EndSearch(reply =>
        {
            _askingEnd = false;
            if (this == null || !isActiveAndEnabled || _entering) return;
            if (reply is null)
            {
                // No answer (the server is still away): the popup, whose Return asks again; a record that says a match
                // runs still takes the player there.
                ShowNoMatch();
                return;
            }
            _feeHeld = false;
            TakeWallet(stats, reply.PlayerProfileData!);
            if (reply.ended || !_dropUnresolved)
            {
                ShowNoMatch();
                return;
            }
            Debug.Log(MatchMaking.EndSearchEvent + ": the server held the search no more; the return's record tells whether a match runs");
            _awaitingRecord = true;
            StopRecordWait();
            _recordWait = StartCoroutine(WaitForRecord());
        });
    }

    // A record that never comes (a server whose resumed session tells none, and no login) leaves the player a way out.
    private IEnumerator WaitForRecord()
    {
        yield return new WaitForSecondsRealtime(RecordWaitSeconds);
        _recordWait = null;
        if (!_awaitingRecord) yield break;
        Debug.LogWarning("No login told of a running match after the search ended; no one was found");
        _awaitingRecord = false;
        ShowNoMatch();
    }

    private void StopRecordWait()
    {
        if (_recordWait is not null) StopCoroutine(_recordWait);
        _recordWait = null;
    }

    private void OnBackendAvailabilityChanged(bool available)
    {
        if (!available && _feeHeld && !_entering && isActiveAndEnabled) _dropUnresolved = true;
    }

    /// <summary>
    /// A record of the player's last match (a login's, or the resumed session's), while the screen waits: a running
    /// match is the one the search became (its push was missed), entered with the seat's token of this record; none
    /// says the drop hid nothing.
    /// </summary>
    public void OnLastMatchTold(Authentication.LastmatchDetail detail)
    {
        if (detail is null || !isActiveAndEnabled) return;
        if (detail is { isLastMatchRunning: true, match: { } running } && MatchMaking.Unplayable(running) is null)
        {
            var matchMaking = MatchMaking.Launch();
            if (_entering)
            {
                // Entering by the push: a login since gave the seat a new token, the one the match must connect with.
                if (matchMaking.currentMatchDetail?.matchId == running.matchId) matchMaking.currentMatchDetail = running;
                return;
            }
            Debug.Log("The server seated the player while its socket was down: into match " + running.matchId);
            matchMaking.TakeRunningMatch(running);
            // The hand-over reaches this screen through its listener; it enters by itself should it not.
            if (!_entering) OnPlayerFound(running);
            return;
        }
        if (_entering) return;
        if (LoginReplyApplier.RunsWithoutToken(detail))
        {
            // A match runs whose seat has been connected (a resumed session's record brings no token for it): a login
            // brings one, and nothing is said meanwhile.
            Debug.Log("The server holds a running match of the player without its token here; logging in for it");
            Reconnection.Instance?.CheckFBAndLogin();
            return;
        }
        _dropUnresolved = false;
        if (!_awaitingRecord) return;
        _awaitingRecord = false;
        StopRecordWait();
        ShowNoMatch();
    }

    public void OnNoMatchFoundBtnClicked(int button) => OnReturn();

    public void OnReturn()
    {
        if (!isNoMatchFoundOpen) return;
        isNoMatchFoundOpen = false;
        OnNoMatchFoundEXitClicked();
    }

    /// <summary>Leaves the screen and ends the search, whose fee the server gives back; the popup service's popup closes with it.</summary>
    public void OnNoMatchFoundEXitClicked()
    {
        if (!gameObject.activeSelf) return;
        bannerAdHandler?.HideBaner();
        BackButtonHandler.Instance.RemoveLatestEvent();
        SoundManager.Instance?.playBtnSound();
        GiveFeeBack();
        NoMatchFoundPopUp?.SetActive(false);
        SoundManager.Instance?.StopLoopSound();
        gameObject.SetActive(false);
        PopUpManager.Instance?.Hide();
        GameQuitAnalytics.instance.RemoveScreen(AnalyticsScreen);
    }

    // The search is left without a match: the server ends it if it still holds it (its fee goes back there) and its
    // answer sets the wallet. No fee is added here: after a dropped connection the wallet on screen may already be
    // the server's (a login meanwhile), with the fee held or given back, which a sum of this side cannot know.
    private void GiveFeeBack()
    {
        if (!_feeHeld) return;
        _feeHeld = false;
        var stats = playerStatsSobj;
        var matchMaking = MatchMaking.Launch();
        int search = matchMaking.searchesSent;
        matchMaking.EndSearch(reply =>
        {
            if (reply?.PlayerProfileData is { } wallet) TakeWallet(stats, wallet);
            // No word from the server (still away): the search may have become a match meanwhile, which the next
            // record of the last match tells of, after this screen has gone.
            else if (matchMaking != null) matchMaking.LeftUnsettled(search);
        });
    }

    private static void TakeWallet(PlayerStats stats, PlayerProfile.PlayerProfileData wallet)
    {
        stats.coins = wallet.coins;
        stats.gems = wallet.gems;
        Debug.Log("The search is over; the wallet is the server's: " + wallet.coins + " coins");
    }

    /// <summary>Starts the search again from the screen; nothing offers it.</summary>
    public void OnReTry()
    {
        SoundManager.Instance?.PlayLoopSound(MatchMakingSound, 0.2f);
        searchingSeconds = SearchSeconds;
        StopCountdown();
        _countdown = StartCoroutine(SecondCountDown(SearchSeconds));
        if (GameType_Text != null && GameType_Text.text == "CAREER")
        {
            var record = CustomAnalytics.matchMakingScreenEventData;
            record.isRetry = true;
            CustomAnalytics.SendEvent(eAnalyticsEventType.MatchMaking);
            StartMatchMakingCarrer();
        }
        NoMatchFoundPopUp?.SetActive(false);
    }

    protected override void OnDisable()
    {
        BackButtonHandler.Instance.disableBackButton = false;
        Follow(null);
        LoginReplyApplier.LastMatchTold -= OnLastMatchTold;
        if (_backend is not null) _backend.AvailabilityChanged -= OnBackendAvailabilityChanged;
        _backend = null;
        StopRecordWait();
        _askingEnd = _awaitingRecord = false;
        bannerAdHandler?.HideBaner();
        StopCountdown();
        SoundManager.Instance?.StopLoopSound();
    }

    private void StopCountdown()
    {
        if (_countdown is not null) StopCoroutine(_countdown);
        _countdown = null;
    }

    /// <summary>The colour panel's choice (the panel is kept hidden).</summary>
    public void OnSelectPegColor(int index)
    {
        Debug.Log("OnSelectPegColor " + index);
        SoundManager.Instance?.playBtnSound();
        foreach (var h in PegHeilightObj) h.SetActive(false);
        foreach (var h in PegHeilightObjSign) h.SetActive(false);
        if (index is < 0 or > 3) return;
        if (index < PegHeilightObj.Count) PegHeilightObj[index].SetActive(true);
        if (index < PegHeilightObjSign.Count) PegHeilightObjSign[index].SetActive(true);
        MatchMaking.Launch().SetPegColor((PlayerColor)index);
    }

    public void OnSelectDiceColor(int index) { }
}
