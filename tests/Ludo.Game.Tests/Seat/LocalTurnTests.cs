/*
 * Plays the local player's turn on a SeatFixture and checks the packets sent, the views and the
 * seat's states. A test starts a match, hands the seat a turn with its roll and legal moves, taps
 * the roll button and advances the clock 0.7 s, enough for the dice to stop. Sent lists packets as
 * opcode:value: 102 reports the roll, with 1 for an undo, and 108 names the chosen peg. In classic
 * mode the roll is reported when the dice stops; in super mode an undo window may hold the report
 * back. Time passes only when a test steps the host, so the order of taps and advances decides the
 * outcome.
 */
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Match;

namespace Ludo.Game.Tests.Seat;

/// <summary>The local seat's turn: the roll tap, the undo window, the peg choice and the opcodes it sends, in order.</summary>
public class LocalTurnTests
{
    private static void TapPeg(SeatFixture f, Peg peg) => f.TapPeg(peg);

    /// <summary>
    /// Each number in pegs is the place of the peg with that id on the seat's path, with -1 for the
    /// yard. The places should agree with the start tiles in the turn's predictions.
    /// </summary>
    private static void StartLocalTurn(SeatFixture f, TurnSwitchData turn, params int[] pegs) => f.StartLocalTurn(turn, pegs);

    /// <summary>
    /// Without an undo window the stopped dice sends the first 102, and choosing a peg sends
    /// another one before its 108. A test that expects one 102 before a 108 is therefore one where
    /// the choice was made before the roll had been reported.
    /// </summary>
    [Fact]
    public void Classic_roll_reports_102_lights_the_legal_pegs_and_a_tap_sends_102_again_then_108_and_plays_the_steps()
    {
        using var f = SeatFixture.Started(classic: true);
        // Peg 3 has no prediction, so it must stay dark; the legal pegs come from this list and
        // are not worked out from the board.
        var turn = new TurnSwitchData
        {
            peerId = 1, rolledNumber = 3,
            predictions = new() { SeatFixture.Step(0, 2, 5), SeatFixture.Step(1, 10, 13), SeatFixture.Step(2, 20, 23) },
        };
        StartLocalTurn(f, turn, 2, 10, 20, -1);
        Assert.Equal(ScriptedMatchDriver.PLayerTurnStat.START, f.Driver.currentPlayerTurnStat);
        var view = f.Local.playerUI!;
        Assert.Equal("key_roll_dice", view.actionLabelText!.localizationKey);
        // The player's turn shows: the roll control live and uncovered, the arrow at it, the turn timer's ring.
        Assert.Equal((true, false, true, true), (view.diceRollBtn!.interactable, view.diceOverlay!.activeSelf, view.rollArrow!.activeSelf, view.timer!.gameObject.activeSelf));

        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        Assert.Equal((false, false), (view.diceRollBtn.interactable, view.rollArrow.activeSelf));
        // The tap only starts the dice; the report waits until it stops, which the next 0.7 s
        // covers.
        Assert.Empty(f.Sent);
        f.Host.Advance(0.7f);
        Assert.Equal(new[] { "102:0" }, f.Sent);
        Assert.Equal(new[] { 1 }, f.Packets.Packets[0].targets);
        var pegs = f.Local.pegsList;
        Assert.True(pegs[0].isHighlighting && pegs[1].isHighlighting && pegs[2].isHighlighting);
        Assert.False(pegs[3].isHighlighting);
        Assert.False(view.newUndoParent!.activeSelf);

        TapPeg(f, pegs[1]);
        Assert.Equal(new[] { "102:0", "102:0", "108:1" }, f.Sent);
        Assert.Equal(new[] { 1 }, f.Packets.Packets[2].targets);
        Assert.Same(f.Local.myPath[13], pegs[1].currentTile);
        // The peg already counts as standing on tile 13, but the turn's end is waited for
        // separately, for up to 2 s.
        Assert.True(f.Host.StepUntil(() => f.Local.playerCurrentStat == Player.PlayerStat.END_TURN, 2));
        Assert.Equal(ScriptedMatchDriver.PLayerTurnStat.END, f.Driver.currentPlayerTurnStat);
        Assert.All(pegs, p => Assert.False(p.isHighlighting));
        // The next seat's turn: the local control is covered and says nothing.
        f.Driver.PushTurn(new TurnSwitchData { peerId = 2, rolledNumber = 4 });
        // A pushed packet is not handled at once: the host has to step until the driver has handed
        // it over.
        Assert.True(f.Host.StepUntil(() => f.Driver.handedOver.Contains("TURN 2"), 1));
        Assert.Equal((true, "", false), (view.diceOverlay.activeSelf, view.actionLabelText.text, view.rollArrow.activeSelf));
        var record = Assert.Single(f.Local.testingData);
        Assert.Equal(("P1", 3), (record.playerid, record.roll));
    }

