/*
 * Checks the board's numbering, geometry and seat order against formulas in the board size n. Most
 * tests build a plain BoardFixture board and read the generator's main path, seat paths and tile
 * pool; the last ones go through SetUpBoard instead. The main path is a ring of 8n + 4 tiles, and
 * a seat path takes all but one of them before its n lane tiles. Positions are compared in
 * squares, after Units has removed the tile spacing.
 */
using System.Numerics;
using Ludo.Game.Board;
using Ludo.Game.Previews;

namespace Ludo.Game.Tests.Board;

public class BoardGeometryTests
{
    /// <summary>
    /// Four sizes by four rotations make 16 cases. Size 1 is the shortest lane, and size 6 uses the
    /// whole pool.
    /// </summary>
    public static TheoryData<int, int> SizesAndRotations()
    {
        var d = new TheoryData<int, int>();
        foreach (var n in new[] { 1, 2, 4, 6 })
            for (int t = 1; t <= 4; t++) d.Add(n, t);
        return d;
    }

    /// <summary>
    /// Neighbouring tiles are 0.9 apart in the world, so the division gives whole squares such as
    /// (-1, -5), up to rounding.
    /// </summary>
    private static Vector3 Units(TileData t) => t.myPosition / 0.9f;

    private static Vector3 Rot(float x, float y, int t) => BoardGenerator.Rotate(new Vector3(x, y, 0), t);

    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// With n = 4 the ring has 36 tiles, a seat path has 35 ring tiles and 4 lane tiles, 39 in all,
    /// and the board shows 36 + 16 = 52 tiles.
    /// </summary>
    [Theory]
    [MemberData(nameof(SizesAndRotations))]
    public void The_main_path_seat_paths_and_lanes_have_the_shared_numbering(int n, int t)
    {
        using var f = BoardFixture.Plain();
        f.Build(n, t);
        var g = f.Generator;
        int len = 8 * n + 4;

        Assert.Equal(len, g.mainBoardPath.Count);
        for (int i = 0; i < len; i++) Assert.Equal(i, g.mainBoardPath[i].myIndex);
        Assert.Equal(len, g.mainBoardPath.Distinct().Count());

        for (int k = 1; k <= 4; k++)
        {
            int s = BoardGenerator.StartIndex(k, n);
            // Starts lie 2n + 1 apart from index 1 on: 1, 10, 19 and 28 for n = 4.
            Assert.Equal(new[] { 1, 2 * n + 2, 4 * n + 3, 6 * n + 4 }[k - 1], s);
            Assert.Equal((TileType)k, g.mainBoardPath[s].MyType);
            var path = g.SeatPath(k);
            Assert.Equal(9 * n + 3, path.Count);
            // The main index of seat position p is (s + p) mod (8n + 4) for the 8n + 3 main-path positions.
            for (int p = 0; p < 8 * n + 3; p++) Assert.Same(g.mainBoardPath[(s + p) % len], path[p]);
            // The tile just before a seat's start is the one ring tile it never enters. Adding len
            // keeps the index from going negative before the remainder is taken.
            Assert.DoesNotContain(g.mainBoardPath[(s - 1 + len) % len], path);
            // The home lane: n tiles of the seat's kind, the last one FINISH, numbered 8n+4 .. 9n+3.
            for (int j = 0; j < n; j++)
            {
                var lane = path[8 * n + 3 + j];
                Assert.Equal(8 * n + 4 + j, lane.myIndex);
                Assert.Equal(j == n - 1 ? TileType.FINISH : (TileType)k, lane.MyType);
            }
        }
        // Lanes repeat their numbering, so "the same tile" has to compare the kind too: only the four FINISH tiles share both.
        var finish = Enumerable.Range(1, 4).Select(k => g.SeatPath(k)[^1]).ToList();
        Assert.All(finish, x => Assert.Equal((9 * n + 3, TileType.FINISH), (x.myIndex, x.MyType)));
        Assert.Equal(4, finish.Distinct().Count());

        // Positions: 12n + 4 distinct squares; the rotated first tile; seat path t starts on the bottom arm.
        var onBoard = g.allTileList.Where(x => x.transform.localPosition != BoardGenerator.ParkedPosition).ToList();
        Assert.Equal(12 * n + 4, onBoard.Count);
        // Rounding removes the small errors of the division; without it two tiles on one square
        // could pass as distinct.
        Assert.Equal(12 * n + 4, onBoard.Select(x => Units(x)).Select(v => (MathF.Round(v.X), MathF.Round(v.Y))).Distinct().Count());
        Assert.Equal(76, g.allTileList.Count);
        Near(Rot(-1, -(n + 1), t), Units(g.mainBoardPath[0]), "first tile");
        Near(Rot(0, -(n + 1), t), Units(g.mainBoardPath[len - 1]), "last tile");
        var own = g.SeatPath(t);
        if (n >= 2) Near(new Vector3(-1, -n, 0), Units(own[0]), "own start tile");
        // The lane climbs from y = -n to y = -1 in the middle column and stops short of the
        // centre, which the next check requires to be empty.
        for (int j = 0; j < n; j++) Near(new Vector3(0, -n + j, 0), Units(own[8 * n + 3 + j]), "own lane");
        Assert.DoesNotContain(onBoard, x => Units(x) == Vector3.Zero);
    }

