/*
 * Tests the moves a roll allows and what playing one does to the position. Positions, layouts and
 * expected moves are short texts, which the Notation helpers turn into objects or back, so a rule
 * reads as one row of data. MoveRules.LegalMoves works out the whole move first, with its steps,
 * capture and extra turn; Apply then carries out that result on a new position. The later tests
 * cover what the rows can't show: an unchanged source position, a move that no longer fits, a
 * reused list and the step that holds the capture.
 */
using static Ludo.Rules.Tests.Notation;

namespace Ludo.Rules.Tests;

public class MoveTests
{
    /// <summary>
    /// A match needs at least two seats, so rows about a single seat add this one on path 3 with
    /// its pegs at home, where it can't be captured.
    /// </summary>
    private const string Nobody = "3: -";

    /// <summary>
    /// In the expected text the leading number is the peg, followed by its steps: E enters, W
    /// walks, S slides, T teleports and R resets, each with positions on the seat's own path.
    /// "x1.0,1" captures pegs 0 and 1 of seat 1, and "+" grants another turn. In a position, "m24"
    /// is a main tile index instead: on size 6 it is position 23 of path 1, whose start is main
    /// index 1.
    /// </summary>
    [Theory]
    // case, board size, layout, forward, backward, position, seat, roll -> moves
    [InlineData("leaving home needs a six", 6, "", 0, 0, "1: - | 3: -", 0, 5, "")]
    [InlineData("a six brings any peg at home out", 6, "", 0, 0, "1: - | 3: -", 0, 6, "0: E0 +; 1: E0 +; 2: E0 +; 3: E0 +")]
    [InlineData("a peg walks the roll", 6, "", 0, 0, "1: 10 | " + Nobody, 0, 4, "0: W10>14")]
    [InlineData("six tiles left: a five moves", 6, "", 0, 0, "1: 50 | " + Nobody, 0, 5, "0: W50>55")]
    [InlineData("four tiles left: no move past FINISH", 6, "", 0, 0, "1: 52 | " + Nobody, 0, 5, "")]
    [InlineData("exactly onto FINISH: another turn", 6, "", 0, 0, "1: 53 | " + Nobody, 0, 3, "0: W53>56 +")]
    [InlineData("a peg on FINISH never moves", 6, "", 0, 0, "1: F,F,F,- | " + Nobody, 0, 6, "3: E0 +")]
    [InlineData("a six moves pegs on the board too", 6, "", 0, 0, "1: 10,- | " + Nobody, 0, 6, "0: W10>16 +; 1: E0 +; 2: E0 +; 3: E0 +")]
    [InlineData("the other seat walks its own path", 6, "", 0, 0, "1: - | 3: 49", 1, 2, "0: W49>51")]
    [InlineData("a roll of 0 moves nothing", 6, "", 0, 0, "1: 10 | " + Nobody, 0, 0, "")]
    [InlineData("a roll of 7 moves nothing", 6, "", 0, 0, "1: 10 | " + Nobody, 0, 7, "")]
    // captures
    [InlineData("every peg of the seat on a plain tile goes home", 6, "", 0, 0, "1: 20 | 3: m24,m24", 0, 3, "0: W20>23 x1.0,1 +")]
    [InlineData("pegs on the way never block", 6, "", 0, 0, "1: 10 | 3: m12,m13", 0, 4, "0: W10>14")]
    [InlineData("a seat never captures its own pegs", 6, "", 0, 0, "1: 10,14 | " + Nobody, 0, 4, "0: W10>14; 1: W14>18")]
    [InlineData("a start tile captures nothing", 6, "", 0, 0, "1: 23 | 3: 0", 0, 3, "0: W23>26")]
    [InlineData("nor does the start tile of a seat that does not play", 6, "", 0, 0, "1: 10 | 3: m14", 0, 3, "0: W10>13")]
    [InlineData("a peg entering captures nothing on its start tile", 6, "", 0, 0, "1: -,F,F,F | 3: m1", 0, 6, "0: E0 +")]
    [InlineData("only the first other seat in playing order", 6, "", 0, 0, "1: 20 | 2: m24 | 3: m24", 0, 3, "0: W20>23 x1.0 +")]
    [InlineData("a start tile the layout made plain still captures nothing", 6, "27:NORMAL", 0, 0, "1: 23 | 3: 0", 0, 3, "0: W23>26")]
    [InlineData("a capture on a small board", 2, "", 0, 0, "1: 5 | 3: m8", 0, 2, "0: W5>7 x1.0 +")]
    [InlineData("main tile zero captures like any other", 6, "", 0, 0, "1: - | 2: m0 | 3: 22", 2, 3, "0: W22>25 x1.0 +")]
    // special tiles
    [InlineData("a SAFE tile captures nothing", 6, "9:SAFE", 0, 0, "1: 5 | 3: m9", 0, 3, "0: W5>8")]
    [InlineData("RESET sends the peg back to its start tile", 6, "9:RESET", 0, 0, "1: 5 | " + Nobody, 0, 3, "0: W5>8 R8>0")]
    [InlineData("a reset peg captures nothing on its start tile", 6, "9:RESET", 0, 0, "1: 5 | 3: m1", 0, 3, "0: W5>8 R8>0")]
    [InlineData("nothing is captured on the RESET tile it leaves", 6, "9:RESET", 0, 0, "1: 5 | 3: m9", 0, 3, "0: W5>8 R8>0")]
    [InlineData("MOVEFRONT slides the peg on", 6, "11:MOVEFRONT", 4, 0, "1: 7 | " + Nobody, 0, 3, "0: W7>10 S10>14")]
    [InlineData("the slide captures where it stops", 6, "11:MOVEFRONT", 4, 0, "1: 7 | 3: m15", 0, 3, "0: W7>10 S10>14 x1.0 +")]
    [InlineData("a forward slide stops on FINISH", 6, "50:MOVEFRONT", 10, 0, "1: 45 | " + Nobody, 0, 4, "0: W45>49 S49>56 +")]
    [InlineData("MOVEBACK slides the peg back", 6, "11:MOVEBACK", 0, 2, "1: 7 | " + Nobody, 0, 3, "0: W7>10 S10>8")]
    [InlineData("a back slide stops on the start tile", 6, "3:MOVEBACK", 0, 5, "1: 0 | " + Nobody, 0, 2, "0: W0>2 S2>0")]
    [InlineData("a slide of no steps is no step", 6, "11:MOVEFRONT", 0, 0, "1: 7 | " + Nobody, 0, 3, "0: W7>10")]
    [InlineData("CHANCE gives another turn", 6, "11:CHANCE", 0, 0, "1: 7 | " + Nobody, 0, 3, "0: W7>10 +")]
    [InlineData("a peg on CHANCE can be captured", 6, "11:CHANCE", 0, 0, "1: 7 | 3: m11", 0, 3, "0: W7>10 x1.0 +")]
    [InlineData("the own entry portal leads to the own exit portal", 6, "11:TELEPORTPLAYER1IN 30:TELEPORTPLAYER1OUT", 0, 0, "1: 7 | " + Nobody, 0, 3, "0: W7>10 T10>29")]
    [InlineData("another participant's portal does nothing", 6, "11:TELEPORTPLAYER2IN 30:TELEPORTPLAYER2OUT", 0, 0, "1: 7 | " + Nobody, 0, 3, "0: W7>10")]
    [InlineData("participant 2 of two plays on seat path 3", 6, "40:TELEPORTPLAYER2IN 5:TELEPORTPLAYER2OUT", 0, 0, "1: - | 3: 10", 1, 3, "0: W10>13 T13>30")]
    [InlineData("a portal may lead back", 6, "30:TELEPORTPLAYER1IN 11:TELEPORTPLAYER1OUT", 0, 0, "1: 26 | " + Nobody, 0, 3, "0: W26>29 T29>10")]
    [InlineData("an exit the seat path never visits leads nowhere", 6, "11:TELEPORTPLAYER1IN 0:TELEPORTPLAYER1OUT", 0, 0, "1: 7 | " + Nobody, 0, 3, "0: W7>10")]
    [InlineData("an entry without an exit leads nowhere", 6, "11:TELEPORTPLAYER1IN", 0, 0, "1: 7 | " + Nobody, 0, 3, "0: W7>10")]
    [InlineData("the teleport captures at the exit", 6, "11:TELEPORTPLAYER1IN 30:TELEPORTPLAYER1OUT", 0, 0, "1: 7 | 3: m30", 0, 3, "0: W7>10 T10>29 x1.0 +")]
    [InlineData("one tile's effect per move: a slide onto RESET stays", 6, "11:MOVEFRONT 13:RESET", 2, 0, "1: 7 | " + Nobody, 0, 3, "0: W7>10 S10>12")]
    [InlineData("the start tile's effect follows an exit", 6, "1:MOVEFRONT", 3, 0, "1: -,F,F,F | " + Nobody, 0, 6, "0: E0 S0>3 +")]
    [InlineData("a RESET start tile leaves an entering peg there", 6, "1:RESET", 0, 0, "1: -,F,F,F | " + Nobody, 0, 6, "0: E0 +")]
    // sizes
    [InlineData("size 1: onto FINISH", 1, "", 0, 0, "1: 8 | " + Nobody, 0, 3, "0: W8>11 +")]
    [InlineData("size 1: past FINISH", 1, "", 0, 0, "1: 9 | " + Nobody, 0, 3, "")]
    [InlineData("size 4: onto FINISH", 4, "", 0, 0, "1: 33 | " + Nobody, 0, 5, "0: W33>38 +")]
    public void The_legal_moves_of_a_roll(string name, int size, string layout, int forward, int backward, string position, int seat,
        int roll, string expected)
    {
        // Layout entries use main indexes, moves use path positions. In the row of participant 2,
        // path 3 starts at 27: 10 + 3 = 13 is main 40, the entry, and the exit on main 5 is
        // position 5 - 27 + 52 = 30. Slides are cut at the ends of the path: from 49, ten forward
        // would be 59 and stops on FINISH at 56, while five back from 2 stops at 0.
        var p = Position(Board(size, layout, forward, backward), position);
        // The whole list is compared as one text, so a missing, surplus or reordered move fails
        // too. An empty text means that the roll has no legal move.
        Assert.True(expected == Moves(MoveRules.LegalMoves(p, seat, roll)), $"{name}: expected [{expected}], got [{Moves(MoveRules.LegalMoves(p, seat, roll))}]");
    }

