using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Board;

/// <summary>
/// The cross-shaped track both boards share: the tile pool, the main path of 8n+4 tiles in thirteen
/// straight runs, the four seat paths of 9n+3 tiles (8n+3 of the main path from the seat's start tile,
/// then its home lane ending in FINISH; the numbering is the rules' <see cref="BoardGeometry"/>) and the
/// drawing orders. The boards differ only in where the tile template comes from, where new tiles wait
/// and how a track position maps onto the board.
/// </summary>
public abstract class TileTrackBuilder : Behaviour
{
    public Transform? tileParent;
    public List<TileData> mainBoardPath = new();
    public List<TileData> firstPath = new();
    public List<TileData> secondPath = new();
    public List<TileData> thirdPath = new();
    public List<TileData> fourthPath = new();
    public Transform? refPerspectiveObject;
    public float tileWidth = 0.9f;
    public List<TileData> allTileList = new();
    public int counter;
    public int boardSize = 4;
    public int maxBoardSize = 6;

    /// <summary>Where parked tiles wait, off the board.</summary>
    public static readonly Vector3 ParkedPosition = new(1000, 1000, 1000);

    /// <summary>The start tile of seat path k on the main path: 1, 2n+2, 4n+3 or 6n+4.</summary>
    public static int StartIndex(int k, int n) => BoardGeometry.StartIndex(k, n);

    /// <summary>The kinds of the built board's tiles as the rules see them; none before the first build.</summary>
    public TileLayout? Layout { get; protected set; }

    /// <summary>Seat path 1 to 4.</summary>
    public List<TileData> SeatPath(int k) => k switch
    {
        1 => firstPath,
        2 => secondPath,
        3 => thirdPath,
        _ => fourthPath,
    };

    /// <summary>The template every pool tile is made from; throws when the board has none.</summary>
    protected abstract GameObject ResolveTileTemplate();

    /// <summary>Maps a track position (tile units, first rotation) onto this board, still in tile units.</summary>
    protected virtual Vector3 ToBoardUnits(Vector3 units) => units;

    /// <summary>Puts a freshly made pool tile out of sight.</summary>
    protected virtual void ParkNewTile(Transform tile) => tile.localPosition = ParkedPosition;

    /// <summary>Lays out the main path, the seat paths and the home lanes for <see cref="boardSize"/>.</summary>
    protected void BuildTrack()
    {
        int n = boardSize;
        if (!BoardGeometry.IsValidSize(n))
        {
            // The pool holds tiles for the largest size only.
            Debug.LogError($"Board size {n} is outside {BoardGeometry.MinSize}..{BoardGeometry.MaxSize}; no board is built");
            return;
        }
        var geometry = new BoardGeometry(n);

        var first = GetTile();
        first.MyType = TileType.NORMAL;
        Place(first, new Vector3(-1, -(n + 1), 0));
        mainBoardPath.Add(first);
        first.myIndex = mainBoardPath.Count - 1;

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

        for (int k = 1; k <= 4; k++) mainBoardPath[geometry.StartIndex(k)].MyType = (TileType)k;

        for (int k = 1; k <= 4; k++)
            for (int pos = 0; pos < geometry.HomeLaneStart; pos++) SeatPath(k).Add(mainBoardPath[geometry.MainIndexAt(k, pos)]);

        GenerateTile(new Vector3(0, -(n + 1), 0), n, 1, 1, TileType.PLAYER1);
        GenerateTile(new Vector3(-(n + 1), 0, 0), n, 0, 1, TileType.PLAYER2);
        GenerateTile(new Vector3(0, n + 1, 0), n, 1, -1, TileType.PLAYER3);
        GenerateTile(new Vector3(n + 1, 0, 0), n, 0, -1, TileType.PLAYER4);

        SetSortingOrders();
        Layout = new TileLayout(geometry);
    }

    /// <summary>Sets special tiles on the built board, in list order (later ones win), for the tiles and for the rules; tiles off the main path are reported and left out.</summary>
    protected void SetSpecialTiles(IEnumerable<LayoutTile> tiles, int forward, int backward, Func<LayoutTile, string> offPath)
    {
        if (Layout is null || mainBoardPath.Count != Layout.Geometry.MainPathLength)
        {
            Debug.LogError("The board is not built; its special tiles are not set");
            return;
        }
        var layout = new TileLayout(Layout.Geometry, tiles, forward, backward, t => Debug.LogError(offPath(t)));
        foreach (var t in layout.Tiles) mainBoardPath[t.Index].MyType = t.Type;
        Layout = layout;
    }

    /// <summary>
    /// Places <paramref name="count"/> tiles of one kind in a straight run from <paramref name="previous"/>
    /// (first-rotation tile units) along x (axis 0) or y (axis 1); returns the last position.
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
        var at = ToBoardUnits(units) * tileWidth;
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
        var template = ResolveTileTemplate();
        int count = maxBoardSize * 12 + 4;
        for (int i = 0; i < count; i++)
        {
            var go = GameObject.Instantiate(template, tileParent);
            ParkNewTile(go.transform);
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
        Layout = null;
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
