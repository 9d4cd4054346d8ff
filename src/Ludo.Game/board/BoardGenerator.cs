using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Lobby;

namespace Ludo.Game.Board;

/// <summary>
/// Lays out an online board from a size and a layout: the cross-shaped main path of 8n+4 tiles, four
/// seat paths of 9n+3 tiles (8n+3 of the main path from the seat's start tile, then its home lane
/// ending in FINISH), the layout's special tiles, and a rotation that puts the local seat's start on
/// the bottom arm. The main path's numbering is the server's and the same on every device.
/// </summary>
public class BoardGenerator : Behaviour
{
    public Transform? tileParent;
    public List<TileData> mainBoardPath = new();
    public List<TileData> firstPath = new();
    public List<TileData> secondPath = new();
    public List<TileData> thirdPath = new();
    public List<TileData> fourthPath = new();

    /// <summary>The four seats in seat order; seat 0 is the local player's, on the bottom arm.</summary>
    public List<Player> playerList = new();

    public Transform? refPerspectiveObject;
    public float tileWidth = 0.9f;
    public List<TileData> allTileList = new();
    public int counter;
    public int boardSize = 4;
    public int maxBoardSize = 6;

    /// <summary>Board art that follows the size (frame, yards); optional.</summary>
    public BoardFrameFitter? frameFitter;

    /// <summary>Where parked tiles wait, off the board.</summary>
    public static readonly Vector3 ParkedPosition = new(1000, 1000, 1000);

    private int _rotation = 1;

    protected override void Awake()
    {
        // Seats are children of the board template; art data cannot list them, so they are found here.
        if (playerList.Count == 0) playerList.AddRange(GetComponentsInChildren<Player>(true));
    }

    /// <summary>The start tile of seat path k on the main path: 1, 2n+2, 4n+3 or 6n+4.</summary>
    public static int StartIndex(int k, int n) => (k - 1) * (2 * n + 1) + 1;

    /// <summary>Seat path 1 to 4.</summary>
    public List<TileData> SeatPath(int k) => k switch
    {
        1 => firstPath,
        2 => secondPath,
        3 => thirdPath,
        _ => fourthPath,
    };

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
        int n = boardSize;

        var first = GetTile();
        first.MyType = TileType.NORMAL;
        Place(first, new Vector3(-1, -(n + 1), 0));
        mainBoardPath.Add(first);
        first.myIndex = mainBoardPath.Count - 1;

        var p = new Vector3(-1, -(n + 1), 0);
        p = GenerateTile(p, n - 1, 1, 1, TileType.NORMAL);
        p = GenerateTile(new Vector3(-1, -1, 0), n, 0, -1, TileType.NORMAL);
        p = GenerateTile(p, 2, 1, 1, TileType.NORMAL);
        p = GenerateTile(p, n - 1, 0, 1, TileType.NORMAL);
        p = GenerateTile(new Vector3(-1, 1, 0), n, 1, 1, TileType.NORMAL);
        p = GenerateTile(p, 2, 0, 1, TileType.NORMAL);
        p = GenerateTile(p, n - 1, 1, -1, TileType.NORMAL);
        p = GenerateTile(new Vector3(1, 1, 0), n, 0, 1, TileType.NORMAL);
        p = GenerateTile(p, 2, 1, -1, TileType.NORMAL);
        p = GenerateTile(p, n - 1, 0, -1, TileType.NORMAL);
        p = GenerateTile(new Vector3(1, -1, 0), n, 1, -1, TileType.NORMAL);
        GenerateTile(p, 1, 0, -1, TileType.NORMAL);

        for (int k = 1; k <= 4; k++) mainBoardPath[StartIndex(k, n)].MyType = (TileType)k;

        int len = mainBoardPath.Count;
        var cursors = new int[4];
        for (int k = 0; k < 4; k++) cursors[k] = StartIndex(k + 1, n);
        for (int step = 0; step < len - 1; step++)
            for (int k = 0; k < 4; k++)
            {
                SeatPath(k + 1).Add(mainBoardPath[cursors[k]]);
                cursors[k] = (cursors[k] + 1) % len;
            }
        GenerateTile(new Vector3(0, -(n + 1), 0), n, 1, 1, TileType.PLAYER1);
        GenerateTile(new Vector3(-(n + 1), 0, 0), n, 0, 1, TileType.PLAYER2);
        GenerateTile(new Vector3(0, n + 1, 0), n, 1, -1, TileType.PLAYER3);
        GenerateTile(new Vector3(n + 1, 0, 0), n, 0, -1, TileType.PLAYER4);

