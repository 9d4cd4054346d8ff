using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board.Dice;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation.Sound;

namespace Ludo.Game.Board.Offline;

/// <summary>
/// One seat of a pass-and-play match. It plays its turns by the rules: shows the roll the handler
/// drew, asks the rules which pegs may move, moves one by itself when there is no real choice or
/// waits for a tap, walks it, reports a landing that may capture, asks for the re-stacking of all
/// seats, checks whether it has finished and hands the turn back.
/// </summary>
public class OfflinePlayer : Behaviour, IOfflineDiceSeat
{
    public enum ActionStat
    {
        IDLE = 0,
        TURN = 1,
        DICE_ROLL = 2,
        PEG_SELCTION = 3,
        PEG_MOVEMENT = 4,
        DONE = 5,
    }

    /// <summary>A name longer than this shows shortened on the board.</summary>
    public const int MaxShownNameLength = 15;

    public PlayerColor mycolor;
    public string myName = "";
    public int myRank;
    public int revengeCount;
    public bool IsInitiated;
    public bool hasFinishedGame;
    public PlayerVisualSetup? myVisuals;
    public SpriteRenderer? baseHighlighter;
    public Text? displayNameText;
    public List<Peg> pegsList = new();
    public DiceHandler? diceHandler;
    public DiceHandler.DiceType diceType;
    public OfflinePlayerUI? playerUI;

    public event Action? CheckStacking;
    public event Action<TileData, OfflinePlayer>? CheckPegsToKill;

    public List<TileData> myPath = new();
    public List<Vector3> stackOnFinishPos = new();
    public int currentRoll;
    public List<int> stackOnFinishSortingOrder = new() { 30, 40, 50, 60 };
    public float stackXVal = 0.08f;
    public float stackYVal = 0.04f;

    /// <summary>The handler whose turns this seat plays (set when the handler seats it).</summary>
    public OfflineGamePlayHandler? handler;

    private ActionStat _actionStat = ActionStat.IDLE;
    private readonly List<Peg> _movable = new();
    private bool _routed;

    public ActionStat actionStat
    {
        get => _actionStat;
        set => SetPlayerState(value);
    }

    public int NormalSixProbability { get; set; }

    /// <summary>The pegs marked as movable in this turn's choice (empty outside it).</summary>
    public IReadOnlyList<Peg> MovablePegs => _movable;

    private static readonly Vector3[] FinishSlots =
    {
        new(-0.15f, -0.4f, 0), new(0.15f, 0.15f, 0), new(-0.35f, 0, 0), new(-0.05f, 0.5f, 0),
    };

    private OfflineGamePlayHandler Handler =>
        handler ?? OfflineGamePlayHandler.instance ?? throw new InvalidOperationException("There is no offline match handler");

    // ----- set-up -----

    public void Init(List<TileData> path, string? name, int turnNumber)
    {
        myPath = path;
        myName = "";
        for (int i = 0; i < pegsList.Count; i++) pegsList[i].Init(i);
        myName = string.IsNullOrEmpty(name) ? "Player " + turnNumber : name;
        playerUI?.Init((int)mycolor);
        if (!_routed)
        {
            foreach (var peg in pegsList) peg.onPegClicked += OnPegClicked;
            if (playerUI != null) playerUI.OnDiceRollCliked += OnRollClicked;
            _routed = true;
        }
        foreach (var peg in pegsList) peg.SetAsIdle();
        _actionStat = ActionStat.IDLE;
        SetBaseGlow(false);
        IsInitiated = true;
        stackOnFinishPos.Clear();
        stackOnFinishPos.AddRange(FinishSlots);
        SetColor();
        if (displayNameText != null)
        {
            displayNameText.gameObject.SetActive(true);
            displayNameText.text = ShownName(myName);
        }
    }

    /// <summary>The name as the board shows it: past 15 letters, the first 13 and "..". Letters as a reader sees them, so a cut never tears a conjunct or a letter from its marks.</summary>
    public static string ShownName(string name) => Graphemes.Shorten(name, MaxShownNameLength, MaxShownNameLength - 2, "..");

