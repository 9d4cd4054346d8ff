using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Match;

namespace Ludo.Game.Tests.Seat;

/// <summary>Taps that come again or at the same moment as something else: each choice and each roll report counts once.</summary>
public class RepeatedInputTests
{
    [Theory]
    [InlineData(0)]  // the very next frame
    [InlineData(20)] // halfway along the first peg's walk
    public void A_second_lit_peg_tapped_while_the_first_walks_sends_nothing_and_moves_nothing(int framesLater)
    {
        using var f = SeatFixture.Started(classic: true);
        var local = f.Local;
        var turn = new TurnSwitchData
        {
            peerId = 1, rolledNumber = 6,
            predictions = new() { SeatFixture.Step(0, 3, 9), SeatFixture.Step(1, 20, 26) },
        };
        f.StartLocalTurn(turn, 3, 20, -1, -1);
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        var pegs = local.pegsList;
        Assert.True(pegs[0].isHighlighting && pegs[1].isHighlighting);

        f.TapPeg(pegs[0]);
        Assert.All(pegs, p => Assert.True(SeatFixture.IsIdle(p), $"peg {p.Id} should be idle once a peg was chosen"));
        f.Host.Step(framesLater);
        var second = pegs[1].transform.localPosition;
        f.TapPeg(pegs[1]);
        Assert.True(f.Host.StepUntil(() => local.playerCurrentStat == Player.PlayerStat.END_TURN, 3));
        f.Host.Advance(1f);

        Assert.Equal(new[] { "102:0", "102:0", "108:0" }, f.Sent);
        Assert.Single(local.testingData);
        Assert.Same(local.myPath[9], pegs[0].currentTile);
        Assert.Same(local.myPath[20], pegs[1].currentTile);
        Assert.Equal(second, pegs[1].transform.localPosition);
        Assert.All(pegs, p => Assert.True(SeatFixture.IsIdle(p)));
    }

    // A click the seat did not offer that still reaches a peg (its collider not yet off): the seat plays only the pegs
    // of the roll in play, and only while the player chooses.
    [Theory]
    [InlineData(false)] // a peg the roll cannot move, while the player chooses
    [InlineData(true)]  // the other lit peg, while the chosen one walks
    public void A_click_on_a_peg_the_seat_did_not_offer_sends_nothing_and_moves_nothing(bool afterTheChoice)
    {
        using var f = SeatFixture.Started(classic: true);
        var local = f.Local;
        var turn = new TurnSwitchData
        {
            peerId = 1, rolledNumber = 6,
            predictions = new() { SeatFixture.Step(0, 3, 9), SeatFixture.Step(1, 20, 26) },
        };
        f.StartLocalTurn(turn, 3, 20, 30, -1);
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        var pegs = local.pegsList;
        if (afterTheChoice) f.TapPeg(pegs[0]);
        var stray = afterTheChoice ? pegs[1] : pegs[2];
        var at = stray.currentTile;
        stray.OnPegClicked();
        f.Host.Advance(2f);

        Assert.Equal(afterTheChoice ? new[] { "102:0", "102:0", "108:0" } : new[] { "102:0" }, f.Sent);
        Assert.Same(at, stray.currentTile);
        if (afterTheChoice) Assert.Same(local.myPath[9], pegs[0].currentTile);
        else Assert.True(pegs[0].isHighlighting && pegs[1].isHighlighting, "the choice stays open");
    }