        SetSortingOrders();
        if (frameFitter != null) frameFitter.Fit(n);
    }

    /// <summary>
    /// Places <paramref name="count"/> tiles of one kind in a straight run from <paramref name="previous"/>
    /// (rotation-1 tile units) along x (axis 0) or y (axis 1); returns the last position.
    /// </summary>
    public Vector3 GenerateTile(Vector3 previous, int count, int axis, int increment, TileType kind)
    {
        for (int i = 0; i < count; i++)
        {
            var tile = GetTile();
            tile.MyType = kind;
            float d = increment > 0 ? 1 : -1;
            previous = axis == 0 ? previous with { X = previous.X + d } : previous with { Y = previous.Y + d };
            Place(tile, previous);
            if (kind == TileType.NORMAL)
            {
                mainBoardPath.Add(tile);
                tile.myIndex = mainBoardPath.Count - 1;
            }
            else if (kind is >= TileType.PLAYER1 and <= TileType.PLAYER4)
            {
                var path = SeatPath((int)kind);
                path.Add(tile);
                tile.myIndex = path.Count;
                if (i == count - 1) tile.MyType = TileType.FINISH;
            }
        }
        return previous;
    }

    private void Place(TileData tile, Vector3 unitsRotation1)
    {
        var r = Rotate(unitsRotation1, _rotation) * tileWidth;
        tile.myPosition = r;
        if (tileParent != null && !ReferenceEquals(tile.transform.parent, tileParent)) tile.transform.SetParent(tileParent, false);
        tile.transform.localPosition = r;
    }

    /// <summary>Turns a rotation-1 position counter-clockwise by (t - 1) quarter turns.</summary>
    public static Vector3 Rotate(Vector3 p, int t)
    {
        for (int i = 1; i < t; i++) p = new Vector3(-p.Y, p.X, p.Z);
        return p;
    }

    /// <summary>The next pool tile; the pool of 12 * max + 4 tiles is made on first use.</summary>
    public TileData GetTile()
    {
        if (allTileList.Count == 0) InstatiateAllTiles();
        return allTileList[counter++];
    }

    public void InstatiateAllTiles()
    {
        var template = GameSetup.instance?.tileTemplate ?? TutorialManager.instance?.tileTemplate
            ?? throw new InvalidOperationException("There is no tile template to build a board from");
        int count = maxBoardSize * 12 + 4;
        for (int i = 0; i < count; i++)
        {
            var go = GameObject.Instantiate(template, tileParent);
            go.transform.localPosition = ParkedPosition;
            var tile = go.GetComponent<TileData>() ?? throw new InvalidOperationException("The tile template has no TileData");
            allTileList.Add(tile);
        }
    }

    /// <summary>Parks every pool tile and empties the paths; the pool stays.</summary>
    public void ResetBoard()
    {
        foreach (var t in allTileList) t.transform.localPosition = ParkedPosition;
        mainBoardPath.Clear();
        firstPath.Clear();
        secondPath.Clear();
        thirdPath.Clear();
        fourthPath.Clear();
        counter = 0;
    }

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
        foreach (var e in layout.Elements)
        {
            if (e is null) continue;
            if (e.Index < 0 || e.Index >= mainBoardPath.Count)
            {
                Debug.LogError($"Layout element {e.Type} at index {e.Index} lies outside the main path (0..{mainBoardPath.Count - 1}); skipped");
                continue;
            }
            mainBoardPath[e.Index].MyType = e.Type;
        }
    }

    /// <summary>Farther tiles (from the perspective point) get lower drawing orders: 30, 80, 130 ...</summary>
    public void SetSortingOrders()
    {
        var eye = refPerspectiveObject != null ? refPerspectiveObject.localPosition : Vector3.Zero;
        foreach (var t in allTileList) t.dist = Vector3.Distance(eye, t.myPosition);
        allTileList.Sort((a, b) => b.dist.CompareTo(a.dist));
        for (int i = 0; i < allTileList.Count; i++) allTileList[i].mySortingOrder = 30 + 50 * i;
    }
}
