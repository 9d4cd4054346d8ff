/*
 * Checks the dice odds without randomness: scripted draws stand in for the dice, so each outcome
 * can be worked out by hand. RollWith passes the draws to DiceOdds.Roll and returns the roll, both
 * counters after it, the draws used and the ranges asked for. The Odds table drives two tests, one
 * on the computed distribution and one that rebuilds it by enumerating the draws. The others
 * follow a seat's own six chance and the six count from roll to roll, and check which situation a
 * position puts a seat in.
 */
using static Ludo.Rules.Tests.Notation;

namespace Ludo.Rules.Tests;

public class DiceOddsTests
{
    /// <summary>Hands out given draws in order and remembers every range asked for.</summary>
    private sealed class Draws(params int[] draws) : IDiceRandom
    {
        private readonly Queue<int> _draws = new(draws);
        public List<(int, int)> Asked { get; } = new();
        public int Left => _draws.Count;

        /// <summary>
        /// The upper bound is exclusive, as in Random.Next, so Range(1, 6) yields a face from 1 to
        /// 5. The request is recorded before the draw is taken, and a request beyond the given
        /// draws throws from the empty queue and fails the test.
        /// </summary>
        public int Range(int min, int max)
        {
            Asked.Add((min, max));
            int v = _draws.Dequeue();
            Assert.InRange(v, min, max - 1);
            return v;
        }
    }

    /// <summary>
    /// chance and sixes come in by value and go to Roll as references to these local copies, so the
    /// tuple carries their values after the roll while the caller's own stay as they were. Used is
    /// the number of draws really consumed, which may be fewer than were given.
    /// </summary>
    private static (int Roll, int Chance, int Sixes, int Used, List<(int, int)> Asked) RollWith(DiceSituation situation, int chance,
        int sixes, params int[] draws)
    {
        var random = new Draws(draws);
        int roll = DiceOdds.Roll(random, situation, ref chance, ref sixes);
        return (roll, chance, sixes, draws.Length - random.Left, random.Asked);
    }

    public static TheoryData<string, DiceSituation, int, int, int, int> Odds => new()
    {
        // case, situation, own six chance, sixes counted -> chance of a six in 99ths, of each other face in 495ths
        { "all at home", DiceSituation.AllAtHome, 7, 0, 50, 49 },
        { "all in the home lane", DiceSituation.AllInHomeLane, 30, 1, 3, 96 },
        { "own chance", DiceSituation.Normal, 20, 0, 20, 79 },
        { "own chance 0 never gives a six", DiceSituation.Normal, 0, 1, 0, 99 },
        { "from 99 on the six is certain", DiceSituation.Normal, 130, 0, 99, 0 },
        { "after two sixes no six, whatever else", DiceSituation.AllAtHome, 40, 2, 0, 99 },
    };

    [Theory]
    [MemberData(nameof(Odds))]
    public void The_distribution_of_a_roll(string name, DiceSituation situation, int chance, int sixes, int six99, int other495)
    {
        var d = DiceOdds.Distribution(situation, chance, sixes);
        // A miss is shared evenly by five faces, hence two denominators: with a six at 50/99, the
        // other 49/99 make 49/495 for each face.
        Assert.True(Math.Abs(six99 / 99.0 - d[6]) < 1e-12, name);
        for (int f = 1; f <= 5; f++) Assert.True(Math.Abs(other495 / 495.0 - d[f]) < 1e-12, $"{name}: face {f}");
        // The six faces alone already add up to 1, so this also proves that slot 0 of the array,
        // which stands for no face, holds nothing.
        Assert.Equal(1.0, d.Sum(), 12);
    }

    [Theory]
    [MemberData(nameof(Odds))]
    public void Every_draw_gives_the_roll_that_the_distribution_promises(string name, DiceSituation situation, int chance, int sixes,
        int six99, int other495)
    {
        // The shared table brings these two columns along; the comparison below is with
        // Distribution, not with them.
        Assert.True(six99 + other495 >= 0);
        var got = new double[7];
        if (sixes >= DiceOdds.SixLimit)
        {
            // At the six limit the draw for a six is left out: a single request for 1 to 5 decides
            // the face, so each of the five draws weighs 1/5.
            for (int f = 1; f <= 5; f++)
            {
                var one = RollWith(situation, chance, sixes, f);
                Assert.Equal(new[] { (1, 6) }, one.Asked);
                got[one.Roll] += 1 / 5.0;
            }
        }
        else
        {
            // Walks the whole tree of draws: 99 first draws, and five second draws under each
            // miss. A six therefore weighs 1/99 and a miss with its face 1/99 * 1/5 = 1/495.
            for (int r = 1; r <= 99; r++)
            {
                // A six takes one draw from 1 to 99; a miss takes a second draw, from 1 to 5, for the face.
                var first = RollWith(situation, chance, sixes, r, 1);
                // Two draws were supplied, so Used tells the branches apart: 1 means the first
                // draw was a six and the face draw stayed in the queue.
                if (first.Used == 1)
                {
                    Assert.Equal(6, first.Roll);
                    got[6] += 1 / 99.0;
                    continue;
                }
                Assert.Equal(new[] { (1, 100), (1, 6) }, first.Asked);
                for (int f = 1; f <= 5; f++) got[RollWith(situation, chance, sixes, r, f).Roll] += 1 / 495.0;
            }
        }
        var expected = DiceOdds.Distribution(situation, chance, sixes);
        // The tolerance is wider than in the test above because got is a sum of up to hundreds of
        // rounded fractions.
        for (int f = 1; f <= 6; f++) Assert.True(Math.Abs(expected[f] - got[f]) < 1e-9, $"{name}: face {f} {expected[f]} against {got[f]}");
    }

