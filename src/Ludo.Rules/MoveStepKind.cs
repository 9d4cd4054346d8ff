namespace Ludo.Rules;

/// <summary>What one step of a move does; a move record tells them apart the same way.</summary>
public enum MoveStepKind
{
    /// <summary>Out of home onto the start tile, on a six.</summary>
    Exit,

    /// <summary>Tile by tile along the seat path, by the roll.</summary>
    Walk,

    /// <summary>From a RESET tile back to the start tile.</summary>
    Reset,

    /// <summary>From a MOVEFRONT or MOVEBACK tile, by the board's steps.</summary>
    Slide,

    /// <summary>From the seat's own entry portal to its exit portal.</summary>
    Teleport,
}