    /// <summary>
    /// The first roll, 4, offers two pegs on different tiles, so the player must choose; the undo
    /// roll, 6, offers only peg 2 leaving the yard, so that move can play by itself. Passing null
    /// gives the default moves, while an empty list means that the first roll has no legal move.
    /// </summary>
    private static TurnSwitchData SuperTurn(List<Prediction>? predictions = null) => new()
    {
        peerId = 1, rolledNumber = 4, undoRolledNumber = 6,
        predictions = predictions ?? new() { SeatFixture.Step(0, 3, 7), SeatFixture.Step(1, 10, 14) },
        undoPredictions = new() { SeatFixture.Step(2, -1, 0) },
    };

    [Fact]
    public void Super_mode_undo_taken_sends_102_with_the_flag_at_once_and_its_single_move_plays_by_itself()
    {
        using var f = SeatFixture.Started(classic: false);
        StartLocalTurn(f, SuperTurn(), 3, 10, -1, -1);
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        var view = f.Local.playerUI!;
        Assert.True(view.newUndoParent!.activeSelf, "the undo window should be open");
        Assert.Equal("key_roll_again", view.actionLabelText!.localizationKey);
        // While the window is open the roll stays unreported, because the player may still replace
        // it.
        Assert.Empty(f.Sent);
        Assert.Equal("0", view.newUndoCostText!.text);
        Assert.Equal("0/3", view.newUndosLeftText!.text);
        Assert.Equal(4, view.currentDiceResult);
        // The analytics counters are static and carry over between tests, so the test compares
        // differences, not totals.
        int undos = CustomAnalytics.matchCompleteEventData.totalundos, undoReports = CustomAnalytics.undoUsedEventData.totalundos;

        f.Host.TapControl(SeatViewBuilder.UndoButtonName);
        // Taking the undo is reported at once, without waiting for the second dice roll; the 102
        // and 108 for the single move follow only after that dice has stopped.
        Assert.Equal(new[] { "102:1" }, f.Sent);
        Assert.False(view.newUndoParent.activeSelf);
        Assert.Equal(1, view.undoCounter);
        // The first roll's pegs go dark while the undo roll tumbles; the seat shows the undo roll's face, and the
        // match's record counts the undo.
        Assert.All(f.Local.pegsList, p => Assert.True(SeatFixture.IsIdle(p), $"peg {p.Id} should be off"));
        Assert.Equal(6, view.currentDiceResult);
        Assert.Equal((undos + 1, undoReports + 1), (CustomAnalytics.matchCompleteEventData.totalundos, CustomAnalytics.undoUsedEventData.totalundos));
        f.Host.Advance(0.7f);
        Assert.Equal(new[] { "102:1", "102:0", "108:2" }, f.Sent);
        Assert.Same(f.Local.myPath[0], f.Local.pegsList[2].currentTile);
        Assert.True(f.Host.StepUntil(() => f.Local.playerCurrentStat == Player.PlayerStat.END_TURN, 2));
    }

    [Fact]
    public void Super_mode_window_left_to_run_out_reports_102_without_the_flag_after_ten_seconds_then_waits_for_the_tap()
    {
        using var f = SeatFixture.Started(classic: false);
        StartLocalTurn(f, SuperTurn(), 3, 10, -1, -1);
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        f.Host.Advance(5f);
        Assert.InRange(f.Local.playerUI!.newUndoTimer!.fillAmount, 0.45f, 0.55f); // the window's ring counts its ten seconds down
        // The dice stops within the first 0.7 s, and 5 + 4.8 = 9.8 s have been added since, so the
        // ten seconds are nearly over and nothing may be sent yet. The further 0.3 s takes the
        // window past its end.
        f.Host.Advance(4.8f);
        Assert.Empty(f.Sent);
        f.Host.Advance(0.3f);
        Assert.Equal(new[] { "102:0" }, f.Sent);
        Assert.False(f.Local.playerUI!.newUndoParent!.activeSelf);
        // An undo press that still reaches the view once the roll is reported takes nothing and sends nothing.
        int undos = f.Local.playerUI.undoCounter;
        // Called on the view directly, because the window with its button is closed by now; the
        // handler itself has to ignore the press.
        f.Local.playerUI.OnUndoClicked();
        Assert.Equal(new[] { "102:0" }, f.Sent);
        Assert.Equal(undos, f.Local.playerUI.undoCounter);
        TapPeg(f, f.Local.pegsList[0]);
        // The first 102 came from the window's end, the second from the choice of the peg.
        Assert.Equal(new[] { "102:0", "102:0", "108:0" }, f.Sent);
        Assert.Same(f.Local.myPath[7], f.Local.pegsList[0].currentTile);
    }