    [Theory]
    // case, situation, own chance, sixes counted, draws -> roll, own chance after, sixes after
    [InlineData("home: a six counts and leaves the own chance", DiceSituation.AllAtHome, 7, 0, new[] { 50 }, 6, 7, 1)]
    [InlineData("lane: a six counts", DiceSituation.AllInHomeLane, 30, 1, new[] { 3 }, 6, 30, 2)]
    [InlineData("normal: from 0 the chance restarts at 16", DiceSituation.Normal, 0, 0, new[] { 1, 3 }, 3, 16, 0)]
    [InlineData("normal: a six restarts the chance at 16", DiceSituation.Normal, 20, 0, new[] { 20 }, 6, 16, 1)]
    [InlineData("normal: a miss below 25 adds one", DiceSituation.Normal, 24, 0, new[] { 25, 1 }, 1, 25, 0)]
    [InlineData("normal: a miss from 25 adds three", DiceSituation.Normal, 25, 0, new[] { 26, 5 }, 5, 28, 0)]
    [InlineData("six limit: the chance goes to 0 and the count starts again", DiceSituation.Normal, 40, 2, new[] { 5 }, 5, 0, 0)]
    [InlineData("six limit wins over all at home", DiceSituation.AllAtHome, 40, 3, new[] { 1 }, 1, 0, 0)]
    public void A_roll_updates_the_seats_chance_and_the_six_count(string name, DiceSituation situation, int chance, int sixes, int[] draws,
        int roll, int chanceAfter, int sixesAfter)
    {
        // A first draw up to and including the chance is a six: at chance 20 a draw of 20 hits,
        // while at 24 a draw of 25 misses and lifts the chance to 25.
        var r = RollWith(situation, chance, sixes, draws);
        Assert.True((roll, chanceAfter, sixesAfter) == (r.Roll, r.Chance, r.Sixes), $"{name}: got {(r.Roll, r.Chance, r.Sixes)}");
        // Leftover draws would mean that the roll took another branch than the row describes, even
        // if its result happened to match.
        Assert.Equal(draws.Length, r.Used);
    }

    [Fact]
    public void A_seat_that_keeps_missing_the_six_runs_the_course_of_its_chance()
    {
        int chance = 0, sixes = 0;
        var used = new List<int>();
        for (int i = 0; i < 14; i++)
        {
            // Noted before the roll, so the list holds the chance each roll was made with; the
            // value left by the fourteenth roll is not in it.
            used.Add(chance);
            // A first draw of 99 misses at each chance reached here, the highest being 34, and the
            // second draw makes the face 2. The chance goes from 0 to 16, climbs by one up to 25
            // and by three from there.
            Assert.Equal(2, DiceOdds.Roll(new Draws(99, 2), DiceSituation.Normal, ref chance, ref sixes));
        }
        Assert.Equal(new[] { 0, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 28, 31, 34 }, used);
    }

    [Theory]
    [InlineData("1: - | 3: 10", 0, DiceSituation.AllAtHome)]
    [InlineData("1: 51,52,F,F | 3: -", 0, DiceSituation.AllInHomeLane)]
    [InlineData("1: 51,52,F,- | 3: -", 0, DiceSituation.Normal)]
    [InlineData("1: 50,52,F,F | 3: -", 0, DiceSituation.Normal)]
    [InlineData("1: 0 | 3: -", 0, DiceSituation.Normal)]
    // Each seat's own pegs decide its odds, not the first seat's.
    [InlineData("1: 10 | 3: -", 1, DiceSituation.AllAtHome)]
    [InlineData("1: - | 3: 51,52,F,F", 1, DiceSituation.AllInHomeLane)]
    [InlineData("1: - | 2: 51,52,F,F | 3: 5", 2, DiceSituation.Normal)]
    public void The_situation_of_a_seat(string position, int seat, DiceSituation expected)
    {
        // The seat is an index into the seats listed, not a seat path number: in "1: 10 | 3: -"
        // seat 1 is the one on path 3. On size 6 the home lane starts at 51 and FINISH is 56, so
        // 51,52,F,F counts as all in the lane, while a peg on 50 or at home makes it Normal.
        Assert.Equal(expected, DiceOdds.SituationOf(Position(Board(6), position), seat));
    }
}
