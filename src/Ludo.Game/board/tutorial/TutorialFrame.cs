using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board.Seat;

namespace Ludo.Game.Board.Tutorial;

/// <summary>
/// The tutorial's large frame: the arms of the tutorial board drawn out to the largest board size
/// with extra tiles, and the plate and yards fitted to that size. In the second screen the extra
/// tiles go one after another, outermost first, and then the plate and yards close in on the real board.
/// </summary>
public static class TutorialFrame
{
    public const string ParentName = "FakeTiles";

    /// <summary>Seconds between one extra tile going and the next.</summary>
    public const float Stagger = 0.04f;

    /// <summary>Seconds the plate and yards take to close in.</summary>
    public const float CloseInTime = 0.4f;

    /// <summary>Makes the extra tiles under the board's tiles and gives them to the walkthrough.</summary>
    public static void Build(TutorialManager tutorial, BoardGenerator board)
    {
        int n = board.boardSize, max = board.maxBoardSize;
        var parentGo = new GameObject(ParentName);
        parentGo.transform.SetParent(board.tileParent ?? board.transform, false);
        tutorial.fakeTilesParent = parentGo;
        var template = GameSetup.instance?.tileTemplate ?? tutorial.tileTemplate;
        if (template is null || n >= max) return;

        // Distance from the centre along an arm, outermost first, so the frame shrinks inwards.
        int order = 0;
        for (int d = max + 1; d >= n + 2; d--)
            for (int arm = 1; arm <= 4; arm++)
                for (int across = -1; across <= 1; across++)
                {
                    var unit = arm switch
                    {
                        1 => new Vector3(across, -d, 0),
                        2 => new Vector3(-d, across, 0),
                        3 => new Vector3(across, d, 0),
                        _ => new Vector3(d, across, 0),
                    };
                    var go = GameObject.Instantiate(template, parentGo.transform);
                    go.name = $"FakeTile{arm}_{d}_{across + 1}";
                    go.transform.localPosition = BoardGenerator.Rotate(unit, 1) * board.tileWidth;
                    var tile = go.GetComponent<TileData>();
                    if (tile != null)
                    {
                        // The middle lane of an arm is its seat's home lane, up to the turn at the arm's end.
                        tile.MyType = across == 0 && d <= max ? (TileType)arm : TileType.NORMAL;
                        if (tile.myRenderer != null) tile.myRenderer.sortingOrder = 30;
                    }
                    var disabler = go.AddComponent<TileDisabler>();
                    disabler.delay = order++ * Stagger;
                    tutorial.tilesToAnimate.Add(disabler);
                }
        board.frameFitter?.Fit(max);
    }

    /// <summary>After <paramref name="after"/> seconds the plate, yards and resting pegs move to their places for size <paramref name="n"/>.</summary>
    public static void ShrinkTo(TutorialManager tutorial, BoardGenerator board, BoardFrameFitter fitter, int n, float after)
    {
        var moved = new List<Transform>();
        if (fitter.plate != null) moved.Add(fitter.plate);
        foreach (var seat in board.playerList)
        {
            if (seat.myVisuals?.baseParent is { } yard) moved.Add(yard);
            moved.AddRange(seat.pegsList.Where(p => p.currentTile == null).Select(p => p.transform));
        }
        var from = moved.Select(t => (t.localPosition, t.localScale)).ToList();
        fitter.Fit(n);
        var to = moved.Select(t => (t.localPosition, t.localScale)).ToList();
        for (int i = 0; i < moved.Count; i++) (moved[i].localPosition, moved[i].localScale) = from[i];
        tutorial.Invoke("TutorialFrameCloseIn", () =>
        {
            for (int i = 0; i < moved.Count; i++)
            {
                if (moved[i] == null) continue;
                var go = moved[i].gameObject;
                Tween.MoveLocal(go, to[i].localPosition, CloseInTime).SetEase(Ease.OutBack);
                Tween.Scale(go, to[i].localScale, CloseInTime).SetEase(Ease.OutBack);
            }
        }, after);
    }
}
