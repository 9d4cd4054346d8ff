using Ludo.Game.Board;
using Ludo.Game.Foundation;

namespace Ludo.Game.Tests.Board;

public class StepClassificationTests
{
    // A seat path where position 4 is a move-forward tile, 9 a move-back tile, 12 the seat's own entry portal and 15 another seat's.
    private static TileType? KindAt(int pos) => pos switch
    {
        4 => TileType.MOVEFRONT,
        9 => TileType.MOVEBACK,
        12 => TileType.TELEPORTPLAYER2IN,
        15 => TileType.TELEPORTPLAYER3IN,
        20 => TileType.RESET,
        >= 0 and < 57 => TileType.NORMAL,
        _ => null,
    };

    [Theory]
    [InlineData(false, 3, 8, PegStepKind.WalkForward)]
    [InlineData(false, 8, 5, PegStepKind.WalkBackward)]
    [InlineData(true, 0, 0, PegStepKind.Exit)]
    [InlineData(true, 7, 0, PegStepKind.Exit)] // a stale start position of a peg at home is not a reset
    [InlineData(true, 30, 5, PegStepKind.Exit)]
    [InlineData(false, 0, 0, PegStepKind.Exit)]
    [InlineData(false, 7, 0, PegStepKind.Reset)]
    [InlineData(false, 20, 0, PegStepKind.Reset)]
    [InlineData(false, 4, 7, PegStepKind.Slide)]
    [InlineData(false, 9, 7, PegStepKind.Slide)]
    [InlineData(false, 12, 30, PegStepKind.Teleport)]
    [InlineData(false, 15, 30, PegStepKind.WalkForward)] // another seat's portal is only a tile
    [InlineData(false, 11, 12, PegStepKind.WalkForward)] // walking onto the own portal is a walk; the teleport is the next step
    public void Each_step_is_read_in_the_agreed_order(bool atHome, int from, int to, PegStepKind expected)
    {
        var step = new PegAction { pegId = 2, currentTilePos = from, newTilePos = to };
        Assert.Equal(expected, PegStepReader.Classify(step, atHome, KindAt, TileType.TELEPORTPLAYER2IN));
    }

    [Fact]
    public void A_capturing_step_and_a_turn_record_survive_the_deep_copy()
    {
        var turn = new TurnSwitchData
        {
            peerId = 3,
            rolledNumber = 6,
            undoRolledNumber = 2,
            predictions = new List<Prediction>
            {
                new() { actions = new List<PegAction> { new() { pegId = 1, currentTilePos = 4, newTilePos = 10, playerToKillPeerId = 2, pegsToKill = new List<int> { 0, 3 } } } },
            },
        };
        var copy = ObjectCopier.Clone(turn);
        Assert.NotSame(turn, copy);
        Assert.Null(copy.undoPredictions); // absent stays absent
        var step = Assert.Single(Assert.Single(copy.predictions!).actions!);
        Assert.Equal((1, 4, 10, 2), (step.pegId, step.currentTilePos, step.newTilePos, step.playerToKillPeerId));
        Assert.Equal(new[] { 0, 3 }, step.pegsToKill);
        step.pegsToKill!.Add(1);
        Assert.Equal(2, turn.predictions[0].actions![0].pegsToKill!.Count);
        Assert.Equal(PegStepKind.Slide, PegStepReader.Classify(step, false, KindAt, TileType.TELEPORTPLAYER2IN));

        var snap = ObjectCopier.Clone(new SnapShot { id = 4, snap = new List<Snap> { new() { peerId = 1, pegs = new List<PegSnap> { new() { id = 0, index = -1 } } } } });
        Assert.Equal(-1, snap.snap![0].pegs![0].index);
    }
}