    /// <summary>
    /// A refusal counts only for a turn in which the undo was taken. Here it must neither end the
    /// turn nor report the roll: the single 102 in the final check comes from the peg tap.
    /// </summary>
    [Fact]
    public void A_refusal_that_arrives_in_a_turn_whose_undo_was_not_taken_leaves_the_turn_to_the_player()
    {
        using var f = SeatFixture.Started(classic: false);
        StartLocalTurn(f, SuperTurn(), 3, 10, -1, -1);
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        // A late answer to an undo of an earlier turn: this turn's roll and choice stay the player's.
        f.Driver.OnUndoRefused(new UndoRefused { reason = Ludo.Protocol.UndoRefusal.NoneLeft });
        f.Host.Step();
        Assert.Equal(Player.PlayerStat.TURN, f.Local.playerCurrentStat);
        Assert.True(f.Local.pegsList[0].isHighlighting && f.Local.pegsList[1].isHighlighting);
        TapPeg(f, f.Local.pegsList[1]);
        Assert.Equal(new[] { "102:0", "108:1" }, f.Sent);
    }

    /// <summary>
    /// The tap accepts the first roll, so the one 102 is sent now and the window's timer must stop
    /// with it. Advancing 11 s goes past the ten seconds and would expose a timer left running.
    /// </summary>
    [Fact]
    public void A_peg_tapped_during_the_window_closes_it_and_sends_102_then_108()
    {
        using var f = SeatFixture.Started(classic: false);
        StartLocalTurn(f, SuperTurn(), 3, 10, -1, -1);
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        TapPeg(f, f.Local.pegsList[1]);
        Assert.Equal(new[] { "102:0", "108:1" }, f.Sent);
        Assert.False(f.Local.playerUI!.newUndoParent!.activeSelf);
        f.Host.Advance(11f);
        Assert.Equal(new[] { "102:0", "108:1" }, f.Sent); // no late 102 when the window's time would have ended
    }

    /// <summary>
    /// With nothing to move the turn does not end by itself here, since the undo roll could still
    /// bring a peg out. Skipping declines that chance, so the roll is reported and no 108 follows.
    /// </summary>
    [Fact]
    public void No_legal_peg_in_a_window_shows_skip_and_skipping_ends_the_turn_with_102_only()
    {
        using var f = SeatFixture.Started(classic: false);
        StartLocalTurn(f, SuperTurn(new List<Prediction>()), -1, -1, -1, -1);
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        Assert.True(f.Local.playerUI!.skipUndoBtn!.gameObject.activeInHierarchy);
        int skips = CustomAnalytics.matchCompleteInGameDetails.skip_button;
        f.Host.TapControl(SeatViewBuilder.SkipButtonName);
        Assert.Equal(new[] { "102:0" }, f.Sent);
        Assert.Equal(skips + 1, CustomAnalytics.matchCompleteInGameDetails.skip_button);
        Assert.Equal(Player.PlayerStat.END_TURN, f.Local.playerCurrentStat);
        Assert.Equal(ScriptedMatchDriver.PLayerTurnStat.END, f.Driver.currentPlayerTurnStat);
    }

