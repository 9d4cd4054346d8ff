/*
 * Checks how TileLayout gives each tile its kind, first from the bare geometry and then with
 * layout tiles laid over it. KindAt asks by main index and KindOnPath by a seat path's position;
 * both must agree about the same tile. Layout tiles off the main path go to a callback instead of
 * stopping the construction.
 */
namespace Ludo.Rules.Tests;

public class LayoutTests
{
    [Fact]
    public void Start_tiles_lanes_and_finish_have_their_kinds_without_a_layout()
    {
        var board = TileLayout.Plain(4);
        var g = board.Geometry;
        for (int k = 1; k <= 4; k++)
        {
            // The cast works because the kinds of the start tiles and lanes have the numeric
            // values 1 to 4 of their seat paths.
            Assert.Equal((TileType)k, board.KindOnPath(k, 0));
            Assert.Equal((TileType)k, board.KindAt(g.StartIndex(k)));
            Assert.Equal(TileType.NORMAL, board.KindOnPath(k, 1));
            Assert.Equal((TileType)k, board.KindOnPath(k, g.HomeLaneStart));
            Assert.Equal(TileType.FINISH, board.KindOnPath(k, g.FinishPosition));
        }
        // Size 4 has 8 * 4 + 4 = 36 main tiles, and the four start tiles are not NORMAL.
        Assert.Equal(32, Enumerable.Range(0, g.MainPathLength).Count(i => board.KindAt(i) == TileType.NORMAL));
    }

    [Fact]
    public void Layout_tiles_are_set_in_order_and_may_replace_a_start_tile()
    {
        var rejected = new List<LayoutTile>();
        var board = new TileLayout(new BoardGeometry(4),
        [
            new(5, TileType.RESET), new(5, TileType.CHANCE), new(10, TileType.SAFE), new(36, TileType.SAFE), new(-1, TileType.RESET),
            new(7, TileType.MOVEFRONT),
        ], 3, 2, rejected.Add);

        // Index 5 is listed twice and the later entry wins.
        Assert.Equal(TileType.CHANCE, board.KindAt(5));
        // Main index 10 is seat path 2's start tile: it shows SAFE and stays position 0 of that path.
        Assert.Equal(TileType.SAFE, board.KindAt(10));
        Assert.Equal(TileType.SAFE, board.KindOnPath(2, 0));
        // Path 1 starts at main index 1, so its position 6 is main index 7.
        Assert.Equal(TileType.MOVEFRONT, board.KindOnPath(1, 6));
        Assert.Equal((3, 2), (board.MoveForwardBy, board.MoveBackwardBy));
        Assert.Equal(new LayoutTile[] { new(36, TileType.SAFE), new(-1, TileType.RESET) }, rejected);
        // Six entries less the two rejected: both entries for index 5 count, although they set one
        // tile.
        Assert.Equal(4, board.Tiles.Count);
    }

    [Fact]
    public void The_pass_and_play_layout_has_only_safe_tiles()
    {
        var board = TileLayout.WithSafeTiles(6, [9, 22, 35, 48]);
        // Each safe tile lies eight past a start tile (1, 14, 27, 40), so no start tile is
        // replaced; 52 is the main path length of size 6.
        Assert.Equal(new[] { 9, 22, 35, 48 }, Enumerable.Range(0, 52).Where(i => board.KindAt(i) == TileType.SAFE));
        Assert.Equal(0, board.MoveForwardBy);
    }

    [Theory]
    [InlineData(1, TileType.TELEPORTPLAYER1IN, TileType.TELEPORTPLAYER1OUT)]
    [InlineData(4, TileType.TELEPORTPLAYER4IN, TileType.TELEPORTPLAYER4OUT)]
    public void Each_participant_has_its_own_portals(int participant, TileType entry, TileType exit)
    {
        Assert.Equal(entry, TileLayout.EntryPortalOf(participant));
        Assert.Equal(exit, TileLayout.ExitPortalOf(participant));
    }
}