    public void SetColor()
    {
        myVisuals?.SetBaseAndHomeColor((int)mycolor);
        foreach (var peg in pegsList) peg.SetColor((int)mycolor);
    }

    public void SetrevengeCounter(int count)
    {
        revengeCount = Math.Max(count, 0);
        playerUI?.SetRevengeCounter(revengeCount);
    }

    // ----- turn states -----

    /// <summary>Stores the state, then runs its entry when it changed. The entry may start the next turn before it returns.</summary>
    public void SetPlayerState(ActionStat s)
    {
        if (s == _actionStat) return;
        _actionStat = s;
        OnActionStatChanged(s);
    }

    public void OnActionStatChanged(ActionStat s)
    {
        switch (s)
        {
            case ActionStat.TURN:
                OfflinePlayerUI.PlayClip(m => m.TurnSwitch);
                SetBaseGlow(true);
                diceHandler?.CancelDiceRollCompleteCallback();
                playerUI?.ActivateRollButton();
                break;
            case ActionStat.PEG_SELCTION:
                ChoosePeg();
                break;
            case ActionStat.DONE:
                SetBaseGlow(false);
                _movable.Clear();
                foreach (var peg in pegsList) peg.SetAsIdle();
                playerUI?.DisableTurn();
                CheckIfPlayerWon();
                // Last: this starts the next turn (perhaps this seat's again) before it returns.
                Handler.ChangeTurn();
                break;
        }
    }

    /// <summary>Takes the roll for a turn and starts the turn, unless the seat is already in one.</summary>
    public void StartTurn(int roll)
    {
        currentRoll = roll;
        SetPlayerState(ActionStat.TURN);
    }

    private void SetBaseGlow(bool on)
    {
        if (baseHighlighter == null) return;
        var go = baseHighlighter.gameObject;
        var glow = baseHighlighter;
        Tween.Cancel(go);
        glow.color = glow.color with { a = 0 };
        if (!on) return;
        Tween.Value(go, 0f, 0.5f, 0.5f).SetEase(Ease.InOutSine).SetLoopPingPong(-1)
            .SetOnUpdate(a => glow.color = glow.color with { a = a });
    }

    // ----- the roll -----

    private void OnRollClicked()
    {
        if (_actionStat != ActionStat.TURN) return;
        RollDice(currentRoll);
        playerUI?.DeActivateRollButton();
    }

    public void RollDice(int roll)
    {
        OfflinePlayerUI.PlayClip(m => m.DiceRollClip);
        _actionStat = ActionStat.DICE_ROLL;
        if (diceHandler != null) diceHandler.RollDice(roll, diceType, OnDiceRollComplete);
        else Debug.LogError($"Seat {mycolor}: there is no dice to roll");
        playerUI?.SetCurrentDiceResult(roll);
    }

    public void OnDiceRollComplete()
    {
        if (_actionStat != ActionStat.DICE_ROLL) return;
        playerUI?.ShowDiceResult();
        // The button goes off first: the choice below may already hand the turn on.
        playerUI?.DeActivateRollButton();
        SetPlayerState(ActionStat.PEG_SELCTION);
    }

    // ----- the peg choice -----

    private void ChoosePeg()
    {
        var movable = GetMoveablePegs();
        if (movable.Count == 0)
        {
            // A six without a move earns nothing.
            Handler.RemoveExtraChance();
            SetPlayerState(ActionStat.DONE);
            return;
        }
        SetPegsAsMoveable(movable);
        CheckAutoMoveAndTurnState(movable);
    }

    /// <summary>The pegs that may move with <see cref="currentRoll"/>, in peg order.</summary>
    public List<Peg> GetMoveablePegs() => GetLegalMoves().Select(m => pegsList[m.Peg]).ToList();

    /// <summary>The moves the rules allow this seat with <see cref="currentRoll"/>, in peg order.</summary>
    public List<LegalMove> GetLegalMoves() =>
        MoveRules.LegalMoves(Handler.GetPosition(), SeatNumber, currentRoll).Where(m => m.Peg < pegsList.Count).ToList();

