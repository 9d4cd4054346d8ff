/*
 * Runs the tutorial as three screens tracked in uiActionCounter, then reports completion to the
 * backend. SetUp starts it once the board and seats exist; HandleTutorialStep plays the screen for
 * the current counter, and HandleOnTapToContinue raises the counter and calls it again. The tap on
 * the last screen sends the report: failures lead to a retry popup, a successful reply to the
 * reward panel, and a reply without success straight to OnRewardOkClicked. That method stores the
 * progress and loads the lobby after a delay. Meanwhile the back key switches between a handler
 * that opens the quit question and one that closes it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Board.Dice;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Orientation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Board.Tutorial;

/// <summary>
/// The board walkthrough of the "Tutorial" scene: a welcome panel, the large frame shrinking to the
/// tutorial board, the special tiles appearing, then the completion report and its reward panel.
/// The board builder takes its tile template from here when the scene has no match set-up; the
/// set-up hands it the tutorial board and its seats. No die is rolled and no peg moves.
/// </summary>
public class TutorialManager : Behaviour
{
    public const string LobbySceneName = "Lobby";
    public const string UnlockFunText = "Tap to unlock fun";
    public const string ContinueText = "Tap to Continue";
    public const string ReachabilityTag = "SendTutorialCompleteEvent";

    /// <summary>Panels open and close in this many seconds.</summary>
    public const float PanelTime = 0.35f;

    /// <summary>Seconds between the reward's OK and the lobby.</summary>
    public const float LobbyDelay = 1.5f;

    /// <summary>Seconds the report waits for the backend to reconnect once the server answers again.</summary>
    public const float ReconnectWait = 10f;

    private static TutorialManager? s_instance;
    /// <summary>
    /// Static fields can outlive a run, so the reference is dropped whenever a new run starts.
    /// </summary>
    static TutorialManager() => EngineLoop.RunStarted += static () => s_instance = null;

    public static TutorialManager? instance => s_instance != null ? s_instance : null;

    public PlayerUI? player1UI, player2UI, player3UI, player4UI;

    /// <summary>The generator of the tutorial board, set by the match set-up.</summary>
    public BoardGenerator? boardGenerator;

    /// <summary>The tile template for the tile pool.</summary>
    public GameObject? tileTemplate;

    public DiceHandler? diceHandler;
    public GameObject? portraitCamera, landscapeCamera, portraitBoardFrame;
    public GameObject? rewardPanel, rewardShadow;
    public Text? rewardCoinsText, rewardGemsText;
    public Text? tapToContinueText;
    public GameObject? tapToContinueButton;
    public GameObject? welcome;
    public GameObject? fakeTilesParent;
    /// <summary>
    /// Filled by TutorialFrame.Build, outermost tiles first, unless tiles were supplied before
    /// SetUp.
    /// </summary>
    public List<TileDisabler> tilesToAnimate = new();
    /// <summary>
    /// Taken when the manager is constructed; if Shared is replaced afterwards, this one keeps the
    /// older settings.
    /// </summary>
    public TutorialDataSO tutorialDataSO = TutorialDataSO.Shared;

    /// <summary>Seat path 1 of the tutorial board.</summary>
    public List<TileData> mypath = new();

    /// <summary>The tutorial board's four seats, in seat order.</summary>
    public List<Player> players = new();

    /// <summary>The screen reached: 0 welcome, 1 board shrink, 2 special tiles.</summary>
    public int uiActionCounter;

    /// <summary>
    /// Keeps a second back press from opening another quit question over the first.
    /// </summary>
    public bool isQuitPopUpOpen;

    /// <summary>Shown when the reward is accepted.</summary>
    public GameObject? Coins, Gems;

    /// <summary>The completion report is on its way.</summary>
    public bool isWaitingForReply { get; private set; }

    /// <summary>The backend's last answer, once it came.</summary>
    public TutorialData? lastReply { get; private set; }

    /// <summary>
    /// Set when SetUp subscribes to the roll event, so that OnDisable removes a handler that was
    /// really added.
    /// </summary>
    private bool _rollSubscribed;

    protected override void Awake()
    {
        s_instance = this;
        tapToContinueButton?.SetActive(false);
        var back = BackButtonHandler.Instance;
        // Handlers registered before this scene are dropped, so the back key leads to this
        // tutorial's quit question.
        back.ClearAllEvents();
        back.AddBackbuttonEvent(HandleBackButton);
    }

    protected override void OnDisable()
    {
        if (_rollSubscribed && player1UI != null) player1UI.OnDiceRollCliked -= OnDiceRollClicked;
        _rollSubscribed = false;
    }

    protected override void OnDestroy()
    {
        // Clears the reference only while it still points here; a newer manager that registered in
        // its Awake before this one was destroyed stays registered.
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    private static GamePlaySoundManager? Clips => GamePlaySoundManager.Instance;

    private IEnumerable<PlayerUI> Huds => new[] { player1UI, player2UI, player3UI, player4UI }.Where(h => h != null)!;

    // ----- set-up -----

    /// <summary>The tutorial board is built: the walkthrough plays on these seats.</summary>
    public virtual void SetUp(List<Player> seats)
    {
        if (Clips is { } clips) SoundManager.Instance?.PlayMusic(clips.BGSound, 0.5f);
        // boardGenerator has to be set before SetUp runs. Without it the path is empty and no
        // extra tiles are built.
        mypath = boardGenerator?.SeatPath(1) ?? new List<TileData>();
        // A copy, so later changes to the caller's list do not alter the seats used here.
        players = seats.ToList();
        foreach (var seat in players)
            for (int i = 0; i < seat.pegsList.Count; i++)
                seat.pegsList[i].Init(i);
        // Comes after players is filled, because the orientation change also turns each seat's
        // pegs and would find none in an empty list.
        ChangeToPortrait();

        if (player1UI != null)
        {
            player1UI.isLocalPLayerUI = player1UI.isPlayerLocal = true;
            player1UI.OnDiceRollCliked += OnDiceRollClicked;
            _rollSubscribed = true;
        }
        foreach (var hud in Huds) hud.EnablePlayerUI(false);
        ActivityIndicator.Instance?.DeActive();
        player1UI?.diceRollGo?.SetActive(false);

        // Builds the large frame when none was supplied. It has to exist before the second screen,
        // which shrinks these tiles away.
        if (fakeTilesParent == null && tilesToAnimate.Count == 0 && boardGenerator != null)
            TutorialFrame.Build(this, boardGenerator);
        // The counter is still 0 on a first set-up, so this opens the welcome screen.
        HandleTutorialStep();
    }

    public void ChangeToPortrait() => ChangeOrientation(false);

    public void ChangeToLandscape() => ChangeOrientation(true);

    /// <summary>
    /// Switches everything that depends on orientation from one flag: the allowed rotations,
    /// backgrounds, frame, cameras, orientation listeners, pegs and dice. Parts that are not
    /// assigned are passed over, and before SetUp the list of players is empty, so no peg is
    /// touched.
    /// </summary>
    private void ChangeOrientation(bool landscape)
    {
        Screen.autorotateToPortrait = !landscape;
        Screen.autorotateToPortraitUpsideDown = !landscape;
        Screen.autorotateToLandscapeLeft = landscape;
        // Off in both modes, so landscape means the left-hand one alone.
        Screen.autorotateToLandscapeRight = false;
        Screen.orientation = landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        if (GameSetup.instance?.backgroundHandler is { } bg)
        {
            bg.portraitBG?.SetActive(!landscape);
            bg.landscapeBG?.SetActive(landscape);
        }
        portraitBoardFrame?.SetActive(!landscape);
        portraitCamera?.SetActive(!landscape);
        landscapeCamera?.SetActive(landscape);
        UIOrientationHandler.OnOrientaionChanged(landscape ? ScreenType.Landscape : ScreenType.Potrait);
        foreach (var seat in players)
            foreach (var peg in seat.pegsList)
            {
                if (landscape) peg.EnableLandscape();
                else peg.EnablePotrait();
            }
        if (diceHandler != null) diceHandler.isInLandscape = landscape;
    }

    // ----- the screens -----

    private void HandleTutorialStep()
    {
        switch (uiActionCounter)
        {
            case 0:
                // The reported step runs one ahead of the counter: screens 0, 1 and 2 send 1, 2
                // and 3. The completion report then sends 4 and the reward panel 5.
                CustomAnalytics.SendEvent(e_tutorial.step, 1);
                if (welcome == null)
                {
                    ShowTapPrompt(UnlockFunText);
                    break;
                }
                welcome.SetActive(true);
                welcome.transform.localScale = Vector3.Zero;
                // The prompt appears once the panel has fully opened, so a tap cannot start the
                // closing tween while the opening one is still running.
                Tween.Scale(welcome, Vector3.One, PanelTime).SetEase(Ease.Spring).SetOnComplete(() => ShowTapPrompt(UnlockFunText));
                break;
            case 1:
                if (tutorialDataSO.ftueBoardSize == 6)
                {
                    // A size-6 board is the large frame already: there is nothing to shrink.
                    uiActionCounter = 2;
                    // The counter is raised first, so this nested call enters case 2 and goes no
                    // deeper. Step 2 is not reported on this route, and the next tap completes the
                    // tutorial.
                    HandleTutorialStep();
                    fakeTilesParent?.SetActive(false);
                }
                else
                {
                    CustomAnalytics.SendEvent(e_tutorial.step, 2);
                    AnimateTheBoard();
                }
                break;
            case 2:
                CustomAnalytics.SendEvent(e_tutorial.step, 3);
                ShowElements();
                break;
        }
    }

    /// <summary>
    /// Shared by all three screens; HandleOnTapToContinue hides the prompt again on each tap.
    /// </summary>
    private void ShowTapPrompt(string text)
    {
        if (tapToContinueText != null) tapToContinueText.text = text;
        tapToContinueButton?.SetActive(true);
    }

    /// <summary>
    /// Starts the shrink and shows the prompt in the same call, so the player can tap on while
    /// tiles are still disappearing.
    /// </summary>
    private void AnimateTheBoard()
    {
        SoundManager.Instance?.PlaySFX(Clips?.On_boarding_VFX_Part_One);
        // Each tile waits for its own delay, which is what staggers them. Inactive tiles are
        // skipped because DisableTile starts a coroutine, and that needs an active object.
        foreach (var tile in tilesToAnimate)
            if (tile != null && tile.isActiveAndEnabled) tile.DisableTile();
        if (boardGenerator?.frameFitter is { } fitter)
        {
            // The plate and yards start closing in 0.2 s after the last tile begins to go, which
            // is the length of that tile's own shrink. With 24 tiles 0.04 s apart the last delay
            // is 23 * 0.04 = 0.92, so the close-in begins after 1.12 s.
            float last = tilesToAnimate.Count == 0 ? 0 : tilesToAnimate.Max(t => t.delay);
            TutorialFrame.ShrinkTo(this, boardGenerator, fitter, tutorialDataSO.ftueBoardSize, last + 0.2f);
        }
        ShowTapPrompt(ContinueText);
    }

    /// <summary>
    /// Turns ordinary tiles of the main path into the special kinds listed in the settings. An
    /// entry of kind SAFE at index 6, for example, changes the seventh tile of the path.
    /// </summary>
    private void ShowElements()
    {
        SoundManager.Instance?.PlaySFX(Clips?.On_boarding_VFX_Part_Two);
        var path = boardGenerator?.mainBoardPath ?? new List<TileData>();
        foreach (var e in tutorialDataSO.ftueBoardElements)
        {
            if (e is null) continue;
            // The entries come from settings, so both numbers are checked before use: the index
            // must lie within the path and the kind must be a defined TileType. An unsuitable
            // entry is logged and the rest still apply; with an empty path they are all skipped.
            if (e.index < 0 || e.index >= path.Count || !Enum.IsDefined(typeof(TileType), e.type))
            {
                Debug.LogError($"Tutorial board element {e.type} at {e.index} does not fit the main path 0..{path.Count - 1}; skipped");
                continue;
            }
            path[e.index].MyType = (TileType)e.type;
        }
        ShowTapPrompt(ContinueText);
    }

    /// <summary>The tap prompt's button.</summary>
    public void HandleOnTapToContinue()
    {
        SoundManager.Instance?.playBtnSound();
        switch (uiActionCounter)
        {
            case 0:
                // Hidden before the closing animation starts; a second tap during it would
                // otherwise raise the counter twice and skip a screen.
                tapToContinueButton?.SetActive(false);
                if (welcome == null)
                {
                    uiActionCounter++;
                    HandleTutorialStep();
                    break;
                }
                // The callback runs later, so it keeps its own reference to the panel that is
                // being closed.
                var panel = welcome;
                Tween.Scale(panel, Vector3.Zero, PanelTime).SetEase(Ease.InBack).SetOnComplete(() =>
                {
                    panel.SetActive(false);
                    // Raised when the panel has closed, so the next screen does not start behind
                    // it.
                    uiActionCounter++;
                    HandleTutorialStep();
                });
                break;
            case 1:
                tapToContinueButton?.SetActive(false);
                uiActionCounter++;
                HandleTutorialStep();
                break;
            case 2:
                tapToContinueButton?.SetActive(false);
                // The counter stays at 2 and the prompt stays hidden, so further attempts come
                // from the retry popup.
                SendTutorialCompleteEvent();
                break;
        }
    }

    // ----- completion -----

    private void SendTutorialCompleteEvent()
    {
        // Sent on each attempt, so a player who retries reports step 4 more than once.
        CustomAnalytics.SendEvent(e_tutorial.step, 4);
        var backend = GameServer.Backend;
        // Connectivity is checked before the waiting state begins, so this early exit has no flag
        // or indicator to undo.
        if (backend is null || GameServer.Reachability is not { } net || !net.CheckForInternet(ReachabilityTag))
        {
            ShowNoNetworkPopup();
            return;
        }
        ActivityIndicator.Instance?.Active();
        isWaitingForReply = true;
        // The server can answer its health check before the backend's own link is back: a report sent
        // then would fail at once, so a retry right after an outage waits for the link instead.
        if (!backend.Connection.Available) StartCoroutine(SendWhenConnected(backend));
        else SendReport(backend);
    }

    /// <summary>
    /// Asks for a reconnect, then looks at the link once per frame for up to ReconnectWait seconds.
    /// SendTutorialCompleteEvent has already set the waiting flag and the indicator, so this either
    /// hands them on to the report or clears them.
    /// </summary>
    private IEnumerator SendWhenConnected(IGameBackend backend)
    {
        backend.Connection.Reconnect();
        float waited = 0;
        while (!backend.Connection.Available && waited < ReconnectWait)
        {
            yield return null;
            // Unscaled time keeps the limit at ten real seconds even if the game's time scale is
            // changed.
            waited += Time.unscaledDeltaTime;
        }
        // The loop ends on a connection or on the time limit, so the link is checked again to tell
        // which it was.
        if (backend.Connection.Available)
        {
            SendReport(backend);
            yield break;
        }
        // No report went out, so no reply will come to clear the flag and the indicator.
        isWaitingForReply = false;
        ActivityIndicator.Instance?.DeActive();
        ShowNoNetworkPopup();
    }

    private void SendReport(IGameBackend backend)
    {
        var request = new LogEventRequest(GameKeys.GS_EVENT_TUTORIAL_COMPLETE)
            .SetEventAttribute(GameKeys.GS_ATTRIBUTE_TUTORIAL_COMPLETE, Ludo.Protocol.TutorialProgress.BoardTutorialDone);
        backend.LogEvents.LogEvent(request, OnTutorialCompleteReply);
    }

    private void OnTutorialCompleteReply(LogEventResponse response)
    {
        // Cleared ahead of the early returns, so the flag is right however the reply turns out.
        isWaitingForReply = false;
        // The reply can arrive after the scene has been left, when there are no panels left to
        // update.
        if (IsDestroyed) return;
        ActivityIndicator.Instance?.DeActive();
        if (response.HasErrors)
        {
            ShowNoNetworkPopup();
            return;
        }
        var data = response.ScriptData is { } script ? GameJson.Deserialize<TutorialData>(script.ToJsonString(), "The tutorial reward") : null;
        // Matches both a reply without script data and one whose data holds no result.
        if (data?.result is not { } result)
        {
            // An unreadable reply may still have paid: ask again rather than give the reward up.
            Debug.LogError("The tutorial completion reply has no result: " + response.JSONString);
            ShowNoNetworkPopup();
            return;
        }
        lastReply = data;
        if (!result.isSuccess)
        {
            // Without a reward the panel is skipped, but the progress is still stored and the
            // lobby still loads.
            OnRewardOkClicked();
            return;
        }
        // Missing rewards count as zero. With 100 coins and no gems, the wallet gains 100 coins,
        // the panel shows 100 and 0, and one earning event is sent, for coins.
        int coins = result.rewards?.coins ?? 0, gems = result.rewards?.gems ?? 0;
        // The server has paid the reward into its wallet; ours takes it too, so that the lobby shows what the server holds.
        var stats = Account.PlayerStats.Shared;
        if (coins > 0) stats.coins += coins;
        if (gems > 0) stats.gems += gems;
        ShowReward(coins, gems);
    }

    /// <summary>
    /// The common end of a failed report: no connection, a link that did not return in time, an
    /// error reply, or a reply without a result.
    /// </summary>
    private void ShowNoNetworkPopup()
    {
        var popups = PopUpManager.Instance;
        if (popups is null)
        {
            Debug.LogError("No popup service to offer a retry of the tutorial's completion report");
            return;
        }
        popups.ShowNoInternet("key_retry", OnNetworkFailRetryClicked);
    }

    /// <summary>The no-network popup's retry.</summary>
    public void OnNetworkFailRetryClicked(int buttonId)
    {
        // The button id is not examined; being called back is itself the request to try again,
        // from the connectivity check onwards.
        SendTutorialCompleteEvent();
        PopUpManager.Instance?.Hide();
    }

    // ----- the reward -----

    public void ShowReward(int coins, int gems)
    {
        // Invariant formatting gives the same digits whatever the device's language.
        if (rewardCoinsText != null) rewardCoinsText.text = coins.ToString(CultureInfo.InvariantCulture);
        if (rewardGemsText != null) rewardGemsText.text = gems.ToString(CultureInfo.InvariantCulture);
        rewardShadow?.SetActive(true);
        if (rewardPanel != null) ScaleThisUp(rewardPanel, null);
        SoundManager.Instance?.PlaySFX(Clips?.TextPopUpSound);
        CustomAnalytics.SendEvent(e_tutorial.step, 5);
        // A currency that paid nothing sends no earning event.
        if (gems > 0) SendCurrencyEarned("gems", gems);
        if (coins > 0) SendCurrencyEarned("coins", coins);
    }

    private static void SendCurrencyEarned(string currency, int value) =>
        CustomAnalytics.SendEvent(e_Sdk_default_events.earn_virtual_currency, new Dictionary<string, object?>
        {
            ["virtual_currency_name"] = currency,
            ["value"] = value,
            ["source_of_income"] = "tutorial",
        });

    public void HideReward()
    {
        if (rewardPanel == null)
        {
            rewardShadow?.SetActive(false);
            return;
        }
        // The shadow stays until the panel has finished shrinking; without a panel it goes at
        // once.
        ScaleThisDown(rewardPanel, () => rewardShadow?.SetActive(false));
    }

    /// <summary>The reward panel's OK; also taken when the backend pays no reward.</summary>
    public void OnRewardOkClicked()
    {
        // Activating an object starts a RewardFlight it carries, since that runs from OnEnable.
        // Its default 0.2 s delay and 1.1 s flight fit within the 1.5 s before the lobby loads.
        Coins?.SetActive(true);
        Gems?.SetActive(true);
        SoundManager.Instance?.playBtnSound();
        HideReward();
        // The one place in this class that stores the progress, so leaving before this point keeps
        // the earlier value. The value is BoardTutorialSeen, while the report carries
        // BoardTutorialDone.
        GameKeys.tutorialProgress = Ludo.Protocol.TutorialProgress.BoardTutorialSeen;
        Invoke(nameof(ChnageScene), LobbyDelay);
    }

    public void ChnageScene()
    {
        if (ActivityIndicator.Instance is { } loader) loader.LoadSceneAysnc(LobbySceneName);
        else SceneManager.LoadScene(LobbySceneName);
    }

    /// <summary>
    /// Activates the target and sets its scale to zero in the same call, so it is not seen at full
    /// size before it grows.
    /// </summary>
    public void ScaleThisUp(GameObject target, Action? onComplete)
    {
        target.SetActive(true);
        target.transform.localScale = Vector3.Zero;
        Tween.Scale(target, Vector3.One, PanelTime).SetEase(Ease.Spring).SetOnComplete(() => onComplete?.Invoke());
    }

    /// <summary>Panels close with the ease-in-back curve of every panel of the game.</summary>
    public void ScaleThisDown(GameObject target, Action? onComplete) =>
        Tween.Scale(target, Vector3.Zero, PanelTime).SetEase(Ease.InBack).SetOnComplete(() =>
        {
            // Happens before the callback, so onComplete finds the panel already inactive.
            target.SetActive(false);
            onComplete?.Invoke();
        });

    // ----- back key and quitting -----

    public void HandleBackButton()
    {
        Debug.Log("HandleBackButton show quit popup");
        if (isQuitPopUpOpen) return;
        var popups = PopUpManager.Instance;
        // Leaves before the flag is set; otherwise a missing popup service would block later back
        // presses.
        if (popups is null) return;
        isQuitPopUpOpen = true;
        // While the question is open, the back key should close it instead of asking again.
        BackButtonHandler.Instance.AddBackbuttonEvent(OnQuitPopUpClosed);
        popups.ShowQuitQuestion("key_quit_general_msg", HandleQuitPopUp);
    }

    /// <summary>
    /// Button 1 quits and button 2 returns to the tutorial; another id just clears the open flag.
    /// </summary>
    public void HandleQuitPopUp(int buttonId)
    {
        Debug.Log("HandleQuitPopUp button clicked btnId : " + buttonId.ToString(CultureInfo.InvariantCulture));
        isQuitPopUpOpen = false;
        if (buttonId == 1)
        {
            Application.Quit();
            return;
        }
        if (buttonId != 2) return;
        PopUpManager.Instance?.Hide();
        var back = BackButtonHandler.Instance;
        // The latest event is the OnQuitPopUpClosed that HandleBackButton added. The question was
        // closed by its button, so that handler is removed and the next back press asks again.
        back.RemoveLatestEvent();
        back.AddBackbuttonEvent(HandleBackButton);
    }

    /// <summary>
    /// The back key's way of closing the question; it registers HandleBackButton again so that the
    /// following press can reopen it.
    /// </summary>
    public void OnQuitPopUpClosed()
    {
        isQuitPopUpOpen = false;
        PopUpManager.Instance?.Hide();
        BackButtonHandler.Instance.AddBackbuttonEvent(HandleBackButton);
    }

    // ----- kept for the seat interface; the walkthrough rolls nothing -----

    public void OnDiceRollClicked() { }

    public void OnDiceRollComplete() { }

    public void HandlePegActions() { }

    public void OnPegActionComplete() { }

    /// <summary>The tiles a peg of seat 1 would cross with this roll, before the one it lands on.</summary>
    public List<TileData> GetMovePath(int roll)
    {
        var list = new List<TileData>();
        var peg = players.FirstOrDefault()?.pegsList.FirstOrDefault(p => p.currentTile != null);
        // With no peg of the first seat on a tile, counting starts from index 0.
        int p = peg?.currentTile?.myIndex ?? 0;
        // The landing tile is left out: from index 5 a roll of 4 gives tiles 6, 7 and 8 but not 9,
        // and a roll of 1 gives an empty list. Indexes beyond the end of the path are dropped.
        for (int i = p + 1; i <= p + roll - 1; i++)
            if (i >= 0 && i < mypath.Count) list.Add(mypath[i]);
        return list;
    }

    /// <summary>
    /// An iterator, so it has to be passed to StartCoroutine; calling it alone runs nothing, and a
    /// null callback makes it a plain wait.
    /// </summary>
    public IEnumerator WaitForTime(float seconds, Action? callback)
    {
        yield return new WaitForSeconds(seconds);
        callback?.Invoke();
    }
}
