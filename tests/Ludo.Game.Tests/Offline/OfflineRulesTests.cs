using Ludo.Game.Board;
using Ludo.Game.Board.Offline;

namespace Ludo.Game.Tests.Offline;

public class OfflineRulesTests
{
    /// <summary>
    /// A two-player match (red against yellow) whose first roll is a 1, with the pegs put where the
    /// case says: red pegs by their place on red's path (-1 home), yellow pegs by the tile of red's
    /// path they stand on (-1 home).
    /// </summary>
    private static OfflineHost Position(string red, string yellow, out ScriptedOfflineRandom random)
    {
        var host = new OfflineHost();
        random = new ScriptedOfflineRandom(new[] { 99, 1 }, new SeededOfflineRandom(5));
        host.StartMatch(2, random);
        var r = host.Seat(PlayerColor.RED);
        var y = host.Seat(PlayerColor.YELLOW);
        Place(r, Parse(red), r.myPath);
        Place(y, Parse(yellow), r.myPath);
        host.Handler.HandleStacking();
        host.Handler.extraChance = false;
        return host;
    }

    /// <summary>Gives the seat the roll as the handler's draw would: a six also earns the extra turn.</summary>
    private static void ForceRoll(OfflineHost o, OfflinePlayer seat, int roll)
    {
        seat.StartTurn(roll);
        if (roll == 6) o.Handler.extraChance = true;
    }

    private static int[] Parse(string csv) => csv.Split(',').Select(int.Parse).ToArray();

    private static void Place(OfflinePlayer seat, int[] places, List<TileData> along)
    {
        for (int i = 0; i < places.Length; i++)
            if (places[i] >= 0) seat.pegsList[i].SnapMove(along[places[i]]);
    }

    private static int[] Places(OfflinePlayer seat, List<TileData> along) =>
        seat.pegsList.Select(p => p.currentTile == null ? -1 : along.IndexOf(p.currentTile)).ToArray();

    [Theory]
    // red pegs, yellow pegs (on red's path), roll -> red pegs after, yellow pegs after, who plays next
    [InlineData("-1,-1,-1,-1", "-1,-1,-1,-1", 5, "-1,-1,-1,-1", "-1,-1,-1,-1", "YELLOW")] // leaving home needs a six
    [InlineData("10,-1,-1,-1", "-1,-1,-1,-1", 4, "14,-1,-1,-1", "-1,-1,-1,-1", "YELLOW")] // the only movable peg moves by itself
    [InlineData("50,-1,-1,-1", "-1,-1,-1,-1", 5, "55,-1,-1,-1", "-1,-1,-1,-1", "YELLOW")] // six tiles left: a five moves
    [InlineData("52,-1,-1,-1", "-1,-1,-1,-1", 5, "52,-1,-1,-1", "-1,-1,-1,-1", "YELLOW")] // four tiles left: no move past FINISH
    [InlineData("53,-1,-1,-1", "-1,-1,-1,-1", 3, "56,-1,-1,-1", "-1,-1,-1,-1", "RED")] // exactly onto FINISH: another turn
    [InlineData("53,56,56,56", "-1,-1,-1,-1", 6, "53,56,56,56", "-1,-1,-1,-1", "YELLOW")] // a six without a move earns nothing
    [InlineData("20,-1,-1,-1", "23,-1,-1,-1", 3, "23,-1,-1,-1", "-1,-1,-1,-1", "RED")] // capture on a NORMAL tile: another turn
    [InlineData("20,-1,-1,-1", "23,23,-1,-1", 3, "23,-1,-1,-1", "-1,-1,-1,-1", "RED")] // every peg of the seat there goes home
    [InlineData("5,-1,-1,-1", "8,-1,-1,-1", 3, "8,-1,-1,-1", "8,-1,-1,-1", "YELLOW")] // a safe tile (main index 9) captures nothing
    [InlineData("23,-1,-1,-1", "26,-1,-1,-1", 3, "26,-1,-1,-1", "26,-1,-1,-1", "YELLOW")] // nor does yellow's start tile
    [InlineData("10,10,-1,-1", "-1,-1,-1,-1", 4, "14,10,-1,-1", "-1,-1,-1,-1", "YELLOW")] // two pegs on one tile: the first moves
    public void A_turn_follows_the_offline_rules(string red, string yellow, int roll, string redAfter, string yellowAfter, string next)
    {
        using var o = Position(red, yellow, out _);
        var r = o.Seat(PlayerColor.RED);
        var y = o.Seat(PlayerColor.YELLOW);
        ForceRoll(o, r, roll);

        o.TapRoll(r);
        Assert.True(o.SettleTurn());
        o.Host.Advance(1.5f);

        Assert.Equal(Parse(redAfter), Places(r, r.myPath));
        Assert.Equal(Parse(yellowAfter), Places(y, r.myPath));
        var expected = next == "RED" ? r : y;
        var other = expected == r ? y : r;
        Assert.Equal(OfflinePlayer.ActionStat.TURN, expected.actionStat);
        Assert.NotEqual(OfflinePlayer.ActionStat.TURN, other.actionStat);
        // The turn changed inside the dice's or the peg's completion: the views must agree with the states.
        Assert.True(expected.playerUI!.diceRollBtn!.interactable);
        Assert.True(expected.playerUI.rollArrow!.activeSelf);
        Assert.False(other.playerUI!.diceRollBtn!.interactable);
        Assert.True(other.playerUI.diceOverlay!.activeSelf);
    }

