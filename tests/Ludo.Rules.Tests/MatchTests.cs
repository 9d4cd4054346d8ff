/*
 * Follows a match from the first position to the last rank. MoveRules.MoveFor or LegalMoves yields
 * a move, Apply turns it into a new position, and NextSeat says who goes on, with -1 once the
 * match is over. Ranks are read from the position after each finish. A seeded match runs this loop
 * with special tiles and checks the position after each move, and another test makes sure that
 * invalid seats, pegs and places raise an argument error.
 */
using static Ludo.Rules.Tests.Notation;

namespace Ludo.Rules.Tests;

public class MatchTests
{
    [Fact]
    public void Two_seats_end_when_the_first_finishes()
    {
        // FINISH is 56 on size 6, so seat 0's last peg needs exactly the 3 played below.
        var p = Position(Board(6), "1: F,F,F,53 | 3: 10");
        Assert.False(p.IsOver);
        Assert.Equal(0, p.RankOf(0));

        var after = MoveRules.Apply(p, MoveRules.MoveFor(p, 0, 3, 3)!);

        Assert.True(after.HasFinished(0));
        Assert.Equal(1, after.RankOf(0));
        // The seat left over gets the last rank without bringing its pegs in.
        Assert.Equal(2, after.RankOf(1));
        Assert.True(after.IsOver);
        // The extra turn is asked for on purpose: the end of the match overrides it, and the seat
        // that still has pegs to bring in gets no turn either.
        Assert.Equal(-1, MoveRules.NextSeat(after, 0, true));
    }

