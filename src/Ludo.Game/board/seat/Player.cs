using System.Collections;
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Board.Dice;
using Ludo.Game.Board.Tutorial;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Lobby;
using Ludo.Game.Match;
using Ludo.Game.Store;

namespace Ludo.Game.Board.Seat;

/// <summary>
/// One seat of an online match. It decides no rule: it plays the turns the server decides. On the
/// local seat the player rolls, may take the undo, picks a peg, and the seat reports the roll (102)
/// and the peg (108) before it plays the chosen move; every other seat replays the rolls, moves and
/// snapshots the server announces for it. The moves, captures, stacking and snapshot placement are
/// in Player.Moves.cs, the dice skins in Player.DiceSkins.cs.
/// </summary>
public partial class Player : Behaviour
{
    public enum PlayerStat
    {
        IDLE = 0,
        TURN = 1,
        TIME_OUT = 2,
        END_TURN = 3,
        OPPONENT = 4,
    }

    public enum ActionStat
    {
        IDLE = 0,
        DICE_ROLL_INPUT = 1,
        DICE_ROLL = 2,
        PEG_SELCTION = 3,
        AUTO_PEG_SELECTION = 4,
        PEG_MOVEMENT = 5,
        DONE = 6,
    }

    public enum GameState
    {
        PLAYING = 0,
        WIN = 1,
        LEFT = 2,
    }

    /// <summary>Seconds of the turn timer.</summary>
    public const float TurnTime = 15f;

    /// <summary>Seconds of the undo window.</summary>
    public const float UndoTime = 10f;

    /// <summary>Seconds after a local turn began at which the task timer ends it.</summary>
    public const int TaskTimerSeconds = 20;

    /// <summary>Raised after a step that captures: acting seat, victim's peer id, captured peg ids.</summary>
    public event Action<Player, int, List<int>>? onPegReachedAndKill;

    /// <summary>Raised when a move or a snapshot placement of this seat is complete.</summary>
    public event Action? checkStacking;

    /// <summary>The seat's colour.</summary>
    public PlayerColor mycolor;

    /// <summary>True once the seat was bound to a participant.</summary>
    public bool IsInitiated { get; set; }

    /// <summary>The number of the seat path this seat plays (1 to 4).</summary>
    public int TurnIndex { get; set; }

    /// <summary>The real-time peer id of the seat's participant.</summary>
    public int PeerId { get; set; }

    /// <summary>This is the device's own seat (always seat 0, at the bottom).</summary>
    public bool isLocal;

    public bool isInLandscapeMode = true;

    /// <summary>On an opponent's seat: captures of the local player's pegs not yet paid back; never below 0.</summary>
    public int revengeCount;

    /// <summary>The match's undo prices: entry k is the price of undo k + 1.</summary>
    public int[] undoCost = Array.Empty<int>();

    public IPassiveTutorialHandler? passiveTutorialHandler;
    public bool shouldShowPassiveFtue;
    public IDiceAssetHandler? diceAssetHandler;

    /// <summary>The seat's four pegs; a peg's place in this list is its peg id.</summary>
    public List<Peg> pegsList = new();

    /// <summary>One debug record per move.</summary>
    public List<GameplayTest> testingData = new();

    public PlayerVisualSetup? myVisuals;
    public PlayerUI? playerUI;

    /// <summary>The board corner where this seat rolls.</summary>
    public DiceHandler.DiceType diceType;

    /// <summary>The glow of the seat's yard during its turn.</summary>
    public SpriteRenderer? baseHighlighter;

    /// <summary>The player's name on the board, when the board has a place for it.</summary>
    public WorldText? displayNameText;

    public bool wasUndoClicked;
    public bool wasRollCallSent;

    /// <summary>The participant's id.</summary>
    public string? id;

    /// <summary>The seat path, start tile first, FINISH last.</summary>
    public List<TileData> myPath = new();

    /// <summary>The seat's own entry portal on its path, or none.</summary>
    public TileData? myPortal;

    public IRTPacketHandler? rtPacketHandler;
    public List<Prediction>? predictions;
    public List<Vector3> stackOnFinishPos = new();
    public List<int> stackOnFinishSortingOrder = new() { 50, 60, 30, 70 };
    public TurnSwitchData? turnData;
    public DiceHandler? diceHandler;
    public int aiCount;
    public float stackXVal = 0.08f;
    public float stackYVal = 0.04f;