    [Theory]
    [InlineData("1: 20 | 3: m24,m24", 0, 0, 3, "23,-,-,-", "-,-,-,-")]
    [InlineData("1: 5,7 | 3: 12", 0, 1, 3, "5,0,-,-", "12,-,-,-")]
    [InlineData("1: -,F | 3: m1", 0, 0, 6, "0,56,-,-", "26,-,-,-")]
    public void Applying_a_move_puts_the_peg_where_it_rests_and_the_captured_pegs_home(string position, int seat, int peg, int roll,
        string first, string second)
    {
        // The RESET on main 11 is position 10 of path 1: in the second row peg 1 walks from 7 to
        // 10 and ends on 0. In the third row both seats end up on main 1, which is position 0 of
        // path 1 and 26 of path 3, and the start tile captures nothing.
        var p = Position(Board(6, "11:RESET"), position);
        var move = MoveRules.MoveFor(p, seat, peg, roll)!;
        var after = MoveRules.Apply(p, move);
        Assert.Equal(first, Pegs(after, 0));
        Assert.Equal(second, Pegs(after, 1));
        // The position it came from is unchanged.
        Assert.Equal(Position(Board(6, "11:RESET"), position).ToString(), p.ToString());
    }

    [Fact]
    public void A_move_of_another_position_is_refused()
    {
        var p = Position(Board(6), "1: 10 | 3: -");
        var move = MoveRules.MoveFor(p, 0, 0, 3)!;
        // The move starts from 10, but peg 0 now stands on 11. Apply has to compare the move with
        // the position it is given, or a stale move would put the peg on a place the roll never
        // led to.
        Assert.Throws<ArgumentException>(() => MoveRules.Apply(p.WithPeg(0, 0, 11), move));
    }

