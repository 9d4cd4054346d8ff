namespace Ludo.Rules;

/// <summary>
/// The kind of every tile of a board: start tiles and home lanes by seat path, FINISH at the end of
/// each lane, and the layout's special tiles on the main path, set in list order so that a later one
/// wins (one may also replace a start tile, which stays a start tile on its seat path). MOVEFRONT and
/// MOVEBACK tiles slide a peg by the board's two step counts.
/// </summary>
public sealed class TileLayout
{
    private readonly TileType[] _main;
    private readonly List<LayoutTile> _tiles = new();

    /// <param name="rejected">Told of each tile whose index lies off the main path; such a tile is left out.</param>
    public TileLayout(BoardGeometry geometry, IEnumerable<LayoutTile>? tiles = null, int moveForwardBy = 0, int moveBackwardBy = 0,
        Action<LayoutTile>? rejected = null)
    {
        Geometry = geometry;
        MoveForwardBy = moveForwardBy;
        MoveBackwardBy = moveBackwardBy;
        _main = new TileType[geometry.MainPathLength];
        for (int k = 1; k <= BoardGeometry.SeatPaths; k++) _main[geometry.StartIndex(k)] = (TileType)k;
        foreach (var t in tiles ?? [])
        {
            if (t.Index < 0 || t.Index >= _main.Length)
            {
                rejected?.Invoke(t);
                continue;
            }
            _main[t.Index] = t.Type;
            _tiles.Add(t);
        }
    }

    /// <summary>A board without special tiles.</summary>
    public static TileLayout Plain(int size) => new(new BoardGeometry(size));

    /// <summary>A board whose only special tiles are SAFE ones, as the pass-and-play board has.</summary>
    public static TileLayout WithSafeTiles(int size, IEnumerable<int> safeIndexes, Action<LayoutTile>? rejected = null) =>
        new(new BoardGeometry(size), safeIndexes.Select(i => new LayoutTile(i, TileType.SAFE)), rejected: rejected);

    public BoardGeometry Geometry { get; }

    /// <summary>Steps of every MOVEFRONT tile.</summary>
    public int MoveForwardBy { get; }

    /// <summary>Steps of every MOVEBACK tile.</summary>
    public int MoveBackwardBy { get; }

    /// <summary>The layout's tiles that were set, in list order.</summary>
    public IReadOnlyList<LayoutTile> Tiles => _tiles;

    /// <summary>The kind of a main-path tile.</summary>
    public TileType KindAt(int mainIndex) => _main[mainIndex];

    /// <summary>The kind of the tile at a position of a seat path: the main path's, then PLAYERk in the lane and FINISH at its end.</summary>
    public TileType KindOnPath(int path, int position)
    {
        var g = Geometry;
        if (!g.IsOnPath(position)) throw new ArgumentOutOfRangeException(nameof(position), position, $"Seat-path positions run from 0 to {g.FinishPosition}");
        if (position == g.FinishPosition) return TileType.FINISH;
        if (g.IsHomeLane(position)) return (TileType)path;
        return _main[g.MainIndexAt(path, position)];
    }

    /// <summary>The first main-path tile of a kind, or -1.</summary>
    public int FirstIndexOf(TileType kind) => Array.IndexOf(_main, kind);

    /// <summary>The entry portal of participant <paramref name="participant"/> (1 to 4).</summary>
    public static TileType EntryPortalOf(int participant) => TileType.TELEPORTPLAYER1IN + (participant - 1);

    /// <summary>The exit portal of participant <paramref name="participant"/> (1 to 4).</summary>
    public static TileType ExitPortalOf(int participant) => TileType.TELEPORTPLAYER1OUT + (participant - 1);
}