    /// <summary>The landscape and portrait skin models last made for this seat.</summary>
    public GameObject? myPDice;
    public GameObject? myLDice;

    public Routine? taskTimerRoutine;
    public AllDiceSO? allDiceSO;
    public Action? onTurnStarted;
    public Action? onTurnEnd;
    public Action? onAutoPegMoved;
    public PlayerStat playerCurrentStat;
    public ActionStat actionStat;
    public GameState playerGameState;
    public int opponentDiceRoll;

    private bool _pegsSubscribed;
    private bool _viewSubscribed;

    /// <summary>The kind of the seat's own entry portal, read once when the seat is bound.</summary>
    private TileType _ownPortalKind = TileType.TELEPORTPLAYER1IN;

    /// <summary>Counts the seat's turns, so that a move's completion is known to belong to the turn it started in.</summary>
    private int _turnSerial;

    /// <summary>The seat's dice rolled in this turn (and so lies on the face it shows).</summary>
    private bool _rolledThisTurn;

    /// <summary>The completion of a roll made without the board's dice, waiting for the next frame.</summary>
    private Routine? _pendingRoll;

    protected override void Awake()
    {
        // Art data cannot list objects, so the seat finds its pegs and board art among its children.
        if (pegsList.Count == 0) pegsList.AddRange(GetComponentsInChildren<Peg>(true));
        if (myVisuals == null) myVisuals = GetComponentInChildren<PlayerVisualSetup>(true);
        displayNameText?.gameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (GameSetup.instance != null) GameSetup.instance.OnCurrentDiceChanged -= OnPlayerDiceChanged;
    }

    // ----- set-up -----

    public void SetAsLocalPlayer() => isLocal = true;

    /// <summary>Gives the seat, its base and home art and its pegs the colour.</summary>
    public void SetColor(PlayerColor colour)
    {
        mycolor = colour;
        if (myVisuals != null) myVisuals.SetBaseAndHomeColor((int)colour);
        foreach (var peg in pegsList)
            if (peg != null) peg.SetColor((int)colour);
    }

    /// <summary>Binds the seat to a participant and its seat path, and its view to both.</summary>
    public void Init(Participant participant, List<TileData> seatPath, PlayerUI? seatView, int[]? undoPrices, AllDiceSO? catalogue,
        IPassiveTutorialHandler? hints, IDiceAssetHandler? diceLoader)
    {
        ArgumentNullException.ThrowIfNull(participant);
        id = participant.id;
        PeerId = participant.peerId;
        undoCost = undoPrices ?? Array.Empty<int>();
        allDiceSO = catalogue;
        passiveTutorialHandler = hints;
        diceAssetHandler = diceLoader;

        for (int i = 0; i < pegsList.Count; i++)
        {
            pegsList[i].Init(i);
            pegsList[i].mEndPoint = seatView?.GetDiceRollRef();
        }

        myPath = seatPath ?? new List<TileData>();
        _ownPortalKind = GameSetup.instance?.GetMyPortalType(PeerId) ?? TileType.TELEPORTPLAYER1IN;
        myPortal = myPath.LastOrDefault(t => t != null && t.MyType == _ownPortalKind);

        playerUI = seatView;
        seatView?.Init(participant, isLocal, undoCost);

        if (!_pegsSubscribed)
        {
            foreach (var peg in pegsList) peg.onPegClicked += OnPegClicked;
            _pegsSubscribed = true;
        }
        IdlePegs();
        if (seatView != null && !_viewSubscribed)
        {
            seatView.OnDiceRollCliked += OnDiceRollClicked;
            seatView.takeUndo = TakeUndo;
            seatView.OnUndoCliked += OnUndoTaken;
            seatView.OnUndoTimerComplete += OnUndoTimerComplete;
            _viewSubscribed = true;
        }

        playerCurrentStat = PlayerStat.IDLE;
        BaseGlow(false);
        IsInitiated = true;

        stackOnFinishPos.Add(new Vector3(-0.25f, 0, 0));
        stackOnFinishPos.Add(new Vector3(0.25f, 0, 0));
        stackOnFinishPos.Add(new Vector3(0, 0.25f, 0));
        stackOnFinishPos.Add(new Vector3(0, -0.15f, 0));

        if (displayNameText != null)
        {
            displayNameText.gameObject.SetActive(true);
            displayNameText.text = PlayerUI.ShortName(participant.displayName);
        }

        // The local seat plays the skin the player chose; the others the one their player chose.
        if (isLocal)
        {
            SubscribeToDiceChanges();
            LoadDice(GameSetup.instance?.CurrentDiceId);
        }
        else LoadDice(participant.scriptData?.SELECTED_DICE_ID);

        shouldShowPassiveFtue = GameKeys.tutorialProgress == Ludo.Protocol.TutorialProgress.BoardTutorialDone;
    }