    [Fact]
    public void A_list_the_room_keeps_holds_only_this_rolls_moves()
    {
        var p = Position(Board(6), "1: 10,20 | 3: -");
        var kept = new List<LegalMove>();
        // Leaves two moves in the list, 10 to 13 and 20 to 23. The next call has none to add, so
        // the list is empty afterwards only if each call clears it first.
        MoveRules.LegalMoves(p, 0, 3, kept);
        MoveRules.LegalMoves(p, 1, 3, kept); // the other seat has every peg at home: nothing moves on a 3
        Assert.Empty(kept);
        MoveRules.LegalMoves(p, 0, 2, kept);
        Assert.Equal(Moves(MoveRules.LegalMoves(p, 0, 2)), Moves(kept));
        // Moves come in peg order, and the two pegs at home add nothing on a 2.
        Assert.Equal([0, 1], kept.Select(m => m.Peg));
    }

    [Fact]
    public void The_step_that_comes_to_rest_carries_the_capture()
    {
        // The walk ends on main 11 (position 10), where seat 1's peg 0 stands, and the slide of 4
        // ends on main 15 (position 14), where its peg 1 stands. Only the second is captured.
        var p = Position(Board(6, "11:MOVEFRONT", 4), "1: 7 | 3: m11,m15");
        var move = Assert.Single(MoveRules.LegalMoves(p, 0, 3));
        Assert.Null(move.Steps[0].Capture);
        // Compared as text, so the check doesn't depend on how two separate peg lists are judged
        // equal.
        Assert.Equal(new MoveCapture(1, [1]).ToString(), move.Capture!.ToString());
        // LandedOn is the tile where the walk ended and whose effect was applied, not the one
        // where the peg rests; From and To span all the steps.
        Assert.Equal(TileType.MOVEFRONT, move.LandedOn);
        Assert.Equal((7, 14), (move.From, move.To));
    }
}
