using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Match;

namespace Ludo.Game.Tests.Seat;

/// <summary>An undo whose roll cannot be played: the turn goes on at once and the undo is paid once.</summary>
public class UndoRollTests
{
    [Theory]
    [InlineData("the turn carries no undo roll", false)]
    [InlineData("the seat's dice has no model", true)]
    public void An_undo_without_a_playable_undo_roll_closes_the_window_for_good_and_costs_its_price_once(string what, bool noModel)
    {
        using var f = SeatFixture.Started(classic: false, undoCost: new[] { 5, 5, 5 });
        var stats = PlayerStats.Shared;
        stats.isUndoTicketActive = 0;
        stats.gems = 20;
        var local = f.Local;
        var view = local.playerUI!;
        if (noModel) f.Stage.Dice.DiceAt(local.diceType, false)!.diceObj = null;
        var turn = new TurnSwitchData
        {
            peerId = 1, rolledNumber = 4,
            predictions = new() { SeatFixture.Step(0, 3, 7), SeatFixture.Step(1, 10, 14) },
        };
        if (noModel)
        {
            turn.undoRolledNumber = 6;
            turn.undoPredictions = new() { SeatFixture.Step(2, -1, 0) };
        }
        f.StartLocalTurn(turn, 3, 10, -1, -1);
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        Assert.True(view.newUndoParent!.activeSelf, what + ": the window should be open");

        f.Host.TapControl(SeatViewBuilder.UndoButtonName);
        Assert.Equal(15, stats.gems);
        Assert.Equal(1, view.undoCounter);
        f.Host.Step(3);
        Assert.False(view.newUndoParent.activeSelf, what + ": the window must not open again");
        Assert.False(view.shouldStartUndoTimer, what);
        if (noModel)
        {
            // The undo roll's one legal peg moves by itself.
            Assert.Equal(new[] { "102:1", "102:0", "108:2" }, f.Sent);
            Assert.Same(local.myPath[0], local.pegsList[2].currentTile);
            Assert.True(f.Host.StepUntil(() => local.playerCurrentStat == Player.PlayerStat.END_TURN, 1), what);
        }
        else
        {
            // Nothing to play after the undo: the turn ends without waiting for its timer.
            Assert.Equal(new[] { "102:1" }, f.Sent);
            Assert.Equal(Player.PlayerStat.END_TURN, local.playerCurrentStat);
        }
        Assert.Equal(ScriptedMatchDriver.PLayerTurnStat.END, f.Driver.currentPlayerTurnStat);

        // A tap that still reached the undo control takes nothing.
        view.OnUndoClicked();
        Assert.Equal(15, stats.gems);
        Assert.Equal(1, view.undoCounter);
        Assert.Equal(1, f.Sent.Count(s => s == "102:1"));
    }

    [Fact]
    public void A_second_undo_after_the_first_ones_report_could_not_be_sent_is_not_taken_nor_charged()
    {
        using var f = SeatFixture.Started(classic: false, undoCost: new[] { 5, 5, 5 });
        var stats = PlayerStats.Shared;
        stats.isUndoTicketActive = 0;
        stats.gems = 20;
        var local = f.Local;
        var view = local.playerUI!;
        var sends = new FailingSends(f.Packets);
        local.Set(sends, local.diceHandler);
        var turn = new TurnSwitchData
        {
            peerId = 1, rolledNumber = 4, undoRolledNumber = 6,
            predictions = new() { SeatFixture.Step(0, 3, 7), SeatFixture.Step(1, 10, 14) },
            undoPredictions = new() { SeatFixture.Step(0, 3, 9), SeatFixture.Step(1, 10, 16) },
        };
        f.StartLocalTurn(turn, 3, 10, -1, -1);
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        Assert.True(view.newUndoParent!.activeSelf);

        // The undo's report does not leave: the seat knows its roll was not reported.
        sends.FailRolls = true;
        f.Host.TapControl(SeatViewBuilder.UndoButtonName);
        Assert.Equal(new[] { "102:1" }, sends.Refused);
        Assert.False(local.wasRollCallSent);
        Assert.Equal((15, 1), (stats.gems, view.undoCounter));
        f.Host.Advance(0.7f);
        Assert.True(local.pegsList[0].isHighlighting && local.pegsList[1].isHighlighting, "the undo roll's pegs are offered");

        // A second press while the player chooses is the same turn's undo: it is neither sent again nor paid again.
        view.OnUndoClicked();
        Assert.Equal(new[] { "102:1" }, sends.Refused);
        Assert.Equal((15, 1), (stats.gems, view.undoCounter));
        Assert.Equal(6, view.currentDiceResult);
        Assert.Empty(f.Sent);
    }
}