    /// <summary>Gives the seat the packet handler and the board's dice, and applies a skin that arrived before them.</summary>
    public void Set(IRTPacketHandler? packetHandler, DiceHandler? handler)
    {
        rtPacketHandler = packetHandler;
        diceHandler = handler;
        if (myPDice != null && myLDice != null) ChangeMyDice(myLDice, myPDice);
    }

    // ----- the turn -----

    public void SetMoves(List<Prediction>? moves) => predictions = moves;

    /// <summary>The local seat's pegs at these list positions take taps.</summary>
    public void ActivatePegs(List<int> ids)
    {
        if (!isLocal) return;
        foreach (var i in ids)
            if (i >= 0 && i < pegsList.Count) pegsList[i].EnableCollider(true);
    }

    /// <summary>This seat's turn starts; a seat already in its turn only takes the new values.</summary>
    public void StartTurn(TurnSwitchData turn, Action? turnStarted = null, Action? turnEnded = null)
    {
        turnData = turn;
        onTurnStarted = turnStarted;
        onTurnEnd = turnEnded;
        if (playerCurrentStat != PlayerStat.TURN) SetPlayerStat(PlayerStat.TURN);
    }

    /// <summary>
    /// The server did not take this turn's undo: the undo roll as played here is dropped, unreported beyond
    /// its 102, and the turn steps aside (as for another seat's turn), so that the turn the server deals
    /// again starts afresh. A peg already on its way is left to the next snapshot.
    /// </summary>
    public void UndoRefused()
    {
        if (!isLocal || playerCurrentStat != PlayerStat.TURN || !wasUndoClicked) return;
        if (actionStat is not (ActionStat.DICE_ROLL or ActionStat.PEG_SELCTION)) return;
        diceHandler?.CancelDiceRollCompleteCallback();
        StopPendingRoll();
        SetPlayerStat(PlayerStat.OPPONENT);
    }

    /// <summary>Another seat's turn starts.</summary>
    public void EndTurn()
    {
        if (myPortal != null) myPortal.StopPortalAnimation();
        if (playerCurrentStat == PlayerStat.TURN) SetPlayerStat(PlayerStat.OPPONENT);
    }

    private void SetPlayerStat(PlayerStat stat)
    {
        playerCurrentStat = stat;
        switch (stat)
        {
            case PlayerStat.TURN: OnTurnEntry(); break;
            case PlayerStat.TIME_OUT:
                BaseGlow(false);
                IdlePegs();
                playerUI?.DisableTurn();
                break;
            case PlayerStat.END_TURN: OnEndTurnEntry(); break;
            case PlayerStat.OPPONENT: OnOpponentEntry(); break;
        }
    }

    private void OnTurnEntry()
    {
        onTurnStarted?.Invoke();
        Play(m => m.TurnSwitch);
        BaseGlow(true);
        SetAssistAiTurnCount(turnData?.aiAssistCounter ?? 0);
        if (playerUI != null)
        {
            playerUI.onTurnTimeOver = OnTurnTimeOver;
            playerUI.playTimeAlertSound = true;
            playerUI.StartTurnTimer(TurnTime, TurnTime);
            playerUI.ActivateRollButton();
        }
        diceHandler?.CancelDiceRollCompleteCallback();
        StopPendingRoll();
        _turnSerial++;
        _rolledThisTurn = false;
        actionStat = ActionStat.DICE_ROLL_INPUT;
        if (myPortal != null) myPortal.AnimatePortal();
        wasUndoClicked = false;
        wasRollCallSent = false;
        if (isLocal)
        {
            // The player's dice waits in its box for the tap.
            diceHandler?.ShowAtRest(diceType);
            if (AnalyticsTemp.instance is { } counters) counters.totalTurns++;
            CustomAnalytics.matchCompleteEventData.total_turns++;
            CountOpenPegs();
            RestartTaskTimer();
            if (HintStepIs(0)) passiveTutorialHandler!.ShowPassiveFTUE();
        }
        else if (HintStepIs(4, 5)) passiveTutorialHandler!.ShowPassiveFTUE();
    }

