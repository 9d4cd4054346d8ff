/*
 * Pins down how OfflineDiceOdds.Roll picks a face, and how it changes the seat's six chance and
 * the count of sixes. The table test feeds scripted draws through a stub seat and checks the
 * result, the new state and the ranges asked for. The other two tests follow the chance over a run
 * of misses and the spread of faces over many seeded rolls. The chance lives in the seat and the
 * count is passed by reference, so both carry over from one roll to the next unless a test resets
 * them.
 */
using Ludo.Game.Board.Offline;

namespace Ludo.Game.Tests.Offline;

public class OfflineDiceOddsTests
{
    /// <summary>
    /// Stands in for a player with just what the roll reads, so each case can set home, lane and
    /// chance without a board.
    /// </summary>
    private sealed class Seat : IOfflineDiceSeat
    {
        public int NormalSixProbability { get; set; }
        public bool AtHome;
        public bool InLane;
        public bool IsAllPegsAreAtHome() => AtHome;
        public bool IsAllPegsAreInSafeLane() => InLane;
    }

    /// <summary>
    /// Each row gives the state before, the draws and the state after. With p at 25, a draw of 26
    /// misses, the second draw gives the face 5, and p rises by three to 28. With two sixes
    /// counted, the home rule that would make a draw of 5 a six is passed over, so the face is 5
    /// and both p and the count go to 0.
    /// </summary>
    public static TheoryData<string, int, bool, bool, int, int[], int, int, int> Cases => new()
    {
        // case, sixes counted, all at home, all in lane, p, draws, roll, p after, sixes after
        { "home: a draw up to 50 is a six", 0, true, false, 7, new[] { 50 }, 6, 7, 1 },
        { "home: a draw over 50 takes the second draw", 0, true, false, 7, new[] { 51, 4 }, 4, 7, 0 },
        { "home: the second draw can be a five", 0, true, false, 7, new[] { 99, 5 }, 5, 7, 0 },
        { "lane: a draw up to 3 is a six", 1, false, true, 30, new[] { 3 }, 6, 30, 2 },
        { "lane: a draw of 4 is no six", 0, false, true, 30, new[] { 4, 2 }, 2, 30, 0 },
        { "normal: p 0 cannot give a six and restarts at 16", 0, false, false, 0, new[] { 1, 3 }, 3, 16, 0 },
        { "normal: a draw up to p is a six and p restarts at 16", 0, false, false, 20, new[] { 20 }, 6, 16, 1 },
        { "normal: a miss below 25 adds one", 0, false, false, 24, new[] { 25, 1 }, 1, 25, 0 },
        { "normal: a miss from 25 adds three", 0, false, false, 25, new[] { 26, 5 }, 5, 28, 0 },
        { "normal: from 100 on the six is certain", 0, false, false, 100, new[] { 99 }, 6, 16, 1 },
        { "six limit: drawn from 1 to 5 even with all at home, p to 0", 2, true, false, 40, new[] { 5 }, 5, 0, 0 },
        { "six limit wins over the home lane", 3, false, true, 40, new[] { 1 }, 1, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_roll_follows_the_first_case_that_applies(string name, int sixes, bool atHome, bool inLane, int p, int[] draws,
        int roll, int pAfter, int sixesAfter)
    {
        var random = new ScriptedOfflineRandom(draws);
        var seat = new Seat { AtHome = atHome, InLane = inLane, NormalSixProbability = p };
        // Roll changes the count through the reference, so it works on a copy and the theory's own
        // value stays for the check at the end.
        int count = sixes;

        Assert.True(roll == OfflineDiceOdds.Roll(random, seat, ref count), name);

        Assert.Equal(pAfter, seat.NormalSixProbability);
        Assert.Equal(sixesAfter, count);
        // No draw may be left over, so a six has to be settled by one draw and a miss by two.
        Assert.Equal(0, random.Remaining);
        // The six chance is drawn from 1 to 99, every face without a six from 1 to 5.
        Assert.All(random.Asked, a => Assert.Contains(a, new[] { (1, 100), (1, 6) }));
        // At the limit the six chance is not drawn at all; the face comes from a single draw of 1
        // to 5.
        if (sixes >= 2) Assert.Equal(new[] { (1, 6) }, random.Asked);
    }

    [Fact]
    public void A_seat_that_keeps_missing_the_six_runs_the_course_of_its_chance()
    {
        var seat = new Seat();
        int sixes = 0;
        var used = new List<int>();
        // Draws of 99 never give a six below p = 99; each miss's face is a 2.
        var random = new ScriptedOfflineRandom(Enumerable.Range(0, 40).SelectMany(_ => new[] { 99, 2 }));
        // The chance is noted before each roll. From 0 the first miss sets it to 16, nine more add
        // one each up to 25, and from there each adds three: 28, 31, 34.
        for (int i = 0; i < 14; i++)
        {
            used.Add(seat.NormalSixProbability);
            Assert.Equal(2, OfflineDiceOdds.Roll(random, seat, ref sixes));
        }
        Assert.Equal(new[] { 0, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 28, 31, 34 }, used);
    }

    [Fact]
    public void A_seeded_run_of_normal_rolls_gives_every_face_with_fives_among_them()
    {
        var random = new SeededOfflineRandom(12345);
        var seat = new Seat { NormalSixProbability = 16 };
        // Indexed by the face itself, so slot 0 must stay empty.
        var counts = new int[7];
        int sixes = 0;
        for (int i = 0; i < 3000; i++)
        {
            // Each roll changes the chance and may raise the count, so both are put back to keep
            // all 3000 rolls under the same odds.
            seat.NormalSixProbability = 16;
            sixes = 0;
            counts[OfflineDiceOdds.Roll(random, seat, ref sixes)]++;
        }
        Assert.Equal(0, counts[0]);
        Assert.All(Enumerable.Range(1, 6), face => Assert.True(counts[face] > 0, $"face {face} never came"));
        // Each of 1 to 5 comes with (99 - 16) / 495, the six with 16 / 99.
        Assert.InRange(counts[5], 3000 * 83 / 495 * 0.8, 3000 * 83 / 495 * 1.2);
        // The integer division gives 48000 / 99 = 484, so about 387 to 581 sixes pass.
        Assert.InRange(counts[6], 3000 * 16 / 99 * 0.8, 3000 * 16 / 99 * 1.2);
    }
}
