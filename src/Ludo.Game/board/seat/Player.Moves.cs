/*
 * Plays a move of the server's data as a chain of animated steps, and places the pegs for
 * captures, snapshots and stacking. MovePeg takes the steps from SelectPeg or MovePegAsOpponent;
 * PlayStep and ExecuteStep then hand each other a callback, so a step starts only when the one
 * before it has reported. The end of the chain reaches OnMoveComplete, which ends the turn if the
 * turn counter still has the value it had at the start. Positions are indices into myPath, and -1
 * means home. Capture, snapshot and stacking calls move pegs directly, without touching the turn
 * state.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation.Sound;

namespace Ludo.Game.Board.Seat;

// The second half of the seat: playing a move step by step, captures, stacking, snapshot placement.
public partial class Player
{
    /// <summary>Plays a move the server decided, every step on the first step's peg.</summary>
    public void MovePeg(List<PegAction>? steps)
    {
        actionStat = ActionStat.PEG_MOVEMENT;
        // The move belongs to this turn, and so does the replayed move's completion given with it.
        int turn = _turnSerial;
        // Taken and cleared before anything animates: the callback then belongs to this move
        // alone, and a later move cannot run it a second time.
        var replayed = onAutoPegMoved;
        onAutoPegMoved = null;
        var first = steps?.FirstOrDefault(s => s is not null);
        var peg = first is null ? null : GetPegById(first.pegId);
        if (first is null || peg is null)
        {
            // Nothing to animate: the move ends as an empty one so that the turn and the queue go on.
            if (first is not null) Debug.LogError($"Seat {TurnIndex}: the move names peg {first.pegId}, which this seat does not have; it is played as an empty move");
            // Completing here sets DONE, which leads to END_TURN, and runs the replayed callback,
            // just as a played move would.
            OnMoveComplete(turn, replayed);
            return;
        }
        testingData.Add(new GameplayTest
        {
            playerid = "P" + (turnData?.peerId ?? PeerId).ToString(CultureInfo.InvariantCulture),
            roll = isLocal ? turnData?.rolledNumber ?? 0 : opponentDiceRoll,
            killed = first.pegsToKill?.Count ?? 0,
        });
        var list = steps!.Where(s => s is not null).ToList();
        // The finish fan comes last because only now do the pegs stand where the move leaves them.
        // It also runs when the move outlived its turn.
        PlayStep(peg, list, 0, () =>
        {
            OnMoveComplete(turn, replayed);
            HandleFinishTileStacking();
        });
    }

    /// <summary>
    /// Walks the list by callback instead of a loop. With two steps it runs k = 0, then k = 1, and
    /// k = 2 calls complete. If a step never reports, the move never completes.
    /// </summary>
    private void PlayStep(Peg peg, List<PegAction> steps, int k, Action complete)
    {
        if (k >= steps.Count)
        {
            complete();
            return;
        }
        var step = steps[k];
        ExecuteStep(peg, step, () =>
        {
            // Raised once the peg has arrived and before the next step starts, so the captured
            // pegs leave as they are hit and not at the end of the move.
            if (step.pegsToKill is { Count: > 0 }) onPegReachedAndKill?.Invoke(this, step.playerToKillPeerId, step.pegsToKill);
            PlayStep(peg, steps, k + 1, complete);
        });
    }

    /// <summary>
    /// Turns positions off the path into null, so callers test the tile and not the index. On a
    /// path of 57 tiles, 0 to 56 give a tile; -1 (home) and 57 give null.
    /// </summary>
    private TileData? TileAt(int position) => position >= 0 && position < myPath.Count ? myPath[position] : null;

    /// <summary>
    /// Each branch either calls done itself or hands it to the peg's animation; a new branch must
    /// do the same, or the turn hangs on this step.
    /// </summary>
    private void ExecuteStep(Peg peg, PegAction step, Action done)
    {
        var target = TileAt(step.newTilePos);
        if (target is null)
        {
            Debug.LogError($"Seat {TurnIndex}: a step to position {step.newTilePos} lies outside the seat path (0..{myPath.Count - 1}); skipped");
            done();
            return;
        }
        // Null when the step starts at home, so only step kinds that start on the path may read
        // it.
        var from = TileAt(step.currentTilePos);
        var details = CustomAnalytics.matchCompleteInGameDetails;
        var complete = CustomAnalytics.matchCompleteEventData;

        switch (PegStepReader.Classify(step, peg.currentTile == null, myPath, _ownPortalKind))
        {
            case PegStepKind.Reset:
                peg.MoveReset(BackPoints(peg), myPath[0], () =>
                {
                    if (isLocal)
                    {
                        details.total_reset++;
                        complete.total_interactions_with_elements++;
                    }
                    done();
                });
                break;
            case PegStepKind.Exit:
                Play(m => m.PegOutOfPocket);
                peg.MoveNormal(new List<TileData> { target }, done);
                break;
            case PegStepKind.Slide:
            {
                // The tile the slide starts from, not the one it ends on, decides the sound and
                // the counter.
                bool back = from!.MyType == TileType.MOVEBACK;
                Play(m => back ? m.Backward : m.Forward);
                if (isLocal)
                {
                    if (back) details.total_backward++;
                    else details.total_forward++;
                    complete.total_interactions_with_elements++;
                }
                var path = WalkPath(step);
                // The path is empty when start and end are the same position; with nothing to
                // animate, the step has to report by itself.
                if (path.Count == 0) done();
                else peg.StartCoroutine(peg.SlideFrontAndBack(path, done));
                break;
            }
            case PegStepKind.Teleport:
                if (isLocal)
                {
                    details.total_portal++;
                    complete.total_interactions_with_elements++;
                }
                peg.MoveIntoPortal(from, target, done);
                break;
            default:
            {
                var path = WalkPath(step);
                if (path.Count == 0) done();
                else peg.MoveNormal(path, done);
                break;
            }
        }

        // The switch only starts the animation, so these counters normally rise while the peg is
        // still moving. They look at the landing tile of every step, not just the move's last one.
        if (!isLocal) return;
        if (target.MyType == TileType.CHANCE)
        {
            complete.total_interactions_with_elements++;
            details.total_chance++;
            if (playerUI != null) playerUI.ActivateSecondChanceVFX = true;
        }
        else if (target.MyType == TileType.SAFE)
        {
            details.total_safe++;
            complete.total_interactions_with_elements++;
        }
    }

    /// <summary>The tiles a walk or slide passes, the start tile excluded.</summary>
    private List<TileData> WalkPath(PegAction step)
    {
        var tiles = new List<TileData>();
        int a = step.currentTilePos, b = step.newTilePos;
        // From 3 to 6 gives tiles 4, 5, 6; from 6 to 3 gives 5, 4, 3; from home (-1) to 2 gives 0,
        // 1, 2. Positions outside the path are left out.
        if (a < b) for (int i = a + 1; i <= b; i++) { if (TileAt(i) is { } t) tiles.Add(t); }
        else for (int i = a - 1; i >= b; i--) { if (TileAt(i) is { } t) tiles.Add(t); }
        return tiles;
    }

    /// <summary>
    /// The points of a run back from the peg's position k: the tiles k-1 down to 0 and the origin (the
    /// curve's end control point); one point from the start tile, none from home.
    /// </summary>
    public Vector3[] BackPoints(Peg peg)
    {
        int k = peg.currentTile == null ? -1 : myPath.IndexOf(peg.currentTile);
        if (k < 0) return Array.Empty<Vector3>();
        // For k = 3 this makes four points: tiles 2, 1, 0 and then the origin. For k = 0 the
        // origin is the only one.
        var points = new Vector3[k + 1];
        for (int i = 0; i < k; i++) points[i] = myPath[k - 1 - i].myPosition;
        points[k] = Vector3.Zero;
        return points;
    }

    /// <summary>A move of turn <paramref name="turn"/> is complete; it ends that turn only, never a later one.</summary>
    private void OnMoveComplete(int turn, Action? replayed)
    {
        checkStacking?.Invoke();
        // A move begun in turn 4 that completes in turn 5 must not set DONE, which would end turn
        // 5. Its replayed callback still runs, so whoever waits for the move can go on.
        if (turn != _turnSerial)
        {
            Debug.LogError($"Seat {TurnIndex}: a move of an earlier turn completed after the next turn began; it does not end this turn");
            replayed?.Invoke();
            return;
        }
        // Ends the turn, and so runs onTurnEnd, before the replayed callback. A turn already at
        // END_TURN is not ended twice.
        SetActionStat(ActionStat.DONE);
        replayed?.Invoke();
        if (isLocal && HintStepIs(3)) passiveTutorialHandler!.ShowPassiveFTUE();
    }

    /// <summary>The captured pegs of this seat run home.</summary>
    public void Kill(List<int>? pegIds)
    {
        var m = GamePlaySoundManager.Instance;
        if (m is not null)
            SoundServices.Current.PlaySFX(m.KillPeg, () =>
            {
                // The manager is looked up again because this runs after the first sound, when the
                // earlier instance may be gone.
                if (GamePlaySoundManager.Instance is { } again) SoundServices.Current.PlaySFX(again.PegReverseMove);
            }, 0);
        if (pegIds is null) return;
        foreach (var pegId in pegIds)
        {
            var peg = GetPegById(pegId);
            if (peg is null)
            {
                Debug.LogError($"Seat {TurnIndex}: a capture names peg {pegId}, which this seat does not have");
                continue;
            }
            // Nothing waits for these runs: all captured pegs start together, while the acting
            // seat's move goes on.
            peg.MoveKill(BackPoints(peg));
        }
    }

    /// <summary>Puts every peg of a snapshot straight onto its tile (or home for -1).</summary>
    public void SnapMoveAllPegs(List<PegSnap>? entries)
    {
        if (entries is not null)
            foreach (var e in entries)
            {
                if (e is null) continue;
                var peg = GetPegById(e.id);
                if (peg is null)
                {
                    Debug.LogError($"Seat {TurnIndex}: the snapshot names peg {e.id}, which this seat does not have");
                    continue;
                }
                if (e.index == -1) peg.SnapBackToHome();
                else if (TileAt(e.index) is { } tile) peg.SnapMove(tile);
                else Debug.LogError($"Seat {TurnIndex}: the snapshot puts peg {e.id} at {e.index}, outside the seat path; the peg stays");
            }
        // Raised even when there are no entries, so stacking is worked out again after every
        // snapshot.
        checkStacking?.Invoke();
        HandleFinishTileStacking();
    }

    /// <summary>The pegs on the FINISH tile, fanned out in list order.</summary>
    public void HandleFinishTileStacking()
    {
        int j = 0;
        foreach (var peg in pegsList)
        {
            if (peg.currentTile is not { MyType: TileType.FINISH }) continue;
            // Places go by list order, not by arrival: when peg 0 finishes after peg 2, it takes
            // the first place and peg 2 moves to the second. A peg beyond the shorter of the two
            // lists stays as it is.
            if (j < stackOnFinishPos.Count && j < stackOnFinishSortingOrder.Count) peg.Stack(stackOnFinishPos[j], stackOnFinishSortingOrder[j]);
            j++;
        }
    }

    /// <summary>
    /// Compares index and type, not references; a peg at home (null) matches no tile.
    /// </summary>
    private static bool SameTile(TileData? a, TileData b) => a != null && a.myIndex == b.myIndex && a.MyType == b.MyType;

    /// <summary>Fans out this seat's pegs on <paramref name="tile"/> from the offset; a single peg alone on its tile is un-stacked.</summary>
    public void CheckAndStackPegs(float offsetX, float offsetY, float offsetZ, int order, TileData tile, bool isAlone)
    {
        // FINISH is left out because HandleFinishTileStacking places those pegs.
        var here = pegsList.Where(p => p.currentTile is { MyType: not TileType.FINISH } && SameTile(p.currentTile, tile)).ToList();
        if (here.Count >= 2)
        {
            here[0].Stack(new Vector3(offsetX, offsetY, offsetZ), order);
            for (int i = 1; i < here.Count; i++)
            {
                float z = isInLandscapeMode ? 0 : offsetZ + i * stackYVal;
                // With offsets 0, order 50 and the default spacing, the second peg stands at
                // (0.08, 0.04) with order 48 and the third at (0.16, 0.08) with order 47, each
                // drawn behind the one before.
                here[i].Stack(new Vector3(offsetX + i * stackXVal, offsetY + i * stackYVal, z), order - i - 1);
            }
        }
        else if (here.Count == 1)
        {
            // This seat knows only its own pegs, so the caller says whether another seat's peg
            // shares the tile.
            if (isAlone) here[0].UnStack();
            else here[0].Stack(new Vector3(offsetX, offsetY, offsetZ), order);
        }
    }

    /// <summary>
    /// Counts pegs on FINISH too, unlike GetAllTilesWithMyPegs.
    /// </summary>
    public bool IsTherePegOnThisTile(TileData tile) => pegsList.Any(p => SameTile(p.currentTile, tile));

    /// <summary>The distinct tiles under this seat's pegs, FINISH excluded, in peg order.</summary>
    public List<TileData> GetAllTilesWithMyPegs()
    {
        var tiles = new List<TileData>();
        foreach (var p in pegsList)
            if (p.currentTile is { MyType: not TileType.FINISH } t && !tiles.Contains(t)) tiles.Add(t);
        return tiles;
    }

    public void ChangeToLandscape() => ChangeOrientation(true);

    public void ChangeToPortrait() => ChangeOrientation(false);

    private void ChangeOrientation(bool landscape)
    {
        // The pegs of a seat that left are not turned, but the flags below still follow the
        // screen. Pegs already stacked are not fanned out again here.
        if (playerGameState != GameState.LEFT)
            foreach (var p in pegsList)
            {
                if (landscape) p.EnableLandscape();
                else p.EnablePotrait();
            }
        isInLandscapeMode = landscape;
        if (diceHandler != null) diceHandler.isInLandscape = landscape;
        if (playerUI != null) playerUI.isInLandscapeMode = landscape;
    }

    /// <summary>Steps left to the end of the seat path: the path's length at home, 0 on FINISH.</summary>
    public int GetPegPosFromFinish(Peg peg)
    {
        if (peg.currentTile == null) return myPath.Count;
        if (peg.currentTile.MyType == TileType.FINISH) return 0;
        int pos = myPath.IndexOf(peg.currentTile);
        // On a path of 57 tiles, position 50 leaves 57 - 50 - 1 = 6 steps. A tile that is not on
        // the path counts like home.
        return pos < 0 ? myPath.Count : myPath.Count - pos - 1;
    }

    public Peg? GetPegById(int pegId) => pegsList.FirstOrDefault(p => p.Id == pegId);

    public void DisableAllPegs()
    {
        foreach (var p in pegsList) p.DisablePeg();
    }
}
