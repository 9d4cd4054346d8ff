using Ludo.Game.Board;

namespace Ludo.Game.Tests.Board;

/// <summary>The steps the rules compute, sent as move records, read back as the same kinds on the seat.</summary>
public class RulesRecordTests
{
    private static readonly TileLayout Board = new(new BoardGeometry(6),
    [
        new(9, TileType.RESET), new(11, TileType.MOVEFRONT), new(20, TileType.MOVEBACK), new(24, TileType.CHANCE),
        new(30, TileType.TELEPORTPLAYER1IN), new(5, TileType.TELEPORTPLAYER1OUT),
        new(40, TileType.TELEPORTPLAYER2IN), new(45, TileType.TELEPORTPLAYER2OUT), new(3, TileType.MOVEBACK),
    ], 3, 4);

    [Theory]
    // seat (0 on seat path 1, 1 on seat path 3), the peg's position (-1 home), roll -> the step kinds as the seat reads them
    [InlineData(0, -1, 6, "Exit")]
    [InlineData(0, 3, 4, "WalkForward")]
    [InlineData(0, 5, 3, "WalkForward Reset")]
    [InlineData(0, 7, 3, "WalkForward Slide")]
    [InlineData(0, 15, 4, "WalkForward Slide")]
    [InlineData(0, 26, 3, "WalkForward Teleport")]
    [InlineData(0, 20, 3, "WalkForward")]
    [InlineData(1, 10, 3, "WalkForward Teleport")]
    [InlineData(1, 48, 6, "WalkForward")]
    public void A_move_of_the_rules_reads_back_step_for_step(int seat, int at, int roll, string kinds)
    {
        var position = new GamePosition(Board, [1, 3]).WithPeg(seat, 0, at);
        var move = Assert.Single(MoveRules.LegalMoves(position, seat, roll), m => m.Peg == 0);
        int path = position.PathOf(seat);
        var read = new List<PegStepKind>();
        bool atHome = at == GamePosition.Home;
        foreach (var step in move.Steps)
        {
            var action = new PegAction { pegId = 0, currentTilePos = Math.Max(step.From, 0), newTilePos = step.To };
            read.Add(PegStepReader.Classify(action, atHome, i => Board.Geometry.IsOnPath(i) ? Board.KindOnPath(path, i) : null,
                TileLayout.EntryPortalOf(seat + 1)));
            atHome = false;
        }
        Assert.Equal(kinds, string.Join(" ", read));
        Assert.All(move.Steps.Zip(read), s => Assert.Equal(Expected(s.First.Kind), s.Second));
    }

    [Fact]
    public void A_back_slide_onto_the_start_tile_reads_as_a_reset_to_the_same_tile()
    {
        // The seat tells a reset by its target 0 before it looks at the tile; the peg ends on its start tile either way.
        var position = new GamePosition(Board, [1, 3]).WithPeg(0, 0, 0);
        var move = Assert.Single(MoveRules.LegalMoves(position, 0, 2));
        Assert.Equal((MoveStepKind.Slide, 2, 0), (move.Steps[1].Kind, move.Steps[1].From, move.Steps[1].To));
        var action = new PegAction { currentTilePos = 2, newTilePos = 0 };
        Assert.Equal(PegStepKind.Reset, PegStepReader.Classify(action, false, i => Board.KindOnPath(1, i), TileType.TELEPORTPLAYER1IN));
    }

    private static PegStepKind Expected(MoveStepKind kind) => kind switch
    {
        MoveStepKind.Exit => PegStepKind.Exit,
        MoveStepKind.Reset => PegStepKind.Reset,
        MoveStepKind.Slide => PegStepKind.Slide,
        MoveStepKind.Teleport => PegStepKind.Teleport,
        _ => PegStepKind.WalkForward,
    };
}