    /// <summary>
    /// Both rows fit 14.4 s left for a dice tapped at once: 14.4 - 6.3 = 8.1 s opens the window,
    /// and 14.4 - 7.1 = 7.3 s is under the 7.5 s needed. Without a window the seat goes straight to
    /// the peg choice and its roll is already reported.
    /// </summary>
    [Theory]
    [InlineData(6.3f, true)]  // the dice stops with 8.1 s left
    [InlineData(7.1f, false)] // the dice stops with 7.3 s left: no window, 102 at once
    public void The_window_opens_only_with_seven_and_a_half_seconds_of_turn_time_left_when_the_dice_stops(float waitBeforeTap, bool opens)
    {
        using var f = SeatFixture.Started(classic: false);
        StartLocalTurn(f, SuperTurn(), 3, 10, -1, -1);
        f.Host.Advance(waitBeforeTap);
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        Assert.Equal(opens, f.Local.playerUI!.newUndoParent!.activeSelf);
        Assert.Equal(opens ? Array.Empty<string>() : new[] { "102:0" }, f.Sent);
        Assert.Equal(opens ? "key_roll_again" : "key_select_peg", f.Local.playerUI.actionLabelText!.localizationKey);
    }

    [Theory]
    [InlineData(new[] { 5, -1, -1, -1 }, new[] { 0 }, true)]        // one legal peg
    [InlineData(new[] { 5, 5, -1, -1 }, new[] { 0, 1 }, true)]      // two on one tile: the first listed moves
    [InlineData(new[] { 5, -1, -1, -1 }, new[] { 0, 1 }, false)]    // one of two at home: the player chooses
    [InlineData(new[] { 5, 9, -1, -1 }, new[] { 0, 1 }, false)]     // two on different tiles
    public void The_seat_moves_a_peg_by_itself_when_only_one_is_legal_or_all_legal_pegs_share_a_tile(int[] at, int[] legal, bool automatic)
    {
        using var f = SeatFixture.Started(classic: true);
        // The roll is 6, so a peg in the yard enters at 0 and a peg on 5 goes to 11, the tile
        // checked below when the move is automatic.
        var predictions = legal.Select(id => at[id] < 0 ? SeatFixture.Step(id, -1, 0) : SeatFixture.Step(id, at[id], at[id] + 6)).ToList();
        StartLocalTurn(f, new TurnSwitchData { peerId = 1, rolledNumber = 6, predictions = predictions }, at);
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        // An automatic move sends the same packets as a tapped one; when the player must choose,
        // only the report of the dice has gone out.
        Assert.Equal(automatic ? new[] { "102:0", "102:0", "108:0" } : new[] { "102:0" }, f.Sent);
        if (automatic) Assert.Same(f.Local.myPath[11], f.Local.pegsList[0].currentTile);
        else Assert.All(legal, id => Assert.True(f.Local.pegsList[id].isHighlighting));
    }

    // The match's record counts each local turn by the pegs still in the yard when it starts, and each roll by its face.
    [Theory]
    [InlineData(new[] { -1, -1, -1, -1 }, 1)]
    [InlineData(new[] { 5, -1, -1, -1 }, 2)]
    [InlineData(new[] { 5, 9, -1, -1 }, 3)]
    [InlineData(new[] { 5, 9, 14, -1 }, 4)]
    [InlineData(new[] { 5, 9, 14, 20 }, 5)]
    [InlineData(new[] { -1, 9, -1, -1 }, 6)]
    public void Each_local_turn_is_counted_by_its_pegs_in_the_yard_and_its_roll_by_its_face(int[] at, int roll)
    {
        using var f = SeatFixture.Started(classic: true);
        // The object is fetched once and read again after the turn, so the counters must be
        // updated in place. The local functions copy them into new arrays, which keeps the values
        // from before the turn for comparison.
        var d = CustomAnalytics.matchCompleteInGameDetails;
        // The index is the number of pegs out of the yard: with { 5, -1, -1, -1 } three are in the
        // yard, so 4 - 3 = 1 picks turns_with_1_peg_open.
        int[] Yards() => [d.turns_with_no_open_peg, d.turns_with_1_peg_open, d.turns_with_2_pegs_open, d.turns_with_3_pegs_open, d.turns_with_4_pegs_open];
        int[] Faces() => [d.no_of_1s, d.no_of_2s, d.no_of_3s, d.no_of_4s, d.no_of_5s, d.no_of_6s];
        int[] yards = Yards(), faces = Faces();
        int turns = CustomAnalytics.matchCompleteEventData.total_turns;
        // With no legal move the turn ends as soon as the dice stops, so each row counts exactly
        // one turn and one roll.
        StartLocalTurn(f, new TurnSwitchData { peerId = 1, rolledNumber = roll, predictions = new() }, at);
        Assert.Equal(turns + 1, CustomAnalytics.matchCompleteEventData.total_turns);
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        Assert.Equal(Player.PlayerStat.END_TURN, f.Local.playerCurrentStat);
        // A peg out of the yard is "open": no open peg is every peg in the yard, four open pegs none there.
        yards[4 - at.Count(i => i < 0)]++;
        faces[roll - 1]++;
        Assert.Equal(yards, Yards());
        Assert.Equal(faces, Faces());
    }

