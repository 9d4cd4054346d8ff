/*
 * Drives local turns past their time limits on the manual clock and checks which state, controls
 * and sent packets remain. Each test pushes a snapshot with pegs at 1 and 8 together with a
 * matching turn, waits until the local seat is in TURN, and measures its times from there.
 * Assertions sit just before and just after a limit, so a timer that fires early fails as well as
 * one that fires late. The list of sent packets shows whether the client acted by itself or only
 * replayed the server.
 */
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Match;

namespace Ludo.Game.Tests.Seat;

/// <summary>The 15-second turn timer, the 20-second task timer and the undo window on the manual clock.</summary>
public class TimerTests
{
    /// <summary>
    /// The predictions fit the pegs at 1 and 8: the roll of 5 allows 1 to 6 or 8 to 13, and the
    /// undo roll of 2 allows 1 to 3. Each call builds new objects, so tests share no packet.
    /// </summary>
    private static TurnSwitchData Turn() => new()
    {
        peerId = 1, rolledNumber = 5, undoRolledNumber = 2,
        predictions = new() { SeatFixture.Step(0, 1, 6), SeatFixture.Step(1, 8, 13) },
        undoPredictions = new() { SeatFixture.Step(0, 1, 3) },
    };

    /// <summary>
    /// Lets the turn run out without a tap, then pushes the server's own roll and move and checks
    /// that the local seat plays them as it would an opponent's.
    /// </summary>
    [Fact]
    public void The_turn_timer_takes_the_input_away_after_15_seconds_and_the_server_roll_and_move_are_then_replayed()
    {
        using var f = SeatFixture.Started(classic: false);
        f.Driver.PushTurnPacket(SeatFixture.Snapshot((1, new[] { 1, 8, -1, -1 })), Turn());
        Assert.True(f.Host.StepUntil(() => f.Local.playerCurrentStat == Player.PlayerStat.TURN, 1));
        var view = f.Local.playerUI!;
        f.Host.Advance(7.5f);
        // Half of the 15 seconds has gone, so the fill is near 0.5 whether it grows or shrinks.
        Assert.InRange(view.timer!.fillAmount, 0.45f, 0.55f);
        f.Host.Advance(7.3f);
        // 7.5 and 7.3 make 14.8 seconds, still inside the turn; the next 0.3 passes the limit.
        Assert.Equal(Player.PlayerStat.TURN, f.Local.playerCurrentStat);
        f.Host.Advance(0.3f);
        Assert.Equal(Player.PlayerStat.TIME_OUT, f.Local.playerCurrentStat);
        Assert.False(view.diceRollBtn!.interactable);
        Assert.False(view.timer.gameObject.activeSelf);

        f.Driver.PushRoll(1, 5);
        f.Host.Step(2);
        var dice = f.Stage.Dice.DiceAt(f.Local.diceType, false)!;
        Assert.True(dice.diceObj!.gameObject.activeSelf, "the replayed roll tumbles at the local seat's corner");
        f.Settle();
        Assert.Equal(Player.ActionStat.AUTO_PEG_SELECTION, f.Local.actionStat);
        f.Driver.PushMove(new PegMove { peerId = 1, actions = Turn().predictions![1].actions });
        f.Settle();
        // The pushed move is the second prediction, peg 1 from 8 to 13.
        Assert.Same(f.Local.myPath[13], f.Local.pegsList[1].currentTile);
        Assert.Equal(Player.PlayerStat.END_TURN, f.Local.playerCurrentStat);
        // Neither the timeout nor the replay may send anything, as the roll and move came from the
        // server.
        Assert.Empty(f.Sent);
    }

    /// <summary>
    /// The player rolls and then never picks a peg. The roll and the wait add up to 19.6 seconds
    /// with the turn still running, and 0.6 more takes it past 20.
    /// </summary>
    [Fact]
    public void The_task_timer_ends_a_local_turn_20_seconds_after_it_began()
    {
        using var f = SeatFixture.Started(classic: true);
        f.Driver.PushTurnPacket(SeatFixture.Snapshot((1, new[] { 1, 8, -1, -1 })), Turn());
        Assert.True(f.Host.StepUntil(() => f.Local.playerCurrentStat == Player.PlayerStat.TURN, 1));
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        Assert.Equal(new[] { "102:0" }, f.Sent); // the player now has to choose, and does not
        f.Host.Advance(18.9f);
        Assert.NotEqual(Player.PlayerStat.END_TURN, f.Local.playerCurrentStat);
        Assert.Equal(ScriptedMatchDriver.PLayerTurnStat.START, f.Driver.currentPlayerTurnStat);
        f.Host.Advance(0.6f);
        Assert.Equal(Player.PlayerStat.END_TURN, f.Local.playerCurrentStat);
        Assert.Equal(ScriptedMatchDriver.PLayerTurnStat.END, f.Driver.currentPlayerTurnStat);
        Assert.All(f.Local.pegsList, p => Assert.False(p.isHighlighting));
    }

