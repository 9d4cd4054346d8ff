namespace Ludo.Game.Board;

/// <summary>
/// Reads one step of a move record. A peg at home always leaves home, whatever the record's start
/// position says (a peg in the yard cannot be reset); then a step to 0 from further on is a reset,
/// a step to 0 is an exit; then the kind of the start tile decides slides and teleports; the rest are walks.
/// </summary>
public static class PegStepReader
{
    /// <param name="action">The step.</param>
    /// <param name="pegAtHome">The peg stands on no tile.</param>
    /// <param name="kindAt">The kind of the tile at a seat-path position, or none when there is no such tile.</param>
    /// <param name="ownEntryPortal">The kind of the seat's own entry portal (TELEPORTPLAYERkIN).</param>
    public static PegStepKind Classify(PegAction action, bool pegAtHome, Func<int, TileType?> kindAt, TileType ownEntryPortal)
    {
        if (pegAtHome) return PegStepKind.Exit;
        if (action.newTilePos == 0 && action.currentTilePos > 0) return PegStepKind.Reset;
        if (action.newTilePos == 0) return PegStepKind.Exit;
        var start = kindAt(action.currentTilePos);
        if (start is TileType.MOVEFRONT or TileType.MOVEBACK) return PegStepKind.Slide;
        if (start == ownEntryPortal) return PegStepKind.Teleport;
        return action.newTilePos >= action.currentTilePos ? PegStepKind.WalkForward : PegStepKind.WalkBackward;
    }

    /// <summary>Classify against a seat path (the tiles a seat's pegs walk, start tile first).</summary>
    public static PegStepKind Classify(PegAction action, bool pegAtHome, IReadOnlyList<TileData> path, TileType ownEntryPortal) =>
        Classify(action, pegAtHome, i => i >= 0 && i < path.Count ? path[i].MyType : null, ownEntryPortal);
}
