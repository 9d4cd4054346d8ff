using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Board.Offline;

/// <summary>
/// Lays out the pass-and-play board: the online board's cross in its first rotation (seat path 1 on
/// the bottom arm, then clockwise), its four seat paths and home lanes, and the safe tiles the scene
/// lists. There is no server layout: no other special tiles and no slide values.
/// </summary>
public class OfflineBoardGenerator : Behaviour
{
    public GameObject? tileTemplate;
    public Transform? tileParent;
    public List<TileData> mainBoardPath = new();
    public List<TileData> firstPath = new();
    public List<TileData> secondPath = new();
    public List<TileData> thirdPath = new();
    public List<TileData> fourthPath = new();

    /// <summary>Main-path indexes of the safe tiles; filled by the scene.</summary>
    public List<int> offlineSafeTileIndexs = new();

    public float tileWidth = 0.9f;
    public int boardSize = 4;
    public int counter;
    public int maxBoardSize = 6;
    public List<TileData> allTileList = new();
    public Transform? refPerspectiveObject;

    /// <summary>Where pool tiles wait while they are not on the board.</summary>
    public static readonly Vector3 ParkedPosition = new(1000, 1000, 1000);

    public void SetupBoard(int size)
    {
        boardSize = size;
        CreateBord();
    }

    /// <summary>Seat path 1 to 4.</summary>
    public List<TileData> SeatPath(int k) => k switch
    {
        1 => firstPath,
        2 => secondPath,
        3 => thirdPath,
        _ => fourthPath,
    };

    /// <summary>Builds the board of the current size; the scene builds once, so the board is not reset first.</summary>
    public void CreateBord()
    {
        int n = boardSize;
        var first = GetTile();
        first.MyType = TileType.NORMAL;
        Place(first, new Vector3(-1, -(n + 1), 0));
        mainBoardPath.Add(first);
        first.myIndex = 0;

        var p = new Vector3(-1, -(n + 1), 0);
        p = GenerateTile(p, n - 1, 1, 1, TileType.NORMAL);
        // Runs that turn a corner start from the empty inner corner next to the last run.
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
                if (cursors[k] >= len) cursors[k] = 0;
                SeatPath(k + 1).Add(mainBoardPath[cursors[k]]);
                cursors[k]++;
            }

        GenerateTile(new Vector3(0, -(n + 1), 0), n, 1, 1, TileType.PLAYER1);
        GenerateTile(new Vector3(-(n + 1), 0, 0), n, 0, 1, TileType.PLAYER2);
        GenerateTile(new Vector3(0, n + 1, 0), n, 1, -1, TileType.PLAYER3);
        GenerateTile(new Vector3(n + 1, 0, 0), n, 0, -1, TileType.PLAYER4);
        SetSortingOrders();
    }

    /// <summary>The start tile of seat path k on the main path: 1, 2n+2, 4n+3 or 6n+4.</summary>
    public static int StartIndex(int k, int n) => (k - 1) * (2 * n + 1) + 1;

    /// <summary>Makes the listed main-path tiles SAFE, in list order.</summary>
    public void PopulateElements()
    {
        foreach (var index in offlineSafeTileIndexs)
        {
            if (index < 0 || index >= mainBoardPath.Count)
            {
                Debug.LogError($"Safe tile index {index} lies outside the main path (0..{mainBoardPath.Count - 1}); skipped");
                continue;
            }
            mainBoardPath[index].MyType = TileType.SAFE;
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

    /// <summary>
    /// Places <paramref name="count"/> tiles of one kind in a straight run from <paramref name="previous"/>
    /// (tile units) along x (axis 0) or y (axis 1); returns the last position.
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

    private void Place(TileData tile, Vector3 units)
    {
        var at = units * tileWidth;
        tile.myPosition = at;
        if (tileParent != null && !ReferenceEquals(tile.transform.parent, tileParent)) tile.transform.SetParent(tileParent, false);
        tile.transform.localPosition = at;
    }

    /// <summary>The next pool tile; the pool of 12 * max + 4 tiles is made on first use.</summary>
    public TileData GetTile()
    {
        if (allTileList.Count == 0) InstatiateAllTiles();
        return allTileList[counter++];
    }

    public void InstatiateAllTiles()
    {
        var template = tileTemplate ?? throw new InvalidOperationException("The offline board has no tile template");
        int count = maxBoardSize * 12 + 4;
        for (int i = 0; i < count; i++)
        {
            var go = GameObject.Instantiate(template, tileParent);
            go.transform.position = ParkedPosition;
            var tile = go.GetComponent<TileData>() ?? throw new InvalidOperationException("The tile template has no TileData");
            allTileList.Add(tile);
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