    private void CountOpenPegs()
    {
        var d = CustomAnalytics.matchCompleteInGameDetails;
        switch (pegsList.Count(p => p.currentTile == null))
        {
            case 0: d.turns_with_4_pegs_open++; break;
            case 1: d.turns_with_3_pegs_open++; break;
            case 2: d.turns_with_2_pegs_open++; break;
            case 3: d.turns_with_1_peg_open++; break;
            case 4: d.turns_with_no_open_peg++; break;
        }
    }

    private void OnEndTurnEntry()
    {
        BaseGlow(false);
        IdlePegs();
        playerUI?.DisableTurn();
        LeaveDiceAfterTurn();
        var ended = onTurnEnd;
        onTurnEnd = null;
        ended?.Invoke();
    }

    private void OnOpponentEntry()
    {
        IdlePegs();
        playerUI?.DisableTurn();
        BaseGlow(false);
        // A dice still waiting for its roll leaves the box with the turn; a rolled one keeps showing its face.
        if (!_rolledThisTurn) diceHandler?.Current(diceType)?.Reset();
        onTurnEnd?.Invoke();
        StopTaskTimer();
        Debug.Log("OPPONENTS TURN : " + (passiveTutorialHandler?.ftueStepCount ?? 0).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The turn is over: every other dice is put away, and this seat's own dice keeps lying on the face
    /// it rolled (the player has to see what came up, even when the roll moved nothing and the turn
    /// ended as the dice landed) until the next roll or turn on the board shows a dice. A dice that
    /// waited for a roll that never came leaves with the turn.
    /// </summary>
    private void LeaveDiceAfterTurn()
    {
        if (diceHandler is null) return;
        var own = _rolledThisTurn ? diceHandler.Current(diceType) : null;
        foreach (var d in diceHandler.All)
            if (d != null && !ReferenceEquals(d, own)) d.Reset();
    }

    private void SetActionStat(ActionStat stat)
    {
        actionStat = stat;
        if (stat == ActionStat.PEG_SELCTION) OnPegSelectionEntry();
        else if (stat == ActionStat.DONE) OnDoneEntry();
    }

    private void OnPegSelectionEntry()
    {
        var movable = MovablePegs();
        if (movable.Count == 0) return;
        MakeMovable(movable);
        if (isLocal && HintStepIs(1, 2)) passiveTutorialHandler!.ShowPassiveFTUE();
    }

    private void OnDoneEntry()
    {
        if (isLocal && HintStepIs(1, 2)) passiveTutorialHandler!.HidePassiveFTUE();
        if (playerCurrentStat != PlayerStat.END_TURN) SetPlayerStat(PlayerStat.END_TURN);
    }

    /// <summary>The turn timer of the view reached 0: the seat takes no more input in this turn.</summary>
    private void OnTurnTimeOver()
    {
        if (playerCurrentStat == PlayerStat.TURN) SetPlayerStat(PlayerStat.TIME_OUT);
    }

    // ----- the task timer -----

    private void RestartTaskTimer()
    {
        StopTaskTimer();
        taskTimerRoutine = StartCoroutine(TaskTimer());
    }

    private void StopTaskTimer()
    {
        if (taskTimerRoutine != null) StopCoroutine(taskTimerRoutine);
        taskTimerRoutine = null;
    }

    private IEnumerator TaskTimer()
    {
        for (int i = 0; i < TaskTimerSeconds; i++) yield return new WaitForSeconds(1f);
        taskTimerRoutine = null;
        if (actionStat != ActionStat.DONE) SetActionStat(ActionStat.DONE);
    }

    // ----- the local roll -----

    private void OnDiceRollClicked()
    {
        SoundManager.Instance?.playBtnSound();
        RollDice(turnData?.rolledNumber ?? 0);
        if (isLocal && HintStepIs(0, 3)) passiveTutorialHandler!.HidePassiveFTUE();
    }

    /// <summary>The local roll and the undo roll: the dice turns to <paramref name="n"/>.</summary>
    private void RollDice(int n)
    {
        PlayRollSounds();
        actionStat = ActionStat.DICE_ROLL;
        RollOnBoard(n, OnDiceRollComplete);
        playerUI?.SetCurrentDiceResult(n);
        if (!isLocal) return;
        if (n == 6 && AnalyticsTemp.instance is { } counters) counters.numberOfSixes++;
        var d = CustomAnalytics.matchCompleteInGameDetails;
        switch (n)
        {
            case 1: d.no_of_1s++; break;
            case 2: d.no_of_2s++; break;
            case 3: d.no_of_3s++; break;
            case 4: d.no_of_4s++; break;
            case 5: d.no_of_5s++; break;
            case 6: d.no_of_6s++; break;
        }
    }

    /// <summary>
    /// Rolls the seat's dice. The roll always completes: the board's dice reports even when it cannot
    /// tumble, and a seat without the board's dice completes on the next frame, so that a bad roll
    /// cannot hold the turn or the packets behind it.
    /// </summary>
    private void RollOnBoard(int n, Action onComplete)
    {
        if (diceHandler is { isActiveAndEnabled: true } dice)
        {
            _rolledThisTurn = true;
            dice.RollDice(n, diceType, onComplete);
            return;
        }
        Debug.LogError($"Seat {TurnIndex} has no dice to roll; the roll {n} completes without one");
        StopPendingRoll();
        _pendingRoll = StartCoroutine(CompleteNextFrame(onComplete));
    }

    private IEnumerator CompleteNextFrame(Action onComplete)
    {
        yield return null;
        _pendingRoll = null;
        onComplete();
    }

    private void StopPendingRoll()
    {
        if (_pendingRoll != null) StopCoroutine(_pendingRoll);
        _pendingRoll = null;
    }

    private void PlayRollSounds()
    {
        var m = GamePlaySoundManager.Instance;
        if (m is null) return;
        SoundServices.Current.PlaySFX(m.DiceRollClip, () =>
        {
            if (GamePlaySoundManager.Instance is { } again) SoundServices.Current.PlaySFX(again.DiceDrop);
        }, 0);
    }

    /// <summary>The dice of a local roll stopped.</summary>
    private void OnDiceRollComplete()
    {
        if (actionStat == ActionStat.DICE_ROLL)
        {
            playerUI?.ShowDiceResult();
            SetActionStat(ActionStat.PEG_SELCTION);
            playerUI?.DeActivateRollButton();
            if (wasUndoClicked) AutoMoveCheck();
            else
            {
                playerUI?.StartUndoTimer(UndoTime);
                if (MovablePegs().Count == 0) playerUI?.EnableSkipUndo();
            }
        }
        if (isLocal && HintStepIs(0, 3)) passiveTutorialHandler!.HidePassiveFTUE();
    }

    /// <summary>
    /// The player took the undo and the wallet can pay it: the seat takes it while its roll is still
    /// unreported in the window (the view charges only then). The undo is recorded and reported before
    /// the undo roll, so that a roll completing at once finds it taken and opens no second window.
    /// </summary>
    private bool TakeUndo()
    {
        if (wasRollCallSent || wasUndoClicked || actionStat != ActionStat.PEG_SELCTION || playerCurrentStat != PlayerStat.TURN) return false;
        wasUndoClicked = true;
        ReportRoll(true);
        IdlePegs();
        Play(m => m.Undo);
        RollDice(turnData?.undoRolledNumber ?? 0);
        return true;
    }

    /// <summary>The view charged the undo the seat took.</summary>
    private void OnUndoTaken()
    {
        if (!isLocal) return;
        CustomAnalytics.matchCompleteEventData.totalundos++;
        CustomAnalytics.undoUsedEventData.totalundos++;
        CustomAnalytics.undoUsedEventData.SetFirstTimeUndoPressed(CustomAnalytics.matchCompleteEventData.total_turns);
    }

    /// <summary>The undo window ended (time, skip) or never opened.</summary>
    private void OnUndoTimerComplete()
    {
        if (wasRollCallSent) return;
        ReportRoll(wasUndoClicked);
        AutoMoveCheck();
    }

    private void ReportRoll(bool undo)
    {
        // A roll the session could not send was not sent: the connection states take over from here.
        wasRollCallSent = rtPacketHandler?.RollDice(PeerId, undo) ?? true;
    }

    /// <summary>The pegs heading a prediction of the roll in play (the undo roll's after an undo).</summary>
    public List<Peg> MovablePegs()
    {
        var list = new List<Peg>();
        var moves = wasUndoClicked ? turnData?.undoPredictions : turnData?.predictions;
        if (moves is null) return list;
        foreach (var p in moves)
        {
            var first = p?.actions?.FirstOrDefault();
            if (first is null) continue;
            var peg = GetPegById(first.pegId);
            if (peg != null) list.Add(peg);
        }
        return list;
    }

    private void MakeMovable(List<Peg> movable)
    {
        if (movable.Count == 1)
        {
            movable[0].SetColliderSize(1.5f, 0.35f);
            movable[0].SetAsMovable();
            return;
        }
        foreach (var p in movable)
        {
            bool crowded = p.currentTile != null && movable.Any(q => !ReferenceEquals(q, p) && q.currentTile != null
                && q.currentTile.myIndex != p.currentTile.myIndex
                && Vector3.Distance(q.currentTile.myPosition, p.currentTile.myPosition) < 1.3f);
            if (crowded) p.SetColliderSize(0.9f, 0);
            else p.SetColliderSize(1.5f, 0.35f);
            p.SetAsMovable();
        }
    }

    private void AutoMoveCheck()
    {
        var movable = MovablePegs();
        if (movable.Count == 0)
        {
            if (playerCurrentStat != PlayerStat.END_TURN) SetPlayerStat(PlayerStat.END_TURN);
            return;
        }
        var firstTile = movable[0].currentTile;
        bool oneTile = movable.All(p => p.currentTile != null && firstTile != null && p.currentTile.myIndex == firstTile.myIndex);
        if (movable.Count == 1 || oneTile) SelectPeg(movable[0]);
    }

    private void OnPegClicked(Peg peg)
    {
        // Only a lit peg of the roll in play takes a tap; a tap that arrives later (another peg while the first walks) finds none.
        if (actionStat != ActionStat.PEG_SELCTION || !MovablePegs().Contains(peg))
        {
            Debug.LogWarning($"Seat {TurnIndex}: peg {peg.Id} was tapped while it could not move; ignored");
            return;
        }
        SelectPeg(peg);
    }

    /// <summary>A lit peg was tapped, or the only choice is taken for the player.</summary>
    private void SelectPeg(Peg peg)
    {
        IdlePegs();
        playerUI?.DisableUndo();
        playerUI?.StopUndoTimer();
        ReportRoll(false);
        if (rtPacketHandler?.SendSelectedPeg(peg.Id, PeerId) == false)
            Debug.LogError($"Seat {TurnIndex}: the choice of peg {peg.Id} was not sent; the next snapshot sets the board");
        var moves = wasUndoClicked ? turnData?.undoPredictions : turnData?.predictions;
        var chosen = moves?.FirstOrDefault(p => p?.actions?.FirstOrDefault()?.pegId == peg.Id);
        MovePeg(chosen?.actions);
    }

    // ----- replayed rolls and moves -----

    /// <summary>A roll the server announces for this seat (an opponent's, or the local seat's when the server rolled for it).</summary>
    public void RollDiceAsOpponent(int roll, Action? onDone)
    {
        PlayRollSounds();
        opponentDiceRoll = roll;
        if (actionStat == ActionStat.DICE_ROLL_INPUT)
        {
            if (isLocal) DisableTurnInteraction();
            actionStat = ActionStat.DICE_ROLL;
            RollOnBoard(roll, () => AutoRollComplete(onDone));
            playerUI?.SetCurrentDiceResult(roll);
        }
        else
        {
            // The server rolled for the local seat while it was choosing (its undo window open): its input ends here.
            if (isLocal) DisableTurnInteraction();
            actionStat = ActionStat.DICE_ROLL;
            AutoRollComplete(onDone);
        }
    }

    private void AutoRollComplete(Action? onDone)
    {
        if (onDone is null) return;
        if (isLocal && (turnData?.predictions is null || turnData.predictions.Count == 0)) SetActionStat(ActionStat.DONE);
        else actionStat = ActionStat.AUTO_PEG_SELECTION;
        playerUI?.ShowDiceResult();
        onDone();
        if (isLocal && HintStepIs(0, 3)) passiveTutorialHandler!.HidePassiveFTUE();
    }

    /// <summary>A move the server announces for this seat.</summary>
    public void MovePegAsOpponent(PegMove? move, Action? onDone)
    {
        IdlePegs();
        if (actionStat is ActionStat.PEG_SELCTION or ActionStat.AUTO_PEG_SELECTION)
        {
            onAutoPegMoved = onDone;
            MovePeg(move?.actions);
        }
        else
        {
            onDone?.Invoke();
            if (actionStat != ActionStat.DONE) SetActionStat(ActionStat.DONE);
        }
        if (!isLocal || passiveTutorialHandler is null || !shouldShowPassiveFtue) return;
        if (passiveTutorialHandler.currentActiveFtue) passiveTutorialHandler.HidePassiveFTUE();
        else passiveTutorialHandler.ftueStepCount++;
    }

    /// <summary>Base glow off, pegs idle, the view's turn controls off.</summary>
    public void DisableTurnInteraction()
    {
        BaseGlow(false);
        IdlePegs();
        playerUI?.DisableTurn();
    }

    // ----- results and counters -----

    public void UpdatePlayerMatchResult(MatchResult result, int rank)
    {
        if (result == MatchResult.LEFT) EnterGameState(GameState.LEFT);
        else if (result == MatchResult.WIN && rank == 1) EnterGameState(GameState.WIN);
    }

    private void EnterGameState(GameState state)
    {
        playerGameState = state;
        if (state == GameState.LEFT)
        {
            playerUI?.SetGameEndResult(false);
            myVisuals?.EnableDisablePlayerLeftUI(true);
            DisableAllPegs();
        }
        else if (state == GameState.WIN)
        {
            playerUI?.SetGameEndResult(true);
            DisableAllPegs();
        }
    }

    public void SetAssistAiTurnCount(int count)
    {
        if (count > aiCount) Play(m => m.AssistAISound);
        playerUI?.UpdateAITurn(count);
        aiCount = count;
        if (isLocal) CustomAnalytics.matchCompleteEventData.no_of_assists_used = count;
    }

    public void SetUndoCounter(int counter)
    {
        if (isLocal) playerUI?.SetUndoCounter(counter);
    }

    public void SetrevengeCounter(int counter)
    {
        revengeCount = Math.Max(0, counter);
        playerUI?.SetRevengeCounter(revengeCount);
    }

    // ----- chat -----

    /// <summary>Shows the local player's phrase on this seat and sends it (116).</summary>
    public void SendChat(ChatPhrase phrase)
    {
        ShowChat(phrase);
        rtPacketHandler?.SendChat(phrase.id);
    }

    public void ShowChat(ChatPhrase phrase) => playerUI?.ShowChat(phrase);

    // ----- helpers -----

    private void IdlePegs()
    {
        foreach (var p in pegsList) p.SetAsIdle();
    }

    private void BaseGlow(bool on)
    {
        if (baseHighlighter == null) return;
        var go = baseHighlighter.gameObject;
        Tween.Cancel(go);
        baseHighlighter.color = baseHighlighter.color with { a = 0 };
        if (on) Tween.Alpha(go, 0.5f, 0.5f).SetEase(Ease.Linear).SetLoopPingPong(-1);
    }

    /// <summary>Hints are due on this device and the hint step is one of <paramref name="steps"/>.</summary>
    private bool HintStepIs(params int[] steps) =>
        shouldShowPassiveFtue && passiveTutorialHandler is { } h && steps.Contains(h.ftueStepCount);

    private static void Play(Func<GamePlaySoundManager, AudioClip?> clip)
    {
        if (GamePlaySoundManager.Instance is { } m) SoundServices.Current.PlaySFX(clip(m));
    }
}