    [Fact]
    public void Four_seats_rank_in_finishing_order_and_the_last_one_takes_rank_four()
    {
        var p = Position(Board(4), "1: F,F,F,37 | 2: 5 | 3: F,F,F,36 | 4: F,F,F,35");
        // Seat paths of size 4 end at 38: one short for seat 0, two for seat 2, three for seat 3.
        p = MoveRules.Apply(p, MoveRules.MoveFor(p, 2, 3, 2)!);
        Assert.Equal((1, false), (p.RankOf(2), p.IsOver));
        p = MoveRules.Apply(p, MoveRules.MoveFor(p, 0, 3, 1)!);
        Assert.Equal((2, false), (p.RankOf(0), p.IsOver));
        // Rank 0 means not ranked yet; seat 1 stays there until the third finish leaves it as the
        // only seat in play.
        Assert.Equal(0, p.RankOf(1));
        p = MoveRules.Apply(p, MoveRules.MoveFor(p, 3, 3, 3)!);
        Assert.True(p.IsOver);
        // By seat: seat 2 finished first, seat 0 second, seat 3 third, and seat 1 took rank 4.
        Assert.Equal(new[] { 2, 4, 1, 3 }, Enumerable.Range(0, 4).Select(p.RankOf));
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 4)]
    [InlineData(4, 6)]
    public void A_new_match_starts_with_every_peg_at_home_and_only_the_entry_roll_brings_one_out(int players, int size)
    {
        var p = new GamePosition(Board(size), GamePosition.SeatPathsFor(players));
        Assert.False(p.IsOver);
        for (int seat = 0; seat < players; seat++)
        {
            Assert.All(Enumerable.Range(0, GamePosition.PegsPerSeat), peg => Assert.Equal(GamePosition.Home, p.PegAt(seat, peg)));
            Assert.True(p.AllAtHome(seat));
            Assert.Equal((0, false), (p.RankOf(seat), p.HasFinished(seat)));
            Assert.Equal(DiceSituation.AllAtHome, DiceOdds.SituationOf(p, seat));
            for (int roll = 1; roll <= 6; roll++)
            {
                var moves = MoveRules.LegalMoves(p, seat, roll);
                if (roll != MoveRules.EntryRoll) Assert.Empty(moves);
                else Assert.Equal("0: E0 +; 1: E0 +; 2: E0 +; 3: E0 +", Moves(moves));
            }
        }
    }

    [Theory]
    // finished seats, the seat that played, extra turn -> who plays next
    [InlineData("0000", 0, false, 1)]
    [InlineData("0000", 3, false, 0)]
    [InlineData("0000", 2, true, 2)]
    [InlineData("0110", 0, false, 3)]
    [InlineData("1000", 0, true, 1)]
    [InlineData("0010", 1, true, 1)]
    [InlineData("011", 0, false, 0)]
    [InlineData("1111", 2, true, -1)]
    [InlineData("0000", 0, true, 0)]
    [InlineData("0000", -1, false, 0)]
    public void Turn_order_with_extra_turns_skips_finished_seats(string finished, int last, bool extra, int next)
    {
        // Each character is a seat, '1' for finished. The search goes round from the seat after
        // the last one and may come back to that seat itself, as "011" after seat 0 gives 0. An
        // extra turn is lost once its seat has finished ("1000" gives 1), and -1 as the last seat
        // starts the match at seat 0.
        Assert.Equal(next, MoveRules.NextSeat(finished.Select(c => c == '1').ToArray(), last, extra));
    }

    [Theory]
    [InlineData(2, 11)]
    [InlineData(3, 23)]
    [InlineData(4, 37)]
    public void A_seeded_match_played_by_the_rules_alone_ends_with_every_rank_given_once(int players, int seed)
    {
        // Size 5 has start tiles at 1, 12, 23 and 34, so the CHANCE on 12 also covers a replaced
        // start tile. The trailing 3 and 2 are the lengths of the forward and backward slides.
        var board = Board(5, "3:SAFE 7:RESET 12:CHANCE 15:MOVEFRONT 20:MOVEBACK 25:TELEPORTPLAYER1IN 30:TELEPORTPLAYER1OUT " +
                             "33:TELEPORTPLAYER2IN 9:TELEPORTPLAYER2OUT 36:TELEPORTPLAYER3IN 18:TELEPORTPLAYER3OUT", 3, 2);
        var p = new GamePosition(board, GamePosition.SeatPathsFor(players));
        var random = new SeededRandom(seed);
        // Kept apart from the dice, so picking a move uses up none of the dice's draws; the fixed
        // seed gives both the same course on a repeated run.
        var choice = new Random(seed);
        // Each seat keeps its own six chance between its turns, while one six count is passed
        // along for the whole table.
        var chances = new int[players];
        int sixes = 0;
        int seat = 0;
        int turns = 0;
        while (!p.IsOver)
        {
            // Turns a match that never finishes into a failed test instead of an endless loop.
            Assert.True(++turns < 20000, "the match does not end");
            int roll = DiceOdds.Roll(random, DiceOdds.SituationOf(p, seat), ref chances[seat], ref sixes);
            var moves = MoveRules.LegalMoves(p, seat, roll);
            // With no legal move the position stays as it is and the turn passes on without an
            // extra turn, even after a six.
            LegalMove? played = moves.Count == 0 ? null : moves[choice.Next(moves.Count)];
            if (played is not null)
            {
                Assert.All(moves, m => Assert.Equal(seat, m.Seat));
                p = MoveRules.Apply(p, played);
                NoTwoSeatsShareACapturingTile(p);
            }
            seat = MoveRules.NextSeat(p, seat, played?.ExtraTurn ?? false);
        }
        Assert.Equal(-1, seat);
        // Sorted, the ranks must be exactly 1 to the number of players, which rules out a gap, a
        // repeat and a leftover 0.
        Assert.Equal(Enumerable.Range(1, players), Enumerable.Range(0, players).Select(p.RankOf).Order());
        // The last seat is ranked without counting as finished, hence one fewer than the players.
        Assert.Equal(players - 1, Enumerable.Range(0, players).Count(p.HasFinished));
    }

    /// <summary>
    /// Rule that must hold after each move: where captures are possible, a landing peg sends the
    /// other seat's pegs home, so two seats can't rest there together. Pegs of one seat may share a
    /// tile, and tiles where CanCapture says no are skipped.
    /// </summary>
    private static void NoTwoSeatsShareACapturingTile(GamePosition p)
    {
        var seen = new Dictionary<int, int>();
        for (int s = 0; s < p.SeatCount; s++)
            for (int i = 0; i < GamePosition.PegsPerSeat; i++)
            {
                int at = p.PegAt(s, i);
                if (at == GamePosition.Home || !MoveRules.CanCapture(p.Board, p.PathOf(s), at)) continue;
                int main = p.MainIndexOfPeg(s, i);
                if (seen.TryGetValue(main, out int other)) Assert.True(other == s, $"seats {other} and {s} share tile {main}: {p}");
                seen[main] = s;
            }
    }

    [Fact]
    public void Seat_paths_of_two_three_and_four_players()
    {
        // Two players take paths 1 and 3, which start opposite each other on the ring.
        Assert.Equal(new[] { 1, 3 }, GamePosition.SeatPathsFor(2));
        Assert.Equal(new[] { 1, 2, 3 }, GamePosition.SeatPathsFor(3));
        Assert.Equal(new[] { 1, 2, 3, 4 }, GamePosition.SeatPathsFor(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => GamePosition.SeatPathsFor(1));
        Assert.Throws<ArgumentException>(() => new GamePosition(TileLayout.Plain(6), [1, 1]));
    }

    [Fact]
    public void Seats_pegs_and_places_outside_the_match_are_refused_before_anything_is_stored()
    {
        var board = Board(6);
        var p = Position(board, "1: 10 | 3: -");
        int past = board.Geometry.FinishPosition + 1;
        // Each case is wrapped in a delegate so that one loop can run them all and name the one
        // that was accepted. On size 6 the place past FINISH is 57.
        var refused = new (string Case, Action Act)[]
        {
            ("one seat", () => _ = new GamePosition(board, [1])),
            ("five seats", () => _ = new GamePosition(board, [1, 2, 3, 4, 1])),
            ("seat path 5", () => _ = new GamePosition(board, [1, 5])),
            ("seat path 0", () => _ = new GamePosition(board, [0, 2])),
            ("a seat path twice", () => _ = new GamePosition(board, [3, 3])),
            ("seat 2 of two", () => p.PegAt(2, 0)),
            ("seat -1", () => p.PegsOf(-1)),
            ("peg 4", () => p.WithPeg(0, 4, 0)),
            ("peg -1", () => p.WithPeg(1, -1, 0)),
            ("a place past FINISH", () => p.WithPeg(0, 0, past)),
            ("a place below home", () => p.WithPeg(0, 0, GamePosition.Home - 1)),
            ("three pegs for a seat", () => p.WithPegs(0, 1, 2, 3)),
            ("a move that ends past FINISH", () => MoveRules.Apply(p, new LegalMove(0, 0, 3, [new MoveStep(MoveStepKind.Walk, 10, past)], TileType.NORMAL, false))),
            ("the tile past FINISH", () => board.KindOnPath(1, past)),
            ("a move of no steps", () => _ = new LegalMove(0, 0, 3, [], TileType.NORMAL, false)),
        };
        foreach (var (name, act) in refused)
        {
            // Record.Exception gives null when nothing is thrown, and the type test also accepts
            // derived types such as ArgumentOutOfRangeException, which Assert.Throws for
            // ArgumentException would not.
            var e = Record.Exception(act);
            Assert.True(e is ArgumentException, $"{name}: {e?.GetType().Name ?? "accepted"}");
        }
        // The failed calls must have left the shared position as it was written.
        Assert.Equal(("10,-,-,-", "-,-,-,-"), (Pegs(p, 0), Pegs(p, 1)));
    }

    private sealed class SeededRandom(int seed) : IDiceRandom
    {
        private readonly Random _random = new(seed);
        /// <summary>
        /// Random.Next also excludes its upper bound, so the range passes through unchanged.
        /// </summary>
        public int Range(int min, int max) => _random.Next(min, max);
    }
}