    [Fact]
    public void A_six_with_all_pegs_home_waits_for_a_choice_and_the_tapped_peg_enters_onto_its_start_tile()
    {
        using var o = Position("-1,-1,-1,-1", "-1,-1,-1,-1", out _);
        var r = o.Seat(PlayerColor.RED);
        ForceRoll(o, r, 6);
        o.TapRoll(r);
        Assert.True(o.SettleTurn());

        Assert.Equal(OfflinePlayer.ActionStat.PEG_SELCTION, r.actionStat);
        Assert.Equal(4, r.MovablePegs.Count);
        Assert.All(r.pegsList, p => Assert.Null(p.currentTile));

        o.TapPeg(r.pegsList[2]);
        Assert.True(o.SettleTurn());
        o.Host.Advance(0.5f);
        Assert.Same(r.myPath[0], r.pegsList[2].currentTile);
        Assert.Equal(new[] { -1, -1, 0, -1 }, Places(r, r.myPath));
        // The six gives red the next turn too.
        Assert.Equal(OfflinePlayer.ActionStat.TURN, r.actionStat);
    }

    [Fact]
    public void A_peg_entering_onto_its_start_tile_captures_nothing_there()
    {
        using var o = Position("-1,-1,-1,-1", "0,-1,-1,-1", out _);
        var r = o.Seat(PlayerColor.RED);
        var y = o.Seat(PlayerColor.YELLOW);
        ForceRoll(o, r, 6);
        o.TapRoll(r);
        Assert.True(o.SettleTurn());
        o.TapPeg(r.pegsList[0]);
        Assert.True(o.SettleTurn());
        o.Host.Advance(0.5f);

        Assert.Same(r.myPath[0], y.pegsList[0].currentTile);
        Assert.Same(r.myPath[0], r.pegsList[0].currentTile);
        // Both seats share the tile, fanned out: red (first in playing order) to the left, yellow to the right.
        Assert.True(r.pegsList[0].isStacked && y.pegsList[0].isStacked);
        Assert.True(r.pegsList[0].pegToMoveWhenStack!.transform.localPosition.X < y.pegsList[0].pegToMoveWhenStack!.transform.localPosition.X);
    }

    [Fact]
    public void The_six_limit_counts_sixes_across_seats()
    {
        using var o = Position("-1,-1,-1,-1", "-1,-1,-1,-1", out var random);
        var r = o.Seat(PlayerColor.RED);
        var y = o.Seat(PlayerColor.YELLOW);
        // Red's six (from home), red's extra roll (p 0: a 3), yellow's six from home.
        ForceRoll(o, r, 6);
        o.Handler.sixRollsThisTurn = 1;
        o.Handler.extraChance = true;
        random.Enqueue(50, 3, 1);

        o.TapRoll(r);
        Assert.True(o.SettleTurn());
        o.TapPeg(r.pegsList[0]);
        Assert.True(o.SettleTurn());
        Assert.Equal(OfflinePlayer.ActionStat.TURN, r.actionStat);
        Assert.Equal(3, r.currentRoll);
        Assert.Equal(16, r.NormalSixProbability);

        o.TapRoll(r);
        Assert.True(o.SettleTurn());
        Assert.Equal(OfflinePlayer.ActionStat.TURN, y.actionStat);
        Assert.Equal(6, y.currentRoll);
        Assert.Equal(2, o.Handler.sixRollsThisTurn);

        // Yellow's extra turn after its six is drawn from 1 to 5, and yellow's chance starts again from 0.
        random.Enqueue(5);
        o.TapRoll(y);
        Assert.True(o.SettleTurn());
        o.TapPeg(y.pegsList[0]);
        Assert.True(o.SettleTurn());
        Assert.Equal(OfflinePlayer.ActionStat.TURN, y.actionStat);
        Assert.Equal(5, y.currentRoll);
        Assert.Equal((1, 6), random.Asked[^1]);
        Assert.Equal(0, y.NormalSixProbability);
        Assert.Equal(0, o.Handler.sixRollsThisTurn);
    }
}