    /// <summary>
    /// The lane is entered from position 8n + 2. For n = 6 and seat 2 that is (14 + 50) mod 52 =
    /// 12, two tiles before its start at 14.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 1, 10, 19, 28 }, new[] { 35, 8, 17, 26 })]
    [InlineData(6, new[] { 1, 14, 27, 40 }, new[] { 51, 12, 25, 38 })]
    [InlineData(1, new[] { 1, 4, 7, 10 }, new[] { 11, 2, 5, 8 })]
    public void Start_tiles_and_where_each_home_lane_leaves(int n, int[] starts, int[] laneFrom)
    {
        using var f = BoardFixture.Plain();
        f.Build(n);
        for (int k = 1; k <= 4; k++)
        {
            var path = f.Generator.SeatPath(k);
            Assert.Equal(starts[k - 1], path[0].myIndex);
            Assert.Equal(laneFrom[k - 1], path[8 * n + 2].myIndex);
        }
    }

    /// <summary>
    /// Size 6 needs 12 * 6 + 4 = 76 tiles, the whole pool, and size 4 needs 52, so 24 tiles have to
    /// be parked by the second build.
    /// </summary>
    [Fact]
    public void A_second_build_reuses_the_pool_and_parks_what_it_does_not_need()
    {
        using var f = BoardFixture.Plain();
        f.Build(6);
        f.Build(4, 2);
        var g = f.Generator;
        Assert.Equal(76, g.allTileList.Count);
        Assert.Equal(52, g.allTileList.Count(x => x.transform.localPosition != BoardGenerator.ParkedPosition));
        Assert.Equal(36, g.mainBoardPath.Count);
        // A pool tile that was FINISH before is visible again as a track tile.
        Assert.All(g.mainBoardPath, x => Assert.True(x.myRenderer!.enabled));
        // Sorting: farther from the perspective point (below the board) means a lower order.
        var bottom = g.SeatPath(2)[^2];
        var top = g.SeatPath(4)[^2];
        Assert.True(bottom.myPosition.Y < top.myPosition.Y);
        Assert.True(bottom.mySortingOrder > top.mySortingOrder, "a nearer tile must draw over a farther one");
        // Orders run from 30 to 3780 in steps of 50, one for each pool tile, parked ones included,
        // so no two tiles share an order.
        Assert.Equal(Enumerable.Range(0, 76).Select(i => 30 + 50 * i).ToHashSet(), g.allTileList.Select(x => x.mySortingOrder).ToHashSet());
    }

    /// <summary>
    /// Seat 0 is the local one, and the others count on from it, with 1 after 4: local turn 2 of
    /// four players gives 2, 3, 4, 1. With two players the opponents sit opposite each other, so
    /// local turn 2 takes index 3 and turn 1 falls to the third seat.
    /// </summary>
    [Theory]
    [InlineData(1, 2, new[] { 1, 2, 3, 4 })]
    [InlineData(2, 2, new[] { 3, 4, 1, 2 })]
    [InlineData(3, 3, new[] { 3, 4, 1, 2 })]
    [InlineData(2, 4, new[] { 2, 3, 4, 1 })]
    [InlineData(4, 4, new[] { 4, 1, 2, 3 })]
    public void Turn_indexes_of_the_seats(int localTurn, int players, int[] expected)
    {
        using var f = BoardFixture.Plain();
        f.Generator.SetPlayerTurnIndexes(localTurn, players);
        Assert.Equal(expected, f.Generator.playerList.Select(p => p.TurnIndex));
        Assert.True(f.Generator.playerList[0].isLocal);
        Assert.False(f.Generator.playerList[1].isLocal);
    }

    [Fact]
    public void Seat_colours_follow_the_local_colour_round_the_board()
    {
        using var f = BoardFixture.Plain();
        f.Generator.SetUpColor(PlayerColor.YELLOW);
        Assert.Equal(new[] { PlayerColor.YELLOW, PlayerColor.BLUE, PlayerColor.RED, PlayerColor.GREEN }, f.Generator.playerList.Select(p => p.mycolor));
    }

    /// <summary>
    /// The expected rotation equals the local seat's turn index in the table above, which is why
    /// turn 2 of two participants gives 3 and turn 2 of three gives 2.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 3)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 3, 3)]
    [InlineData(3, 2, 2)]
    [InlineData(4, 4, 4)]
    public void The_local_seat_path_starts_on_the_bottom_arm_for_each_participant_count(int participants, int localTurn, int expectedRotation)
    {
        using var f = BoardFixture.Plain();
        var match = BoardPreviewScene.PreviewMatch();
        match.matchData!.BoardSize = 4;
        match.matchData.BoardLayout = new BoardLayout();
        match.matchData.participants = match.matchData.participants!.Take(participants).ToList();
        f.Generator.SetUpBoard(match, localTurn);
        // Size 4 puts the unrotated first tile at (-1, -5), that is (-1, -(n + 1)).
        Near(BoardGenerator.Rotate(new Vector3(-1, -5, 0), expectedRotation), Units(f.Generator.mainBoardPath[0]), "first tile");
    }

    [Fact]
    public void A_size_outside_the_pool_builds_nothing_and_says_why()
    {
        using var f = BoardFixture.Plain();
        // Size 7 would need 12 * 7 + 4 = 88 tiles, more than the 76 in the pool. The refusal is
        // logged, not thrown, and the path stays empty.
        f.Generator.SetUpBoard(7);
        Assert.Empty(f.Generator.mainBoardPath);
        Assert.Contains(f.Host.Errors, e => e.Contains("Board size 7"));
    }
}