    /// <summary>This seat's place in the handler's playing order: its seat in the rules' positions.</summary>
    private int SeatNumber => Handler.playingPlayers.IndexOf(this);

    /// <summary>Where a peg of this seat stands for the rules: its position on <see cref="myPath"/>, or home.</summary>
    public int PlaceOf(Peg peg)
    {
        if (peg.currentTile == null) return GamePosition.Home;
        int k = myPath.IndexOf(peg.currentTile);
        if (k >= 0) return k;
        Debug.LogError($"Seat {mycolor}: a peg stands on a tile off its path; the rules count it at home");
        return GamePosition.Home;
    }

    public void SetPegsAsMoveable(List<Peg> movable)
    {
        _movable.Clear();
        _movable.AddRange(movable);
        if (movable.Count == 1)
        {
            movable[0].SetColliderSize(1.5f, 0.35f);
            movable[0].SetAsMovable();
            return;
        }
        foreach (var peg in movable)
        {
            bool crowded = peg.currentTile != null && movable.Any(o =>
                !ReferenceEquals(o, peg) && o.currentTile != null && o.currentTile.myIndex != peg.currentTile.myIndex &&
                Vector3.Distance(o.currentTile.myPosition, peg.currentTile.myPosition) < 1.3f);
            if (crowded) peg.SetColliderSize(0.9f, 0);
            else peg.SetColliderSize(1.5f, 0.35f);
            peg.SetAsMovable();
        }
    }

    public void CheckAutoMoveAndTurnState(List<Peg> movable)
    {
        if (movable.Count == 0)
        {
            SetPlayerState(ActionStat.DONE);
            return;
        }
        bool oneTile = movable.All(p => p.currentTile != null && p.currentTile.myIndex == movable[0].currentTile!.myIndex);
        if (movable.Count == 1 || oneTile)
        {
            var peg = movable[0];
            AllIdle();
            MovePeg(peg);
        }
    }

    private void AllIdle()
    {
        _movable.Clear();
        foreach (var p in pegsList) p.SetAsIdle();
    }

    private void OnPegClicked(Peg peg)
    {
        if (_actionStat != ActionStat.PEG_SELCTION || !_movable.Contains(peg)) return;
        AllIdle();
        MovePeg(peg);
    }

    public void MovePeg(Peg peg)
    {
        var move = GetLegalMoves().FirstOrDefault(m => m.Peg == pegsList.IndexOf(peg));
        if (move is null)
        {
            Debug.LogError($"Seat {mycolor}: a peg that cannot move {currentRoll} was chosen; the turn ends");
            SetPlayerState(ActionStat.DONE);
            return;
        }
        PlayStep(peg, move, 0);
    }

    // The pass-and-play board has no sliding tiles, so every step is a walk or the way out of home.
    private void PlayStep(Peg peg, LegalMove move, int k)
    {
        if (k == move.Steps.Count)
        {
            OnWalkComplete(peg, move);
            return;
        }
        var step = move.Steps[k];
        if (step.Kind == MoveStepKind.Exit)
        {
            OfflinePlayerUI.PlayClip(m => m.PegOutOfPocket);
            peg.MoveNormal(new List<TileData> { myPath[step.To] }, () => PlayStep(peg, move, k + 1));
        }
        else
        {
            peg.MoveNormal(PathBetween(step.From, step.To), () => PlayStep(peg, move, k + 1));
        }
    }

    /// <summary>The r tiles after the peg's place on the path.</summary>
    public List<TileData> GetMovePath(Peg peg)
    {
        int k = peg.currentTile == null ? -1 : myPath.IndexOf(peg.currentTile);
        return PathBetween(k, k + currentRoll);
    }

    // The tiles a peg passes from one position to another, the last one included.
    private List<TileData> PathBetween(int from, int to) => from <= to
        ? myPath.GetRange(from + 1, to - from)
        : Enumerable.Range(to, from - to).Reverse().Select(i => myPath[i]).ToList();

