using Ludo.Rules;

namespace Ludo.Server.Match;

/// <summary>
/// A betting block as matchmaking knows it: how many seats its matches have and the board they are
/// played on, with the special tiles of each mode (a classic board has only safe tiles and no undo).
/// </summary>
/// <param name="UndoCost">Prices of a seat's undos in super mode (entry k the price of undo k+1).</param>
public sealed record BetBlock(
    int BetBlockId,
    int MaxPlayers,
    string BoardId,
    string BoardName,
    int BoardSize,
    IReadOnlyList<LayoutTile> ClassicTiles,
    IReadOnlyList<LayoutTile> SuperTiles,
    IReadOnlyList<int> UndoCost,
    int MoveForwardBy,
    int MoveBackwardBy)
{
    /// <summary>The name of the layout of a mode, which the descriptor's <c>LayoutID</c> carries.</summary>
    public string LayoutId(bool isSuper) => $"{BoardId}_{(isSuper ? "super" : "classic")}";

    public IReadOnlyList<LayoutTile> TilesFor(bool isSuper) => isSuper ? SuperTiles : ClassicTiles;

    /// <summary>The undo prices of a mode: none in classic, where there is no undo roll.</summary>
    public IReadOnlyList<int> UndoCostFor(bool isSuper) => isSuper ? UndoCost : [];

    /// <summary>One two-seat and one four-seat block on the full board, until the lobby's blocks come.</summary>
    public static IReadOnlyList<BetBlock> Defaults { get; } =
    [
        new(1, 2, "1", "Starter", 6, ClassicSix(), SuperSix(2), [10, 20, 40], 3, 2),
        new(2, 4, "2", "Starter", 6, ClassicSix(), SuperSix(4), [10, 20, 40], 3, 2),
    ];

    // The four safe tiles the pass-and-play board has, eight steps past each start.
    private static LayoutTile[] ClassicSix() => [.. new[] { 9, 22, 35, 48 }.Select(i => new LayoutTile(i, TileType.SAFE))];

    // Each quarter of the 52-tile path (start at o + 1) gets the same run of tiles, so that no seat's
    // start is luckier: a chance tile, its participant's portal in and out, a safe tile and a slide;
    // two quarters hold a reset instead of a plain tile. Portals only for the seats the block has.
    private static LayoutTile[] SuperSix(int seats)
    {
        var tiles = new List<LayoutTile>();
        for (int q = 0; q < 4; q++)
        {
            int o = 13 * q;
            tiles.Add(new LayoutTile(o + 4, TileType.CHANCE));
            if (q < seats)
            {
                tiles.Add(new LayoutTile(o + 6, TileLayout.EntryPortalOf(q + 1)));
                tiles.Add(new LayoutTile(o + 11, TileLayout.ExitPortalOf(q + 1)));
            }
            if (q % 2 == 1) tiles.Add(new LayoutTile(o + 7, TileType.RESET));
            tiles.Add(new LayoutTile(o + 9, TileType.SAFE));
            tiles.Add(new LayoutTile(o + 12, q % 2 == 0 ? TileType.MOVEFRONT : TileType.MOVEBACK));
        }
        return [.. tiles];
    }
}
