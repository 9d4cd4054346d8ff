/*
 * Plays scripted turns in an online match and checks which hint bubbles show and how far
 * ftueStepCount has moved. HintMatch builds a headless host, a seat stage and the hint handler for
 * a chosen tutorial progress; a test then starts a turn, rolls, taps a peg and settles, in that
 * order, looking at the bubbles in between. The last two tests build their own host, one to watch
 * the stage before its match arrives, the other to call the handler directly. Progress is kept in
 * PlayerPrefs, while two switches are static and are cleared again by whoever sets them.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Board.Tutorial;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Tests.Seat;

namespace Ludo.Game.Tests.Tutorial;

/// <summary>The in-match hints in a scripted online match: shown and advanced by the player's actions only while they are due.</summary>
public class InMatchHintTests
{
    private sealed class HintMatch : IDisposable
    {
        public HeadlessHost Host { get; }
        public SeatStage Stage { get; }
        public PassiveTutorialHandler Hints { get; }
        public GameObject OrientationButton { get; }

        /// <summary>
        /// The progress is stored before the stage and the handler exist, and the handler and its
        /// button are attached before Init, so that all is in place when the board is built. In
        /// these tests a progress of 2 makes the hints due; 0, 1 and 3 do not.
        /// </summary>
        public HintMatch(int tutorialProgress)
        {
            Host = HeadlessHost.Start(1080, 1920);
            GameKeys.isClassicSelected = true;
            FoundationServices.EnsureCreated();
            PlayerPrefs.SetInt(GameKeys.TUTORIAL_COMPLETE, tutorialProgress);
            Stage = SeatStage.Create();
            Hints = PassiveTutorialHandler.Create(Stage.Canvas.transform);
            OrientationButton = GameObject.CreateWithRect("OrientationButton", Stage.Canvas.transform);
            Hints.orientationButton = OrientationButton;
            Stage.Setup.passiveTutorialHandler = Hints;
            Stage.Setup.Init(SeatFixture.Match(4, 0), PlayerColor.RED, Stage.OnBoardInitComplete);
            // Reports the set-up's own reason at once; otherwise a board that was not built would
            // surface as an unexplained failure in a later step.
            Assert.True(Stage.Setup.isBoardBuilt, Stage.Setup.failureReason);
            Host.Step(2);
        }

        public Player Local => Stage.Driver.GetLocalPlayer()!;

        /// <summary>
        /// A hint that was never created counts as not shown, and so does one under an inactive
        /// parent.
        /// </summary>
        public bool Shows(GameObject? hint) => hint != null && hint.activeInHierarchy;

        /// <summary>
        /// Gives peer 1, the local player, a turn with the pegs at the given positions and waits up
        /// to a second for it to begin. The roll and the allowed moves are fixed here, before Roll
        /// taps the button.
        /// </summary>
        public void StartLocalTurn(int roll, List<Prediction> moves, params int[] pegs)
        {
            Stage.Driver.PushTurnPacket(SeatFixture.Snapshot((1, pegs)), new TurnSwitchData { peerId = 1, rolledNumber = roll, predictions = moves });
            Assert.True(Host.StepUntil(() => Local.playerCurrentStat == Player.PlayerStat.TURN, 1));
            Host.Step();
        }

        public void Roll()
        {
            Host.TapControl(SeatViewBuilder.RollButtonName(0));
            Host.Advance(0.7f);
        }

        public void TapPeg(int id) => Host.Tap(Local.pegsList[id].pegClick!.gameObject.transform.GetPath());

        /// <summary>
        /// Fails unless the driver is idle and the local turn over within five seconds, so that the
        /// next turn is not pushed into an unfinished move.
        /// </summary>
        public void Settle() => Assert.True(Host.StepUntil(() => Stage.Driver.IsIdle && Local.playerCurrentStat != Player.PlayerStat.TURN, 5));

        public void Dispose()
        {
            GameKeys.isClassicSelected = false;
            Host.Dispose();
        }
    }

    /// <summary>
    /// Both moves fit a roll of 3: peg 0 goes from 2 to 5, peg 1 from 10 to 13. With two of them
    /// the player has a choice, which the tap-a-peg bubble waits for.
    /// </summary>
    private static List<Prediction> TwoChoices() => new() { SeatFixture.Step(0, 2, 5), SeatFixture.Step(1, 10, 13) };

    /// <summary>
    /// Over four turns the count goes from 0 to 4: the first roll, the first chosen move, the
    /// second one, and the roll after it. The first turn offers no move and leaves the count at 1,
    /// so the peg hint is still due in the second.
    /// </summary>
    [Fact]
    public void Hints_due_show_roll_a_six_at_the_first_local_turn_and_tap_a_peg_at_the_first_choice_each_going_with_the_action()
    {
        using var m = new HintMatch(tutorialProgress: 2);
        var h = m.Hints;
        Assert.False(m.OrientationButton.activeSelf);
        Assert.False(m.Shows(h.rollSixT));

        // A first turn whose roll leaves nothing to move: the tap-a-peg bubble waits.
        m.StartLocalTurn(4, new List<Prediction>(), -1, -1, -1, -1);
        Assert.True(m.Shows(h.rollSixT));
        Assert.Equal(0, h.ftueStepCount);
        m.Roll();
        Assert.Equal(1, h.ftueStepCount);
        // The count moves with the roll, but the bubble needs BubbleTime to go, so its absence is
        // checked only after that.
        m.Host.Advance(PassiveTutorialHandler.BubbleTime + 0.05f);
        Assert.False(m.Shows(h.rollSixT));
        m.Settle();
        Assert.False(m.Shows(h.clickPegT));
        Assert.Equal(1, h.ftueStepCount);

        // The next turn has two pegs to choose from: the bubble shows at the choice and goes when the move is done.
        m.StartLocalTurn(3, TwoChoices(), 2, 10, -1, -1);
        Assert.False(m.Shows(h.rollSixT));
        m.Roll();
        Assert.True(m.Shows(h.clickPegT));
        m.TapPeg(1);
        m.Settle();
        Assert.Equal(2, h.ftueStepCount);
        m.Host.Advance(PassiveTutorialHandler.BubbleTime + 0.05f);
        Assert.False(m.Shows(h.clickPegT));

        // Later steps pass without a bubble: the next choice and move, then the roll after it.
        m.StartLocalTurn(3, TwoChoices(), 5, 13, -1, -1);
        m.Roll();
        m.TapPeg(0);
        m.Settle();
        Assert.Equal(3, h.ftueStepCount);
        m.StartLocalTurn(2, new List<Prediction>(), -1, -1, -1, -1);
        m.Roll();
        m.Settle();
        Assert.Equal(4, h.ftueStepCount);
        Assert.DoesNotContain(new[] { h.rollSixT, h.clickPegT, h.clickToMovePegT, h.bonusRollT }, m.Shows);
    }

    /// <summary>
    /// Plays the same choice of pegs that raises a bubble at progress 2; here neither the roll nor
    /// the move may change the count.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void No_hint_shows_and_the_orientation_button_stays_when_hints_are_not_due(int progress)
    {
        using var m = new HintMatch(progress);
        var h = m.Hints;
        Assert.True(m.OrientationButton.activeSelf);
        m.StartLocalTurn(3, TwoChoices(), 2, 10, -1, -1);
        Assert.False(m.Shows(h.rollSixT));
        m.Roll();
        Assert.False(m.Shows(h.clickPegT));
        m.TapPeg(0);
        m.Settle();
        Assert.Equal(0, h.ftueStepCount);
        Assert.False(m.Shows(h.rollSixT) || m.Shows(h.clickPegT));
    }

    [Fact]
    public void A_first_frame_in_the_match_scene_never_starts_the_tutorial_even_for_a_new_player_whose_match_comes_later()
    {
        using var host = HeadlessHost.Start(1080, 1920);
        FoundationServices.EnsureCreated();
        PlayerPrefs.SetInt(GameKeys.TUTORIAL_COMPLETE, 0);
        var data = TutorialDataSO.Shared;
        // Shared outlives the host, so the finally block clears the switch even when an assertion
        // fails, or later tests would start with it on.
        data.shouldOnBoard = true;
        try
        {
            var stage = SeatStage.Create();
            host.Step(3); // the set-up's first frame passes before the match arrives
            Assert.False(stage.Setup.isBoardBuilt, "the match scene built a tutorial board");
            stage.Setup.Init(SeatFixture.Match(4, 0), PlayerColor.RED, stage.OnBoardInitComplete);
            Assert.True(stage.Setup.isBoardBuilt && stage.Setup.isTutorialComplete);
            Assert.Equal(4, stage.Driver.players.Count);
        }
        finally
        {
            data.shouldOnBoard = false;
        }
    }

    [Fact]
    public void Hide_twice_advances_once_and_the_voice_hint_hides_after_five_seconds_unless_hidden_earlier()
    {
        using var host = HeadlessHost.Start(1080, 1920);
        var canvas = UiTheme.CreateCanvas("MatchCanvas");
        var h = PassiveTutorialHandler.Create(canvas.transform);
        host.Step();
        h.ShowPassiveFTUE();
        h.HidePassiveFTUE();
        // The bubble is already hidden, so this call must not count a second step.
        h.HidePassiveFTUE();
        Assert.Equal(1, h.ftueStepCount);

        h.ShowVoiceTutorial();
        Assert.Equal(1, PlayerPrefs.GetInt(GameKeys.VOICE_PASSIVE_TUTORIAL_COMPLETED, 0));
        host.Advance(PassiveTutorialHandler.VoiceHintSeconds - 0.5f);
        Assert.True(h.voiceChatToggleT!.activeSelf);
        // Covers the half second left on the timer and the closing time after it.
        host.Advance(0.5f + PassiveTutorialHandler.BubbleTime + 0.1f);
        Assert.False(h.voiceChatToggleT.activeSelf);
        Assert.Equal(-1, h.voiceHideTweenId);

        h.ShowVoiceTutorial();
        // The id is copied before the early hide, as the field need not hold it afterwards; that
        // very timer has to be cancelled.
        int timer = h.voiceHideTweenId;
        host.Advance(1f);
        h.HideVoiceTutorial();
        Assert.False(Tween.IsTweening(timer));
        host.Advance(PassiveTutorialHandler.BubbleTime + 0.1f);
        Assert.False(h.voiceChatToggleT.activeSelf);
        Assert.Equal(1, h.ftueStepCount);
    }
}