    private void OnWalkComplete(Peg peg, LegalMove move)
    {
        var tile = peg.currentTile!;
        if (MoveRules.CanCapture(Handler.Layout, Handler.SeatPathOf(this), move.To)) CheckPegsToKill?.Invoke(tile, this);
        OnPegMovementComplete(tile);
    }

    public void OnPegMovementComplete(TileData tile)
    {
        CheckStacking?.Invoke();
        if (myPath.IndexOf(tile) == Handler.Layout.Geometry.FinishPosition) Handler.GiveExtraChance();
        HandleFinishTileStacking();
        SetPlayerState(ActionStat.DONE);
    }

    public void HandleFinishTileStacking()
    {
        for (int i = 0; i < pegsList.Count; i++)
        {
            var peg = pegsList[i];
            if (peg.currentTile == null || peg.currentTile.MyType != TileType.FINISH) continue;
            int slot = Math.Min(i, stackOnFinishPos.Count - 1);
            if (slot < 0) continue;
            peg.Stack(stackOnFinishPos[slot], stackOnFinishSortingOrder[Math.Min(i, stackOnFinishSortingOrder.Count - 1)]);
        }
    }

    public void CheckIfPlayerWon()
    {
        if (hasFinishedGame || pegsList.Count == 0) return;
        if (!Handler.GetPosition().HasFinished(SeatNumber)) return;
        myRank = Handler.GetRank();
        hasFinishedGame = true;
        playerUI?.SetGameEndResult(myRank);
    }

    // ----- captures and stacking -----

    /// <summary>Sends the captured pegs home along this seat's path; they count as home at once.</summary>
    public void Kill(List<Peg> victims)
    {
        if (GamePlaySoundManager.Instance is { } m)
        {
            // The run-home sound follows a third of the way into the capture sound.
            SoundServices.Current.PlaySFX(m.KillPeg, () => SoundServices.Current.PlaySFX(m.PegReverseMove), 0);
        }
        foreach (var peg in victims)
        {
            int k = peg.currentTile == null ? -1 : myPath.IndexOf(peg.currentTile);
            if (k < 0) continue;
            var points = new Vector3[k + 1];
            for (int i = 0; i < k; i++) points[i] = myPath[k - 1 - i].myPosition;
            points[k] = Vector3.Zero;
            peg.MoveKill(points);
        }
    }

    public void CheckAndStackPegs(Vector3 offset, int order, TileData tile, bool isAlone)
    {
        var here = pegsList.Where(p => p.currentTile != null && p.currentTile.MyType != TileType.FINISH &&
                                       p.currentTile.myIndex == tile.myIndex && p.currentTile.MyType == tile.MyType).ToList();
        if (here.Count >= 2)
        {
            here[0].Stack(offset, order);
            for (int i = 1; i < here.Count; i++)
                here[i].Stack(offset + new Vector3(i * stackXVal, i * stackYVal, i * stackYVal), order - i - 1);
        }
        else if (here.Count == 1)
        {
            if (isAlone) here[0].UnStack();
            else here[0].Stack(offset, order);
        }
    }

    public bool IsTherePegOnThisTile(TileData tile) =>
        pegsList.Any(p => p.currentTile != null && p.currentTile.myIndex == tile.myIndex && p.currentTile.MyType == tile.MyType);

    public List<TileData> GetAllTilesWithMyPegs()
    {
        var tiles = new List<TileData>();
        foreach (var p in pegsList)
            if (p.currentTile != null && p.currentTile.MyType != TileType.FINISH && !tiles.Contains(p.currentTile)) tiles.Add(p.currentTile);
        return tiles;
    }

    public bool IsAllPegsAreAtHome() => Handler.GetPosition().AllAtHome(SeatNumber);

    /// <summary>Every peg in the home lane or on FINISH, none at home.</summary>
    public bool IsAllPegsAreInSafeLane() => Handler.GetPosition().AllInHomeLane(SeatNumber);
}
