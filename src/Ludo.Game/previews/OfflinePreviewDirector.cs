using Ludo.Engine;
using Ludo.Game.Board.Offline;

namespace Ludo.Game.Previews;

/// <summary>
/// Plays the offline preview scenes by itself: starts a seeded four-player match through the
/// selection panel and taps the roll button and a movable peg for each seat, fast, until the
/// match has reached the state the preview shows; then it gives the clock back.
/// </summary>
public class OfflinePreviewDirector : Behaviour
{
    public static readonly string[] Names = { "Aarav", "Layla", "Sofia", "Omar" };

    /// <summary>How much faster than real time the preview plays while it gets there.</summary>
    public float fastForward = 30f;

    /// <summary>Rolls to play before the preview stops (in the demo).</summary>
    public int turnsToPlay = 24;

    /// <summary>Play on to the end of the match (the result preview).</summary>
    public bool playToResult;

    public int seed = 7;

    public OfflineGamePlayHandler? handler;
    public OfflineSelectionPanelHandler? selection;

    private Random _choices = new(7);
    private int _rolls;
    private bool _started;
    private bool _done;

    public bool IsDone => _done;

    protected override void Update()
    {
        if (_done || handler == null) return;
        if (!_started)
        {
            if (selection == null) return;
            _started = true;
            _choices = new Random(seed);
            handler.random = playToResult
                ? new ScriptedOfflineRandom(Array.Empty<int>(), new SeededOfflineRandom(seed))
                : new SeededOfflineRandom(seed);
            selection.HandlePlayerCountSelection(4);
            var fields = new[] { selection.playerRedName, selection.playerGreenName, selection.playerYellowName, selection.playerBlueName };
            for (int i = 0; i < fields.Length; i++)
                if (fields[i] is { } f) f.text = Names[i];
            selection.OnPlayButtonClicked();
            if (playToResult) SetUpEndgame();
            Time.timeScale = fastForward;
            return;
        }
        if (handler.isGameOver && handler.gameOverScreenHandler?.content?.activeSelf == true)
        {
            Finish();
            return;
        }
        var seat = handler.playingPlayers.FirstOrDefault(p => p.actionStat is OfflinePlayer.ActionStat.TURN or OfflinePlayer.ActionStat.PEG_SELCTION);
        if (seat == null) return;
        if (seat.actionStat == OfflinePlayer.ActionStat.TURN)
        {
            if (!playToResult && _rolls >= turnsToPlay)
            {
                Finish();
                return;
            }
            _rolls++;
            seat.playerUI?.OnDiceRollClicked();
            return;
        }
        var movable = seat.MovablePegs;
        if (movable.Count > 0)
        {
            if (!playToResult && _rolls >= turnsToPlay && movable.Count > 1)
            {
                Finish();
                return;
            }
            // Pegs already out run more often, so the board fills the way a real match does.
            var onBoard = movable.Where(p => p.currentTile != null).ToList();
            var pick = onBoard.Count > 0 && _choices.Next(4) > 0 ? onBoard[_choices.Next(onBoard.Count)] : movable[_choices.Next(movable.Count)];
            pick.OnPegClicked();
        }
    }

    private void Finish()
    {
        _done = true;
        Time.timeScale = 1f;
    }

    /// <summary>Three seats one step from home with the others there already; the fourth seat spread over the board.</summary>
    private void SetUpEndgame()
    {
        var h = handler!;
        if (h.random is not ScriptedOfflineRandom script) return;
        for (int s = 0; s < 3; s++)
        {
            var seat = h.playingPlayers[s];
            var path = seat.myPath;
            for (int i = 0; i < 3; i++) seat.pegsList[i].SnapMove(path[^1]);
            seat.pegsList[3].SnapMove(path[^2]);
            seat.HandleFinishTileStacking();
        }
        var blue = h.playingPlayers[3];
        int[] spots = { 12, 23, 31 };
        for (int i = 0; i < spots.Length; i++) blue.pegsList[i].SnapMove(blue.myPath[spots[i]]);
        h.HandleStacking();
        // Each seat left rolls the one it needs: no six (a draw above 3 of 99), then a 1.
        for (int s = 1; s < 3; s++) script.Enqueue(99, 1);
        // The opening roll was drawn with every peg at home; the endgame replaces it.
        h.extraChance = false;
        h.sixRollsThisTurn = 0;
        h.playingPlayers[0].StartTurn(1);
    }

    protected override void OnDestroy()
    {
        if (!_done) Time.timeScale = 1f;
    }
}