    /// <summary>
    /// Unlike the super mode case there is no undo to wait for, so no skip button is needed: the
    /// report of the roll and the end of the turn come together.
    /// </summary>
    [Fact]
    public void With_no_legal_peg_and_no_window_the_turn_ends_right_after_the_dice_with_102_and_no_108()
    {
        using var f = SeatFixture.Started(classic: true);
        StartLocalTurn(f, new TurnSwitchData { peerId = 1, rolledNumber = 2, predictions = new() }, -1, -1, -1, -1);
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        Assert.Equal(new[] { "102:0" }, f.Sent);
        Assert.Equal(Player.PlayerStat.END_TURN, f.Local.playerCurrentStat);
        Assert.Equal(ScriptedMatchDriver.PLayerTurnStat.END, f.Driver.currentPlayerTurnStat);
    }

    [Fact]
    public void A_second_turn_packet_for_a_seat_still_in_its_turn_starts_it_again_with_fresh_flags()
    {
        using var f = SeatFixture.Started(classic: false);
        StartLocalTurn(f, SuperTurn(), 3, 10, -1, -1);
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        // The undo sets both flags at once; the new turn must clear them, or it would begin with
        // its undo and its report already used up.
        f.Host.TapControl(SeatViewBuilder.UndoButtonName);
        Assert.True(f.Local.wasUndoClicked && f.Local.wasRollCallSent);
        f.Driver.PushTurn(SuperTurn());
        // The first turn has already left one "TURN 1" in the list, so the test waits for the
        // second; looking for the text alone would succeed too early.
        Assert.True(f.Host.StepUntil(() => f.Driver.handedOver.Count(h => h == "TURN 1") == 2, 2));
        Assert.Equal(Player.PlayerStat.TURN, f.Local.playerCurrentStat);
        Assert.False(f.Local.wasUndoClicked || f.Local.wasRollCallSent);
        Assert.Equal(Player.ActionStat.DICE_ROLL_INPUT, f.Local.actionStat);
    }

    /// <summary>
    /// The end of a move must be matched to the turn that started it. Otherwise the first turn's
    /// walk would, on landing, end the second turn of the same seat and take away its roll control.
    /// </summary>
    [Fact]
    public void A_move_that_completes_after_the_seats_next_turn_began_leaves_that_turn_running()
    {
        using var f = SeatFixture.Started(classic: true);
        var local = f.Local;
        var turn = new TurnSwitchData
        {
            peerId = 1, rolledNumber = 6,
            predictions = new() { SeatFixture.Step(0, 3, 9), SeatFixture.Step(1, 20, 26) },
        };
        StartLocalTurn(f, turn, 3, 20, -1, -1);
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        TapPeg(f, local.pegsList[0]);
        // The six gives the seat its next turn while its peg still walks (0.9 s).
        f.Driver.PushTurn(new TurnSwitchData { peerId = 1, rolledNumber = 2, predictions = new() { SeatFixture.Step(0, 9, 11) } });
        Assert.True(f.Host.StepUntil(() => f.Driver.handedOver.Count(h => h == "TURN 1") == 2, 1));
        Assert.Equal(Player.ActionStat.DICE_ROLL_INPUT, local.actionStat);
        // Longer than the 0.9 s walk, so the old move surely completes while the new turn is
        // waiting for its roll.
        f.Host.Advance(1.2f);

        Assert.Same(local.myPath[9], local.pegsList[0].currentTile);
        Assert.Equal(Player.PlayerStat.TURN, local.playerCurrentStat);
        Assert.Equal(Player.ActionStat.DICE_ROLL_INPUT, local.actionStat);
        Assert.Equal(ScriptedMatchDriver.PLayerTurnStat.START, f.Driver.currentPlayerTurnStat);
        Assert.True(local.playerUI!.diceRollBtn!.interactable, "the new turn's roll control should still be live");
        // The late completion is not dropped silently: it leaves an error in the host's log.
        Assert.Contains(f.Host.Errors, e => e.Contains("earlier turn"));

        // The new turn plays as any other.
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        // The first three entries belong to the first turn. The second turn has one legal move, so
        // after its roll the peg moves without a tap, with the same three packets, from 9 to 9 + 2
        // = 11.
        Assert.Equal(new[] { "102:0", "102:0", "108:0", "102:0", "102:0", "108:0" }, f.Sent);
        Assert.True(f.Host.StepUntil(() => local.playerCurrentStat == Player.PlayerStat.END_TURN, 2));
        Assert.Same(local.myPath[11], local.pegsList[0].currentTile);
    }

