using Ludo.Engine;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation;
using Ludo.Game.Match;
using Ludo.Server.Match;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// The seats' dice in "MatchBoard" against the real server's room: the local seat's roll in its box,
/// a skin picked during the match (shown, announced to the other device) and a skin announced by the
/// other device (taken when the dice catalogue has it, refused otherwise).
/// </summary>
public sealed class MatchDiceTests : IDisposable
{
    private readonly MatchBoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>The face numbers of the cube's faces in its face order (front, back, up, down, right, left).</summary>
    private static readonly int[] FaceNumbers = [1, 6, 2, 5, 3, 4];

    private static Ludo.Game.Board.Dice.Dice BoxDice(Player seat) => seat.playerUI!.diceBox!.dice!;

    private static CubeRenderer Cube(Ludo.Game.Board.Dice.Dice dice) => dice.diceObj!.GetComponentInChildren<CubeRenderer>(true)!;

    /// <summary>The skin of a dice model, read from its face pictures ("d2_face1" is skin d2).</summary>
    private static string SkinOf(GameObject model) => model.GetComponentInChildren<CubeRenderer>(true)!.faces[0]!.name.Split('_')[0];

    /// <summary>The face the seat's box shows towards the player.</summary>
    private static int FaceUp(Player seat) => FaceNumbers[Cube(BoxDice(seat)).FrontFace(Camera.main!)];

    /// <summary>The skin the seat's box draws.</summary>
    private static string SkinShown(Player seat) => SkinOf(BoxDice(seat).diceObj!.gameObject);

    private void PlayUntilPlay()
    {
        var manager = _f.Manager!;
        Assert.True(_f.RunUntil(() => manager.gameplayStat == GameplayManager.GameplayStat.PLAY && !manager.cloudClickBlocker!.activeSelf, 30),
            "play should begin: " + manager.gameplayStat);
    }

    [Fact]
    public void In_a_two_seat_match_the_local_dice_keeps_its_roll_in_its_box_after_the_turn_until_the_opponent_rolls()
    {
        var setup = MatchBoardFixture.Setup(2);
        var room = _f.Server.Services.Matches.Open(setup, seed: 7);
        _f.Play(MatchBoardFixture.Descriptor(setup, room, "me"));
        PlayUntilPlay();
        var local = _f.Handler.GetLocalPlayer()!;
        var opponent = _f.Handler.players.Single(p => !p.isLocal);
        Assert.Same(_f.Handler.diceHandler!.DiceAt(local.diceType, false), BoxDice(local));

        int? rolled = null;
        int turnsSeen = 0, framesAfterTurn = 0;
        bool Watch()
        {
            if (local.playerCurrentStat == Player.PlayerStat.TURN && local.actionStat == Player.ActionStat.DICE_ROLL_INPUT) rolled = null;
            else if (local.playerCurrentStat == Player.PlayerStat.TURN && local.actionStat == Player.ActionStat.DICE_ROLL) rolled = local.turnData!.rolledNumber;
            else if (rolled is { } n && local.playerCurrentStat != Player.PlayerStat.TURN)
            {
                if (opponent.actionStat == Player.ActionStat.DICE_ROLL)
                {
                    // The next roll on the board takes the box's dice away.
                    Assert.False(local.playerUI!.diceBox!.ShowsDice, "the opponent's roll should put the local dice away");
                    Assert.True(opponent.playerUI!.diceBox!.ShowsDice);
                    rolled = null;
                    turnsSeen++;
                }
                else
                {
                    Assert.True(local.playerUI!.diceBox!.ShowsDice, $"after its roll of {n} the local box should show the dice ({local.playerCurrentStat}, opponent {opponent.playerCurrentStat})");
                    Assert.Equal(n, FaceUp(local));
                    framesAfterTurn++;
                }
            }
            return turnsSeen >= 3;
        }

        Assert.True(_f.RunUntil(Watch, 240, _f.PlayLocalSeat), "three local turns and the opponent's rolls after them: " + string.Join(" ", _f.Handler.handedOver.TakeLast(8)));
        Assert.True(framesAfterTurn > 0);
    }

    [Fact]
    public void A_skin_picked_during_the_match_shows_on_the_local_dice_and_reaches_the_other_device_whose_skins_change_its_seat()
    {
        var setup = MatchBoardFixture.Setup(2, "you");
        var room = _f.Server.Services.Matches.Open(setup, seed: 7);
        using var other = new OtherDevice(room, 1);
        var heard = new List<(int sender, string? dice)>();
        other.Codec.onDiceChangetMessageRecieved += d => heard.Add((d.senderPeerId, d.diceId));
        _f.Play(MatchBoardFixture.Descriptor(setup, room, "me"));
        PlayUntilPlay();
        Assert.True(other.Ready);
        var local = _f.Handler.GetLocalPlayer()!;
        var seat2 = _f.Handler.GetPlayerByPeerId(2)!;
        // No skin was ever chosen: both dice are the board's own.
        Assert.Null(GameSetup.instance!.CurrentDiceId);
        Assert.Null(local.myPDice);

        // Picked in the in-match store: written, loaded for the local seat's dice, announced.
        GameSetup.instance.CurrentDiceId = "d2";
        Assert.Equal("d2", PlayerPrefs.GetString(GameKeys.CURRENT_DICE_ID));
        var skin = local.myPDice!;
        Assert.Same(skin.transform, BoxDice(local).newDiceObj);
        _f.Deliver(() => heard.Contains((1, "d2")), "our skin on the other device");

        // The next roll of the local seat shows it in its box, and it stays after the turn.
        Assert.True(_f.RunUntil(() => local.playerCurrentStat == Player.PlayerStat.TURN && local.actionStat == Player.ActionStat.DICE_ROLL, 120, _f.PlayLocalSeat),
            "the local seat should roll");
        Assert.Same(skin.transform, BoxDice(local).diceObj);
        Assert.True(_f.RunUntil(() => local.playerCurrentStat != Player.PlayerStat.TURN, 30, _f.PlayLocalSeat));
        Assert.True(local.playerUI!.diceBox!.ShowsDice);
        Assert.Equal("d2", SkinShown(local));

        // The other device's skin goes to its seat.
        other.Codec.ChangeDice("d3");
        _f.Deliver(() => seat2.myPDice is { } m && BoxDice(seat2).newDiceObj == m.transform, "the other device's skin");
        var theirs = seat2.myPDice!;
        Assert.Equal("d3", SkinOf(theirs));

        // Ids the dice catalogue does not have are refused with a log, whatever they look like; the seat keeps its skin.
        foreach (var bad in new[] { "d99", "../dices/d1", "" })
        {
            int before = _f.Host.Errors.Count(e => e.Contains("refused the dice skin"));
            other.Codec.ChangeDice(bad);
            _f.Deliver(() => _f.Host.Errors.Count(e => e.Contains("refused the dice skin")) > before, $"the refusal of '{bad}'");
        }
        Assert.Same(theirs, seat2.myPDice);
        Assert.Same(theirs.transform, BoxDice(seat2).newDiceObj);
        Assert.Contains(_f.Host.Errors, e => e.Contains("refused the dice skin 'd99'") && e.Contains("peer 2"));
        // Our own skin is untouched by theirs.
        Assert.Same(skin, local.myPDice);
    }
}
