using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board.Seat;
using Ludo.Game.Board.Tutorial;

namespace Ludo.Game.Board;

/// <summary>
/// Lays out an online board from a size and a layout: the cross-shaped main path of 8n+4 tiles, four
/// seat paths of 9n+3 tiles (8n+3 of the main path from the seat's start tile, then its home lane
/// ending in FINISH), the layout's special tiles, and a rotation that puts the local seat's start on
/// the bottom arm. The main path's numbering is the server's and the same on every device.
/// </summary>
public class BoardGenerator : TileTrackBuilder
{
    /// <summary>The four seats in seat order; seat 0 is the local player's, on the bottom arm.</summary>
    public List<Player> playerList = new();

    /// <summary>Board art that follows the size (frame, yards); optional.</summary>
    public BoardFrameFitter? frameFitter;

    private int _rotation = 1;

    protected override void Awake()
    {
        // Seats are children of the board template; art data cannot list them, so they are found here.
        if (playerList.Count == 0) playerList.AddRange(GetComponentsInChildren<Player>(true));
    }

    // ----- the builds -----

    /// <summary>The build for an online match; <paramref name="playerTurn"/> is the local player's 1-based place among the participants.</summary>
    public void SetUpBoard(Lobby.Match match, int playerTurn)
    {
        var data = match.matchData;
        if (data is null)
        {
            Debug.LogError("The match has no match data; no board is built");
            return;
        }
        if (!CheckSize(data.BoardSize)) return;
        boardSize = data.BoardSize;
        ResetBoard();
        int participants = data.participants?.Count ?? 0;
        int t = participants switch
        {
            2 => playerTurn == 1 ? 1 : 3,
            3 => playerTurn is 1 or 2 ? playerTurn : 3,
            _ => playerTurn,
        };
        CreateBoard(Math.Clamp(t, 1, 4));
        var layout = data.BoardLayout ?? new BoardLayout();
        FillTilesWithData(layout.MoveForwardBy, layout.MoveBackwardBy);
        PopulateElements(layout);
    }

    /// <summary>The build without a layout (the tutorial's and the previews').</summary>
    public void SetUpBoard(int size)
    {
        if (!CheckSize(size)) return;
        boardSize = size;
        ResetBoard();
        CreateBoard(1);
    }

    private bool CheckSize(int n)
    {
        if (n >= 1 && n <= maxBoardSize) return true;
        // The pool holds tiles for sizes up to maxBoardSize only.
        Debug.LogError($"Board size {n} is outside 1..{maxBoardSize}; no board is built");
        return false;
    }

    /// <summary>Seat i takes colour (c + i) mod the number of seats.</summary>
    public void SetUpColor(PlayerColor c)
    {
        for (int i = 0; i < playerList.Count; i++)
            playerList[i].SetColor((PlayerColor)(((int)c + i) % playerList.Count));
    }

    public void SetupPlayerColors(PlayerColor c) => SetUpColor(c);

    /// <summary>Writes every seat's turn index and marks seat 0 as the local seat.</summary>
    public void SetPlayerTurnIndexes(int localTurn, int totalPlayers)
    {
        int seats = playerList.Count;
        for (int i = 0; i < seats; i++)
        {
            int turn = totalPlayers == 2
                ? (localTurn == 1 ? i + 1 : (i + 2) % 4 + 1)
                : (localTurn - 1 + i) % seats + 1;
            playerList[i].TurnIndex = turn;
        }
        if (seats > 0) playerList[0].SetAsLocalPlayer();
    }

    // ----- steps -----

    /// <summary>Lays out the main path, the seat paths and the home lanes in rotation <paramref name="t"/> (1..4).</summary>
    public void CreateBoard(int t)
    {
        _rotation = t;
        BuildTrack();
        if (frameFitter != null) frameFitter.Fit(boardSize);
    }

    protected override Vector3 ToBoardUnits(Vector3 units) => Rotate(units, _rotation);

    /// <summary>Turns a rotation-1 position counter-clockwise by (t - 1) quarter turns.</summary>
    public static Vector3 Rotate(Vector3 p, int t)
    {
        for (int i = 1; i < t; i++) p = new Vector3(-p.Y, p.X, p.Z);
        return p;
    }

    protected override GameObject ResolveTileTemplate() =>
        GameSetup.instance?.tileTemplate ?? TutorialManager.instance?.tileTemplate
        ?? throw new InvalidOperationException("There is no tile template to build a board from");

    /// <summary>Writes the slide steps into every pool tile, before the layout sets kinds.</summary>
    public void FillTilesWithData(int forward, int backward)
    {
        foreach (var t in allTileList)
        {
            t.moveForwardVal = forward;
            t.moveBackwardVal = backward;
        }
    }

    /// <summary>Sets the layout's kinds on the main path, in list order (later ones win).</summary>
    public void PopulateElements(BoardLayout layout)
    {
        if (layout.Elements is null) return;
        SetSpecialTiles(layout.Elements.Where(e => e is not null).Select(e => new LayoutTile(e.Index, e.Type)),
            layout.MoveForwardBy, layout.MoveBackwardBy,
            t => $"Layout element {t.Type} at index {t.Index} lies outside the main path (0..{mainBoardPath.Count - 1}); skipped");
    }
}