    // The server moved the turn on (the seat's time ran out there first), before the local tap or while the player chooses.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Another_seats_turn_takes_the_local_seats_pegs_roll_control_and_task_timer_away(bool rolled)
    {
        using var f = SeatFixture.Started(classic: true);
        f.Driver.PushTurnPacket(SeatFixture.Snapshot((1, new[] { 1, 8, -1, -1 })), Turn());
        Assert.True(f.Host.StepUntil(() => f.Local.playerCurrentStat == Player.PlayerStat.TURN, 1));
        f.Host.Step();
        // The expected packets are fixed before the turn changes, so comparing again at the end
        // shows that the taps and the long wait added nothing.
        var sent = rolled ? new[] { "102:0" } : Array.Empty<string>();
        if (rolled)
        {
            f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
            f.Host.Advance(0.7f);
            Assert.True(f.Local.pegsList[0].isHighlighting);
        }
        else Assert.True(f.Local.playerUI!.diceRollBtn!.interactable);
        Assert.Equal(sent, f.Sent);

        f.Driver.PushTurn(new TurnSwitchData { peerId = 2, rolledNumber = 3 });
        Assert.True(f.Host.StepUntil(() => f.Driver.handedOver.Contains("TURN 2"), 1));
        f.Host.Step();
        Assert.Equal(Player.PlayerStat.OPPONENT, f.Local.playerCurrentStat);
        Assert.All(f.Local.pegsList, p => Assert.True(SeatFixture.IsIdle(p), $"peg {p.Id} should be off"));
        Assert.False(f.Local.playerUI!.diceRollBtn!.interactable);
        // Both taps go to controls that should be dead, and the 25 seconds outlast the 20-second
        // task timer of the turn that was taken away.
        f.TapPeg(f.Local.pegsList[0]);
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(25f);
        Assert.Equal(sent, f.Sent);
        Assert.Same(f.Local.myPath[1], f.Local.pegsList[0].currentTile);
        Assert.Equal(Player.PlayerStat.OPPONENT, f.Local.playerCurrentStat); // the old turn's task timer ends nothing
    }

    /// <summary>
    /// The roll is tapped at 6 seconds, which opens the undo window. After 0.7 and 8.5 more the
    /// turn stands at 15.2, so the time runs out while the window is still open.
    /// </summary>
    [Fact]
    public void The_turn_timer_running_out_in_an_open_window_closes_it_without_a_102()
    {
        using var f = SeatFixture.Started(classic: false);
        f.Driver.PushTurnPacket(SeatFixture.Snapshot((1, new[] { 1, 8, -1, -1 })), Turn());
        Assert.True(f.Host.StepUntil(() => f.Local.playerCurrentStat == Player.PlayerStat.TURN, 1));
        f.Host.Advance(6f);
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        var view = f.Local.playerUI!;
        Assert.True(view.newUndoParent!.activeSelf);
        f.Host.Advance(8.5f);
        Assert.Equal(Player.PlayerStat.TIME_OUT, f.Local.playerCurrentStat);
        Assert.False(view.newUndoParent.activeSelf);
        Assert.All(f.Local.pegsList, p => Assert.False(p.isHighlighting));
        // Leaves time for a delayed packet to appear before the list is checked.
        f.Host.Advance(3f);
        Assert.Empty(f.Sent);
        // An undo press that still reaches the view after the time ran out is not taken: nothing is sent or charged.
        int undos = view.undoCounter;
        // The handler is called directly because the hidden window can no longer be tapped.
        view.OnUndoClicked();
        Assert.Empty(f.Sent);
        Assert.Equal(undos, view.undoCounter);
    }

    /// <summary>Keeps the times the turn timer's alert starts; each alert plays for <paramref name="playing"/> seconds.</summary>
    private sealed class AlertLog(float playing) : ISoundService
    {
        public List<float> Starts { get; } = new();

        public void PlaySFX(AudioClip? clip) { }

        public void PlaySFX(AudioClip? clip, Action? callback, float delay)
        {
            // The null test must come first: with no sound manager the right-hand side is null
            // too, and a null clip would pass for the alert. Other clips complete at once, so code
            // waiting for their callback goes on.
            if (clip is null || clip != GamePlaySoundManager.Instance?.TimerAlert)
            {
                callback?.Invoke();
                return;
            }
            Starts.Add(Time.time);
            // With no playing time the callback runs before this call returns; otherwise it comes
            // after the given seconds, like a clip that has ended.
            if (playing <= 0) callback?.Invoke();
            else Tween.DelayedCall(playing, () => callback?.Invoke());
        }
    }

    // The alert sounds only in the turn's last six seconds, one at a time, with 50 fixed steps (a second) of quiet
    // after each one has played, and not after the time ran out.
    [Theory]
    [InlineData(0f, 6)]
    [InlineData(1.5f, 3)]
    public void The_turn_timers_alert_sounds_in_the_last_six_seconds_one_at_a_time_with_a_second_between(float playing, int alerts)
    {
        using var f = SeatFixture.Started(classic: false);
        var log = new AlertLog(playing);
        SoundServices.Current = log;
        f.Driver.PushTurnPacket(SeatFixture.Snapshot((1, new[] { 1, 8, -1, -1 })), Turn());
        Assert.True(f.Host.StepUntil(() => f.Local.playerCurrentStat == Player.PlayerStat.TURN, 1));
        float began = Time.time;
        f.Host.Advance(8.9f);
        // At 8.9 seconds the last six have not begun, so no alert may have started.
        Assert.Empty(log.Starts);
        // Runs on to 17.9 seconds, well past the limit, so an alert after the timeout would be
        // caught.
        f.Host.Advance(9f);
        Assert.Equal(Player.PlayerStat.TIME_OUT, f.Local.playerCurrentStat);
        var after = log.Starts.Select(t => t - began).ToList();
        Assert.Equal(alerts, after.Count);
        Assert.InRange(after[0], 9f, 9.1f);
        // Start to start, the distance is the playing time plus the quiet steps, because the quiet
        // is counted from the end of an alert.
        float gap = playing + SeatTimers.AlertGapSteps * Time.fixedDeltaTime;
        for (int i = 1; i < after.Count; i++) Assert.InRange(after[i] - after[i - 1], gap - 0.01f, gap + 0.05f);
        Assert.True(after[^1] < 15f);
    }
}
