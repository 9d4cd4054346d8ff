/*
 * Pins down the arithmetic of BoardGeometry, which maps a seat path's own positions to the shared
 * ring of main tiles and back. The lengths and start tiles are checked as formulas in the size n,
 * then as written-out numbers for some sizes. Both directions of the mapping are compared, and -1
 * is the answer wherever a position or tile has no counterpart.
 */
namespace Ludo.Rules.Tests;

public class GeometryTests
{
    public static TheoryData<int> Sizes => new() { 1, 2, 3, 4, 5, 6 };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_size_has_the_lengths_and_start_tiles_of_the_cross(int n)
    {
        var g = new BoardGeometry(n);
        // For n = 6 this gives 52 main tiles, a seat path of 57 positions, a home lane from 51 and
        // FINISH at 56.
        Assert.Equal(8 * n + 4, g.MainPathLength);
        Assert.Equal(9 * n + 3, g.SeatPathLength);
        Assert.Equal(8 * n + 3, g.HomeLaneStart);
        Assert.Equal(9 * n + 2, g.FinishPosition);
        Assert.Equal(new[] { 1, 2 * n + 2, 4 * n + 3, 6 * n + 4 }, Enumerable.Range(1, 4).Select(g.StartIndex));
        Assert.Equal(4, Enumerable.Range(0, g.MainPathLength).Count(g.IsStartIndex));

        for (int k = 1; k <= 4; k++)
        {
            int s = g.StartIndex(k);
            var visited = Enumerable.Range(0, g.HomeLaneStart).Select(p => g.MainIndexAt(k, p)).ToList();
            // Once round from the start tile, every main tile but the one just before the start.
            Assert.Equal(s, visited[0]);
            Assert.Equal(g.HomeLaneStart, visited.Distinct().Count());
            // Adding the length before the remainder keeps the index from going negative: path 1
            // starts at 1, so its last main tile is (1 - 2 + 52) % 52 = 51 on size 6.
            Assert.DoesNotContain((s - 1 + g.MainPathLength) % g.MainPathLength, visited);
            Assert.Equal((s - 2 + g.MainPathLength) % g.MainPathLength, visited[^1]);
            for (int p = 0; p < g.HomeLaneStart; p++) Assert.Equal(p, g.PositionOf(k, visited[p]));
            // The tile just before the start is the one main tile this path never steps on, so it
            // has no position there although its index is valid.
            Assert.Equal(-1, g.PositionOf(k, (s - 1 + g.MainPathLength) % g.MainPathLength));
            // The home lane: n positions off the main path, the last one FINISH.
            for (int p = g.HomeLaneStart; p <= g.FinishPosition; p++)
            {
                Assert.True(g.IsHomeLane(p));
                Assert.Equal(-1, g.MainIndexAt(k, p));
            }
            Assert.Equal(n, Enumerable.Range(0, g.SeatPathLength).Count(g.IsHomeLane));
        }
    }

    [Theory]
    [InlineData(1, new[] { 1, 4, 7, 10 }, new[] { 11, 2, 5, 8 })]
    [InlineData(4, new[] { 1, 10, 19, 28 }, new[] { 35, 8, 17, 26 })]
    [InlineData(6, new[] { 1, 14, 27, 40 }, new[] { 51, 12, 25, 38 })]
    public void Start_tiles_and_where_each_home_lane_leaves(int n, int[] starts, int[] laneFrom)
    {
        var g = new BoardGeometry(n);
        for (int k = 1; k <= 4; k++)
        {
            // The lane leaves two tiles before the start, counted round the ring: on size 1, with
            // 12 main tiles, path 1 starts at 1 and leaves from 11.
            Assert.Equal(starts[k - 1], g.MainIndexAt(k, 0));
            Assert.Equal(laneFrom[k - 1], g.MainIndexAt(k, g.HomeLaneStart - 1));
        }
    }

    [Fact]
    public void Seat_path_two_of_the_traditional_board_wraps_round_index_zero()
    {
        var g = new BoardGeometry(6);
        var main = Enumerable.Range(0, g.HomeLaneStart).Select(p => g.MainIndexAt(2, p));
        // The second argument of Range is a count: 38 tiles from 14 to 51, then 13 from 0 to 12,
        // together the 51 positions before the home lane.
        Assert.Equal(Enumerable.Range(14, 38).Concat(Enumerable.Range(0, 13)), main);
        Assert.Equal(57, g.SeatPathLength);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_size_outside_one_to_six_is_refused(int n)
    {
        Assert.False(BoardGeometry.IsValidSize(n));
        Assert.Throws<ArgumentOutOfRangeException>(() => new BoardGeometry(n));
    }

    [Fact]
    public void Positions_off_the_path_have_no_main_tile()
    {
        var g = new BoardGeometry(4);
        Assert.Equal(-1, g.MainIndexAt(1, -1));
        Assert.Equal(-1, g.MainIndexAt(1, g.SeatPathLength));
        Assert.Equal(-1, g.PositionOf(1, g.MainPathLength));
        // Path 2 starts at 10 on this ring of 36, so wrapping alone would turn index 36 into
        // position 26 and index -1 into 25. Both must be refused by range before the wrap.
        Assert.Equal(-1, g.PositionOf(2, g.MainPathLength));
        Assert.Equal(-1, g.PositionOf(2, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => g.StartIndex(5));
    }
}