    [Theory]
    [InlineData(-1)] // the skip lands one frame before the window would end
    [InlineData(0)]  // the skip's release comes in the frame the window ends
    [InlineData(1)]  // the press comes in the frame the window ends
    public void The_skip_tap_and_the_end_of_the_undo_window_together_report_the_roll_once(int framesAfterTheEnd)
    {
        using var f = SeatFixture.Started(classic: false);
        // One fixed step a frame, so the frame the window ends in is known.
        f.Host.FrameTime = Time.fixedDeltaTime;
        var local = f.Local;
        var view = local.playerUI!;
        int ended = 0;
        var turn = new TurnSwitchData { peerId = 1, rolledNumber = 2, undoRolledNumber = 5, predictions = new(), undoPredictions = new() };
        f.Driver.PushTurnPacket(SeatFixture.Snapshot((1, new[] { -1, -1, -1, -1 })), turn);
        Assert.True(f.Host.StepUntil(() => local.playerCurrentStat == Player.PlayerStat.TURN, 1));
        local.onTurnEnd += () => ended++;
        f.Host.Step();
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        Assert.True(f.Host.StepUntil(() => view.shouldStartUndoTimer, 1));
        Assert.True(view.skipUndoBtn!.gameObject.activeInHierarchy);

        // The press and the release each take a frame; the window ends in the frame whose fixed step takes its last share.
        float step = Time.fixedDeltaTime;
        while (view.undoTimeLeft > step * (2 - framesAfterTheEnd) + 1e-4f) f.Host.Step();
        var at = f.Host.ScreenPointOf(SeatViewBuilder.SkipButtonName);
        f.Host.Tap(at);
        Assert.False(view.shouldStartUndoTimer);
        f.Host.Advance(12f);

        Assert.Equal(new[] { "102:0" }, f.Sent);
        Assert.Equal(Player.PlayerStat.END_TURN, local.playerCurrentStat);
        Assert.Equal(1, ended);
    }

    // A lit peg tapped in the frames around the end of the undo window: the roll is reported once, and the one
    // peg choice repeats its 0 before it, as every choice does (so a choice that comes after the window's
    // report sends 102 twice). With one movable peg the window's end makes the choice itself, and the tap
    // then finds nothing to choose.
    [Theory]
    [InlineData(-1, false, "102:0,108:0")] // the tap lands one frame before the window would end
    [InlineData(0, false, "102:0,108:0")]  // its release comes in the frame the window ends
    [InlineData(1, false, "102:0,102:0,108:0")] // its press comes in the frame the window ends
    [InlineData(-1, true, "102:0,108:0")]
    [InlineData(0, true, "102:0,108:0")]
    [InlineData(1, true, "102:0,102:0,108:0")]
    public void A_lit_peg_tapped_as_the_undo_window_ends_sends_one_roll_report_and_one_peg_choice(int framesAfterTheEnd, bool onePeg, string sent)
    {
        using var f = SeatFixture.Started(classic: false);
        f.Host.FrameTime = Time.fixedDeltaTime;
        var local = f.Local;
        var view = local.playerUI!;
        var turn = new TurnSwitchData
        {
            peerId = 1, rolledNumber = 6, undoRolledNumber = 5,
            predictions = onePeg ? new() { SeatFixture.Step(0, 3, 9) } : new() { SeatFixture.Step(0, 3, 9), SeatFixture.Step(1, 20, 26) },
            undoPredictions = new() { SeatFixture.Step(0, 3, 8), SeatFixture.Step(1, 20, 25) },
        };
        f.StartLocalTurn(turn, 3, 20, -1, -1);
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        Assert.True(f.Host.StepUntil(() => view.shouldStartUndoTimer, 1));
        var pegs = local.pegsList;

        float step = Time.fixedDeltaTime;
        while (view.undoTimeLeft > step * (2 - framesAfterTheEnd) + 1e-4f) f.Host.Step();
        Assert.True(pegs[0].isHighlighting, "the rolled six lights the peg during the undo window");
        f.TapPeg(pegs[0]);
        Assert.False(view.shouldStartUndoTimer);
        Assert.True(f.Host.StepUntil(() => local.playerCurrentStat == Player.PlayerStat.END_TURN, 3));
        f.Host.Advance(2f);

        Assert.Equal(sent.Split(','), f.Sent);
        Assert.Same(local.myPath[9], pegs[0].currentTile);
        Assert.Same(local.myPath[20], pegs[1].currentTile);
    }
}