    // The server's roll for the local seat before its tap: the roll control goes, the face shows, and with nothing to
    // move the turn ends as the dice stops; otherwise the seat waits for the server's move.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_server_roll_for_the_local_seat_before_its_tap_takes_the_roll_control_away_and_shows_its_face(bool legal)
    {
        using var f = SeatFixture.Started(classic: true);
        var local = f.Local;
        // Two pegs on different tiles would normally leave the choice to the player; after the
        // server's roll the seat must wait instead of offering it.
        var moves = legal ? new List<Prediction> { SeatFixture.Step(0, 3, 8), SeatFixture.Step(1, 10, 15) } : new List<Prediction>();
        StartLocalTurn(f, new TurnSwitchData { peerId = 1, rolledNumber = 5, predictions = moves }, 3, 10, -1, -1);
        Assert.True(local.playerUI!.diceRollBtn!.interactable);
        f.Driver.PushRoll(1, 5);
        Assert.True(f.Host.StepUntil(() => f.Driver.handedOver.Contains("ROLL 1"), 1));
        Assert.False(local.playerUI.diceRollBtn.interactable);
        Assert.Equal(5, local.playerUI.currentDiceResult);
        // The tap comes after the control was taken away, so it must not start a second roll or
        // send a 102.
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        Assert.Empty(f.Sent);
        // AUTO_PEG_SELECTION with the turn still running means the seat expects the server's move;
        // with no legal move it is DONE and the driver's turn has ended too.
        Assert.Equal(legal ? Player.ActionStat.AUTO_PEG_SELECTION : Player.ActionStat.DONE, local.actionStat);
        Assert.Equal(legal ? Player.PlayerStat.TURN : Player.PlayerStat.END_TURN, local.playerCurrentStat);
        Assert.Equal(legal ? ScriptedMatchDriver.PLayerTurnStat.START : ScriptedMatchDriver.PLayerTurnStat.END, f.Driver.currentPlayerTurnStat);
    }

    /// <summary>
    /// The server's roll takes over a turn in which the player has rolled but not yet reported it.
    /// Window, timer and highlights must all go, since a leftover timer would send a 102 for a roll
    /// that is no longer the player's to report.
    /// </summary>
    [Fact]
    public void A_server_roll_for_the_local_seat_while_its_undo_window_is_open_closes_the_window_and_turns_the_pegs_off()
    {
        using var f = SeatFixture.Started(classic: false);
        var local = f.Local;
        var view = local.playerUI!;
        StartLocalTurn(f, SuperTurn(), 3, 10, -1, -1);
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        Assert.True(view.newUndoParent!.activeSelf);
        Assert.True(local.pegsList[0].isHighlighting);

        f.Driver.PushRoll(1, 4);
        Assert.True(f.Host.StepUntil(() => f.Driver.handedOver.Contains("ROLL 1"), 1));
        f.Host.Step();
        Assert.False(view.newUndoParent.activeSelf);
        Assert.False(view.shouldStartUndoTimer);
        Assert.All(local.pegsList, p => Assert.True(SeatFixture.IsIdle(p), $"peg {p.Id} should be off"));
        Assert.Equal(Player.ActionStat.AUTO_PEG_SELECTION, local.actionStat);
        f.Host.Advance(11f);
        Assert.Empty(f.Sent); // the roll is the server's: the seat reports nothing when the window's time would have ended

        // The server's move for the seat plays.
        f.Driver.PushMove(new PegMove { peerId = 1, actions = SeatFixture.Step(1, 10, 14).actions });
        f.Settle();
        Assert.Same(local.myPath[14], local.pegsList[1].currentTile);
        Assert.Equal(Player.PlayerStat.END_TURN, local.playerCurrentStat);
    }
}
