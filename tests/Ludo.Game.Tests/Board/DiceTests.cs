/*
 * Checks that a roll shows one dice at the right corner, lands on the right face and reports
 * through its call back, and that a seat's new skin takes effect on its next roll. Scene builds a
 * DiceHandler with a landscape and a portrait dice at each corner, all from the d0 model. Tests
 * then roll and advance the host's clock in steps around the 0.6 second report time. The handler
 * keeps a single pending call back for all corners, which decides what overlapping rolls report.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board.Dice;
using Ludo.Game.Board.Seat;
using Ludo.Game.Content;
using Ludo.Game.Match;
using Ludo.Game.Store;

namespace Ludo.Game.Tests.Board;

public class DiceTests
{
    /// <summary>
    /// Portrait dice (the P names) are on layer 10 and landscape dice on layer 9, with the same
    /// four positions for both. Without a call to ChangeOrientation, a roll uses the portrait set.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = HeadlessHost.Start(1080, 1920);
        public readonly DiceHandler Dice;
        public readonly DiceAssetHandler Loader;
        public readonly Camera Cam;

        public Scene()
        {
            GameBundleTypes.EnsureRegistered();
            var cam = new GameObject("Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 0, -10);
            Cam = cam.AddComponent<Camera>();
            Loader = new GameObject("Loader").AddComponent<DiceAssetHandler>();
            GameObject? model = null;
            // The model arrives inside the call; the assertion below depends on that, and so do
            // the rigs made from it.
            Loader.Load3DDice("d0", b => model = b?.LoadAsset<GameObject>("dice_d0"));
            Assert.NotNull(model);
            var go = new GameObject("DiceHandler");
            Dice = go.AddComponent<DiceHandler>();
            Dice.dicesBL = DiceRig.Create("BL", new Vector3(-5, -9, 0), 9, model, go.transform);
            Dice.dicesTL = DiceRig.Create("TL", new Vector3(-5, 9, 0), 9, model, go.transform);
            Dice.dicesTR = DiceRig.Create("TR", new Vector3(5, 9, 0), 9, model, go.transform);
            Dice.dicesBR = DiceRig.Create("BR", new Vector3(5, -9, 0), 9, model, go.transform);
            Dice.dicesPBL = DiceRig.Create("PBL", new Vector3(-5, -9, 0), 10, model, go.transform);
            Dice.dicesPTL = DiceRig.Create("PTL", new Vector3(-5, 9, 0), 10, model, go.transform);
            Dice.dicesPTR = DiceRig.Create("PTR", new Vector3(5, 9, 0), 10, model, go.transform);
            Dice.dicesPBR = DiceRig.Create("PBR", new Vector3(5, -9, 0), 10, model, go.transform);
            Host.Step();
        }

        /// <summary>
        /// Goes by the model's own active flag. Used with Assert.Single, it proves both which dice
        /// is shown and that the others are hidden.
        /// </summary>
        public IEnumerable<Dice> Shown => Dice.All.Where(d => d!.diceObj!.gameObject.activeSelf).Select(d => d!);

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_roll_shows_its_face_at_its_corner_only_and_reports_once_after_0_6_seconds(int face)
    {
        using var s = new Scene();
        int calls = 0;
        s.Dice.RollDice(face, DiceHandler.DiceType.TOP_RIGHT, () => calls++);
        Assert.Same(s.Dice.dicesPTR, Assert.Single(s.Shown));
        // The time is checked from both sides: no report at 0.55 seconds, one at 0.65, and still
        // one at 1.65.
        s.Host.Advance(0.55f);
        Assert.Equal(0, calls);
        s.Host.Advance(0.1f);
        Assert.Equal(1, calls);
        s.Host.Advance(1f);
        Assert.Equal(1, calls);
        var cube = s.Dice.dicesPTR!.diceObj!.GetComponent<CubeRenderer>()!;
        // The table turns the index of the cube side facing the camera into its number, so index 3
        // means a 5. Opposite sides stand next to each other and add up to 7.
        Assert.Equal(face, new[] { 1, 6, 2, 5, 3, 4 }[cube.FrontFace(s.Cam)]);
    }

    /// <summary>
    /// The first roll would report at 0.6 and the second, started at 0.3, at 0.9. An empty log at
    /// 0.8 shows that the first wait was dropped, and at 0.95 only the second has reported.
    /// </summary>
    [Fact]
    public void A_second_roll_of_the_same_dice_replaces_the_first_report()
    {
        using var s = new Scene();
        var log = new List<string>();
        s.Dice.RollDice(2, DiceHandler.DiceType.BOTTOM_LEFT, () => log.Add("first"));
        s.Host.Advance(0.3f);
        s.Dice.RollDice(5, DiceHandler.DiceType.BOTTOM_LEFT, () => log.Add("second"));
        s.Host.Advance(0.5f);
        Assert.Empty(log);
        s.Host.Advance(0.15f);
        Assert.Equal(new[] { "second" }, log);
    }

    /// <summary>
    /// Another corner does not stop the first wait. The second roll replaces the pending call back,
    /// so the waits ending at 0.6 and 0.9 both run "second": a call back must cope with running
    /// twice in this case.
    /// </summary>
    [Fact]
    public void A_roll_at_another_corner_hides_the_first_dice_and_both_waits_call_the_pending_call_back()
    {
        using var s = new Scene();
        var log = new List<string>();
        s.Dice.RollDice(2, DiceHandler.DiceType.BOTTOM_LEFT, () => log.Add("first"));
        s.Host.Advance(0.3f);
        s.Dice.RollDice(4, DiceHandler.DiceType.TOP_LEFT, () => log.Add("second"));
        Assert.Same(s.Dice.dicesPTL, Assert.Single(s.Shown));
        s.Host.Advance(1f);
        Assert.Equal(new[] { "second", "second" }, log);
    }

    /// <summary>
    /// Cancelling drops only the report; it comes after the roll has begun, and the full second
    /// shows that no wait brings it back.
    /// </summary>
    [Fact]
    public void A_cancelled_call_back_never_runs_and_landscape_rolls_the_landscape_dice()
    {
        using var s = new Scene();
        int calls = 0;
        s.Dice.ChangeOrientation(true);
        s.Dice.RollDice(6, DiceHandler.DiceType.BOTTOM_RIGHT, () => calls++);
        Assert.Same(s.Dice.dicesBR, Assert.Single(s.Shown));
        s.Dice.CancelDiceRollCompleteCallback();
        s.Host.Advance(1f);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// A skin passes through three stages: LoadDice makes hidden models for both views, Set hands
    /// them to the corner's dice as newDiceObj, and the next roll turns newDiceObj into diceObj and
    /// hides the old model.
    /// </summary>
    [Fact]
    public void A_skin_shows_from_the_seats_next_roll_and_unknown_or_unsafe_ids_change_nothing()
    {
        using var s = new Scene();
        var seat = new GameObject("Seat").AddComponent<Player>();
        seat.diceType = DiceHandler.DiceType.BOTTOM_LEFT;
        seat.diceAssetHandler = s.Loader;
        seat.allDiceSO = AllDiceSO.CreateBuiltIn();
        var packets = new PacketRecorder();

        seat.LoadDice("d3"); // arrives before the dice handler: kept until Set, not drawn loose on the board
        Assert.NotNull(seat.myPDice);
        Assert.False(seat.myPDice!.activeSelf || seat.myLDice!.activeSelf);
        Assert.Null(s.Dice.dicesPBL!.newDiceObj);
        seat.Set(packets, s.Dice);
        Assert.Same(seat.myPDice!.transform, s.Dice.dicesPBL!.newDiceObj);
        Assert.Equal(10, seat.myPDice.layer);
        Assert.Equal(9, seat.myLDice!.layer);
        var before = s.Dice.dicesPBL.diceObj;
        // A roll without a call back is allowed.
        s.Dice.RollDice(3, DiceHandler.DiceType.BOTTOM_LEFT, null);
        Assert.Same(seat.myPDice.transform, s.Dice.dicesPBL.diceObj);
        Assert.False(before!.gameObject.activeSelf);
        Assert.Equal("d3_face1", seat.myPDice.GetComponent<CubeRenderer>()!.faces[0]!.name);

        seat.OnPlayerDiceChanged("d1");
        // Only the player's own change is sent; loading d3 above left no packet.
        Assert.Equal(new[] { "d1" }, packets.DiceIds);

        var current = seat.myPDice;
        AssetBundle? answer = null;
        s.Loader.Load3DDice("d99", b => answer = b);
        Assert.Null(answer);
        // An id containing a path is refused before it can name a file: the call back gets null
        // and the log says it is not a valid id.
        s.Loader.Load3DDice("../dices/d1", b => answer = b);
        Assert.Null(answer);
        seat.LoadDice("d99");
        // When loading fails the seat keeps the model it had, so its dice never goes missing.
        Assert.Same(current, seat.myPDice);
        Assert.Contains(s.Host.Errors, e => e.Contains("DICE RESULT iS NULL"));
        Assert.Contains(s.Host.Errors, e => e.Contains("not a valid id"));
    }

    /// <summary>
    /// Each row names the case, spoils the scene, and gives the roll and the corner. The match
    /// waits for the report, so a roll that cannot be shown must not swallow it.
    /// </summary>
    public static TheoryData<string, Action<DiceHandler>, int, DiceHandler.DiceType> RollsWithoutATumble => new()
    {
        { "the dice has no model", d => d.dicesPTR!.diceObj = null, 3, DiceHandler.DiceType.TOP_RIGHT },
        { "the dice has no face table", d => d.dicesPTR!.diceRotation.Clear(), 3, DiceHandler.DiceType.TOP_RIGHT },
        { "the number has no face", _ => { }, 7, DiceHandler.DiceType.TOP_RIGHT },
        // A corner with only the other view's dice rolls that one: only a corner with neither has nothing to roll.
        { "the corner has no dice", d => (d.dicesPBL, d.dicesBL) = (null, null), 2, DiceHandler.DiceType.BOTTOM_LEFT },
        { "the corner names no corner", _ => { }, 2, (DiceHandler.DiceType)9 },
    };

    [Theory]
    [MemberData(nameof(RollsWithoutATumble))]
    public void A_roll_that_cannot_tumble_still_reports_once_on_the_next_frame(string what, Action<DiceHandler> spoil, int roll, DiceHandler.DiceType corner)
    {
        using var s = new Scene();
        spoil(s.Dice);
        int calls = 0;
        s.Dice.RollDice(roll, corner, () => calls++);
        // The report waits for the next frame even though there is nothing to show, so callers can
        // rely on RollDice returning before their call back runs.
        Assert.True(calls == 0, what + ": the report comes on the next frame, not inside the call");
        s.Host.Step();
        Assert.True(calls == 1, what + ": the roll should have reported");
        // Longer than the usual 0.6 seconds, so an ordinary wait left running beside the early
        // report would be counted here.
        s.Host.Advance(1f);
        Assert.True(calls == 1, what + ": once");
        Assert.NotEmpty(s.Host.Errors);
    }
}
