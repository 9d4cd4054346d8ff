namespace Ludo.Rules;

/// <summary>
/// The numbering of a board of size n (the arm length, 1 to 6): a main path of 8n+4 tiles that all
/// seats share, numbered 0 up, and four seat paths of 9n+3 positions. Seat path k starts on its start
/// tile (main index 1, 2n+2, 4n+3 or 6n+4), runs once round the main path (8n+3 tiles: all but the one
/// just before its start tile) and then up its own home lane of n tiles, the last of which is FINISH.
/// Positions count along a seat path from 0, the start tile; a peg at home has none.
/// </summary>
public sealed class BoardGeometry
{
    public const int MinSize = 1;
    public const int MaxSize = 6;

    /// <summary>Seat paths are numbered 1 to 4, clockwise from the first.</summary>
    public const int SeatPaths = 4;

    public BoardGeometry(int size)
    {
        if (!IsValidSize(size))
            throw new ArgumentOutOfRangeException(nameof(size), size, $"A board has a size from {MinSize} to {MaxSize}");
        Size = size;
    }

    public static bool IsValidSize(int size) => size is >= MinSize and <= MaxSize;

    public int Size { get; }

    public int MainPathLength => 8 * Size + 4;

    public int SeatPathLength => 9 * Size + 3;

    /// <summary>The first position of the home lane; every position before it is a main-path tile.</summary>
    public int HomeLaneStart => 8 * Size + 3;

    /// <summary>The last position of every seat path.</summary>
    public int FinishPosition => 9 * Size + 2;

    /// <summary>The start tile of seat path <paramref name="path"/> (1 to 4) on the main path: 1, 2n+2, 4n+3 or 6n+4.</summary>
    public static int StartIndex(int path, int size) => (path - 1) * (2 * size + 1) + 1;

    public int StartIndex(int path) => StartIndex(CheckPath(path), Size);

    /// <summary>True for the four start tiles, whichever seats play.</summary>
    public bool IsStartIndex(int mainIndex)
    {
        for (int k = 1; k <= SeatPaths; k++)
            if (StartIndex(k, Size) == mainIndex) return true;
        return false;
    }

    public bool IsOnPath(int position) => position >= 0 && position <= FinishPosition;

    public bool IsHomeLane(int position) => position >= HomeLaneStart && position <= FinishPosition;

    /// <summary>The main-path index of a position on a seat path; -1 in the home lane or off the path.</summary>
    public int MainIndexAt(int path, int position)
    {
        int start = StartIndex(path);
        if (position < 0 || position >= HomeLaneStart) return -1;
        return (start + position) % MainPathLength;
    }

    /// <summary>Where a seat path passes a main-path tile; -1 for the one tile it never visits (or an index off the main path).</summary>
    public int PositionOf(int path, int mainIndex)
    {
        int start = StartIndex(path);
        if (mainIndex < 0 || mainIndex >= MainPathLength) return -1;
        int p = (mainIndex - start + MainPathLength) % MainPathLength;
        return p < HomeLaneStart ? p : -1;
    }

    private static int CheckPath(int path) =>
        path is >= 1 and <= SeatPaths ? path : throw new ArgumentOutOfRangeException(nameof(path), path, "Seat paths are numbered 1 to 4");
}
