/*
 * Drives pegs along a seat path on a simulated clock and checks where they stand, how they are
 * drawn and when their callbacks fire. Board supplies a fresh board, its first seat and that
 * seat's path; a test places a peg, starts a motion and advances the host's time. The tests hold
 * the pegs to one shared rule: currentTile changes as soon as a motion starts, while the transform
 * catches up over the following frames. Game logic can therefore read the new position before the
 * animation has ended.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;

namespace Ludo.Game.Tests.Board;

public class PegMotionTests
{
    /// <summary>
    /// Compares X and Y and leaves Z out, with a tolerance of 0.001 because the peg gets there by
    /// floating-point steps.
    /// </summary>
    private static void At(TileData tile, Peg peg) =>
        Assert.True(Vector2.Distance(new Vector2(tile.myPosition.X, tile.myPosition.Y), new Vector2(peg.transform.localPosition.X, peg.transform.localPosition.Y)) < 1e-3f,
            $"peg at {peg.transform.localPosition}, tile at {tile.myPosition}");

    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which the tests do with a using
    /// declaration right after the call. The path is looked up by the seat's TurnIndex, so path[0]
    /// is that seat's own start tile.
    /// </summary>
    private static (BoardFixture f, Player seat, List<TileData> path) Board()
    {
        var f = BoardFixture.WithArt();
        f.Build(6, initPegs: true);
        var seat = f.Generator.playerList[0];
        return (f, seat, f.Generator.SeatPath(seat.TurnIndex));
    }

    /// <summary>
    /// Six tiles in 0.9 s is 0.15 s a tile. The checks at 0.85 s and 0.95 s bracket the end, and
    /// counting the calls also catches a callback that fires twice.
    /// </summary>
    [Fact]
    public void A_walk_of_six_tiles_stands_on_the_last_tile_at_once_and_reports_after_0_9_seconds()
    {
        var (f, seat, path) = Board();
        using var _ = f;
        var peg = seat.pegsList[0];
        peg.SnapMove(path[0]);
        int done = 0;
        peg.MoveNormal(path.GetRange(1, 6), () => done++);
        Assert.Same(path[6], peg.currentTile);
        Assert.Equal(path[6].mySortingOrder, peg.portraitRenderer!.sortingOrder);
        f.Host.Advance(0.85f);
        Assert.Equal(0, done);
        f.Host.Advance(0.1f);
        Assert.Equal(1, done);
        // The position is read a few frames after the report, so the test asks that the peg
        // settles on the tile, not that it is there when the callback runs.
        f.Host.Step(3);
        At(path[6], peg);
        Assert.Equal(Vector3.One, peg.transform.localScale);
    }

    [Fact]
    public void Leaving_home_is_a_one_tile_walk_onto_the_start_tile()
    {
        var (f, seat, path) = Board();
        using var _ = f;
        var peg = seat.pegsList[1];
        bool done = false;
        peg.MoveNormal(new List<TileData> { path[0] }, () => done = true);
        // One tile takes 0.15 s, so 0.17 s is just enough.
        f.Host.Advance(0.17f);
        Assert.True(done);
        f.Host.Step(2);
        At(path[0], peg);
    }

    [Fact]
    public void Slide_teleport_and_snap_end_on_their_tiles()
    {
        var (f, seat, path) = Board();
        using var _ = f;
        var peg = seat.pegsList[0];
        peg.SnapMove(path[4]);
        bool slid = false;
        // SlideFrontAndBack is a coroutine and does nothing until it is started, unlike the Move
        // methods. Its first stretch runs inside StartCoroutine, so currentTile is path[7], the
        // last of tiles 5 to 7, before time moves.
        peg.StartCoroutine(peg.SlideFrontAndBack(path.GetRange(5, 3), () => slid = true));
        Assert.Same(path[7], peg.currentTile);
        f.Host.Advance(0.2f);
        Assert.True(slid);
        f.Host.Step(2);
        At(path[7], peg);

        bool teleported = false;
        peg.MoveIntoPortal(path[7], path[30], () => teleported = true);
        Assert.Same(path[30], peg.currentTile);
        // Still under way at 0.3 s and reported by 0.5 s. The scale is checked afterwards because
        // a peg left at another size would stay wrong on its new tile.
        f.Host.Advance(0.3f);
        Assert.False(teleported);
        f.Host.Advance(0.2f);
        Assert.True(teleported);
        At(path[30], peg);
        Assert.Equal(Vector3.One, peg.transform.localScale);
    }

    /// <summary>
    /// Lists the way back from the tile before path[k] to the start tile, then a closing zero
    /// vector: k = 3 gives the positions of path[2], path[1], path[0] and zero, so k + 1 points.
    /// The zero is not where the peg rests; a reset ends on path[0] and a capture at homePosition.
    /// </summary>
    private static Vector3[] Back(List<TileData> path, int k) =>
        Enumerable.Range(0, k).Select(i => path[k - 1 - i].myPosition).Append(Vector3.Zero).ToArray();

    [Theory]
    [InlineData(3, 0.25f)]  // 4 points: visits 2, 1, 0 at 0.05 s each
    [InlineData(4, 0.45f)]  // 5 points: the 0.4 s curve
    [InlineData(14, 0.75f)] // 15 points: 0.7 s
    [InlineData(30, 1.05f)] // 31 points: 1 s
    public void A_reset_runs_back_to_the_start_tile(int k, float after)
    {
        var (f, seat, path) = Board();
        using var _ = f;
        var peg = seat.pegsList[0];
        peg.SnapMove(path[k]);
        bool done = false;
        peg.MoveReset(Back(path, k), path[0], () => done = true);
        Assert.Same(path[0], peg.currentTile);
        // Back returns k + 1 points, and the run time is worked out from that count, not from the
        // number of tiles.
        Assert.Equal(Peg.RunTime(k + 1), peg.resetTweenTime);
        f.Host.Advance(after);
        Assert.True(done);
        f.Host.Step(2);
        At(path[0], peg);
    }

    /// <summary>
    /// The values 3 and 4 give 4 and 5 points, the two sides of the change from steps to a curve in
    /// the reset test above; 24 is a long run.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(24)]
    public void A_captured_peg_counts_as_home_at_once_and_hops_back_to_its_yard_spot(int k)
    {
        var (f, seat, path) = Board();
        using var _ = f;
        var peg = seat.pegsList[2];
        var home = peg.homePosition;
        peg.SnapMove(path[k]);
        peg.MoveKill(Back(path, k));
        // A null currentTile means the peg is off the path, and it holds from the moment of
        // capture, while the peg is still drawn on its way home.
        Assert.Null(peg.currentTile);
        f.Host.Advance(1.4f);
        Assert.True(Vector3.Distance(home, peg.transform.localPosition) < 1e-3f, $"at {peg.transform.localPosition}, home {home}");
    }

    [Fact]
    public void Stacking_takes_its_order_from_the_tile_however_often_it_runs_and_un_stacking_restores_the_tile_order()
    {
        var (f, seat, path) = Board();
        using var _ = f;
        var peg = seat.pegsList[0];
        var tile = path[3];
        peg.SnapMove(tile);
        int s = tile.mySortingOrder;
        peg.Stack(new Vector3(-0.25f, 0, 0), 10);
        // The second identical call must leave the order at s + 10; adding to the previous order
        // would give s + 20. The highlight stays one below its portrait so that it is drawn behind
        // it.
        peg.Stack(new Vector3(-0.25f, 0, 0), 10);
        Assert.True(peg.stackPortraitPeg!.activeSelf);
        Assert.False(peg.portraitPeg!.activeSelf);
        Assert.Equal(s + 10, peg.stackPortraitRenderer!.sortingOrder);
        Assert.Equal(s + 9, peg.stackPortraitHilightRenderer!.sortingOrder);
        Assert.Equal(new Vector3(-0.25f, 0, 0), peg.stackOffset);
        Assert.Equal(new Vector3(-0.25f * Peg.StackSpread, 0, 0), peg.pegToMoveWhenStack!.transform.localPosition);
        // Another place in a stack on the same tile: its own order, not one added to the last.
        peg.Stack(new Vector3(0.25f, 0, 0), 20);
        Assert.Equal(s + 20, peg.stackPortraitRenderer!.sortingOrder);
        Assert.Equal(s + 19, peg.stackPortraitHilightRenderer!.sortingOrder);

        peg.UnStack();
        Assert.True(peg.portraitPeg!.activeSelf);
        Assert.False(peg.stackPortraitPeg!.activeSelf);
        Assert.Equal(s, peg.stackPortraitRenderer!.sortingOrder);
        Assert.Equal(s - 1, peg.portraitHilightRenderer!.sortingOrder);
        Assert.Equal(Vector3.Zero, peg.pegToMoveWhenStack!.transform.localPosition);
        Assert.Equal(Vector3.Zero, peg.stackOffset);
    }

    /// <summary>
    /// Tapping the idle peg first shows that the handler is attached but not called until
    /// SetAsMovable. The orientation is switched back to portrait before the second tap.
    /// </summary>
    [Fact]
    public void Highlight_follows_the_orientation_and_a_tap_on_a_movable_peg_is_reported()
    {
        var (f, seat, path) = Board();
        using var _ = f;
        var peg = seat.pegsList[0];
        peg.SnapMove(path[10]);
        Peg? tapped = null;
        peg.onPegClicked += p => tapped = p;
        peg.SetAsIdle();
        f.Host.Step();
        f.Host.Tap(peg.pegClick!.gameObject.transform.GetPath());
        Assert.Null(tapped);

        peg.SetAsMovable();
        Assert.True(peg.pegPortraitHighlightLarge!.activeSelf && peg.pegPortraitHighlightArrow!.activeSelf);
        peg.EnableLandscape();
        Assert.False(peg.pegPortraitHighlightArrow!.activeSelf);
        Assert.True(peg.pegLandscapeHighlightLarge!.activeSelf && peg.pegLandscapeHighlightArrow!.activeSelf);
        peg.EnablePotrait();
        f.Host.Step();
        f.Host.Tap(peg.pegClick!.gameObject.transform.GetPath());
        Assert.Same(peg, tapped);

        // In portrait the collider stays centred whatever the second argument is. In landscape
        // that argument shifts the centre by -0.35 in X and +0.35 in Y.
        peg.SetColliderSize(1.5f, 0.35f);
        Assert.Equal(Vector3.Zero, peg.pegClick!.myCollider!.center);
        peg.EnableLandscape();
        peg.SetColliderSize(1.5f, 0.35f);
        Assert.Equal(new Vector3(-0.35f, 0.35f, 0), peg.pegClick!.myCollider!.center);
    }

    /// <summary>
    /// No time is advanced, so the callback has to run inside MoveNormal; a caller waiting for the
    /// walk to end is not held up by a hidden peg. Stack must not bring either portrait back.
    /// </summary>
    [Fact]
    public void A_disabled_peg_stays_hidden_and_its_walk_reports_at_once()
    {
        var (f, seat, path) = Board();
        using var _ = f;
        var peg = seat.pegsList[3];
        peg.DisablePeg();
        bool done = false;
        peg.MoveNormal(path.GetRange(0, 3), () => done = true);
        Assert.True(done);
        peg.Stack(Vector3.One, 10);
        Assert.False(peg.portraitPeg!.activeSelf || peg.stackPortraitPeg!.activeSelf);
    }

    [Fact]
    public void Pegs_take_the_seat_colour_and_rest_in_the_yard_of_their_seat()
    {
        var (f, seat, _) = Board();
        using var __ = f;
        var green = f.Generator.playerList[1];
        Assert.Equal(PlayerColor.GREEN, green.mycolor);
        Assert.Equal("peg_green", green.pegsList[0].portraitRenderer!.sprite!.name);
        // Seat 0's yard is bottom-left, seat 2's top-right.
        Assert.All(seat.pegsList, p => Assert.True(p.homePosition.X < -1 && p.homePosition.Y < -1));
        Assert.All(f.Generator.playerList[2].pegsList, p => Assert.True(p.homePosition.X > 1 && p.homePosition.Y > 1));
        // Single demands exactly one child besides "Left". The switch turns "green" into the
        // expected text and lets another name through unchanged, so a failure prints the name it
        // found.
        Assert.Equal("yard_green", green.myVisuals!.baseParent!.Children.Single(c => c.gameObject.name != "Left").gameObject.name switch
        {
            "green" => "yard_green",
            var other => other,
        });
    }
}
