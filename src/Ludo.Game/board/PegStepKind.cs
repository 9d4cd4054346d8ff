namespace Ludo.Game.Board;

/// <summary>How a seat plays one step of a move record.</summary>
public enum PegStepKind
{
    /// <summary>Out of the yard onto the tile at the new position.</summary>
    Exit,
    /// <summary>Back along the seat path to the start tile.</summary>
    Reset,
    /// <summary>The slide a move-forward or move-back tile causes.</summary>
    Slide,
    /// <summary>Through the seat's own entry portal.</summary>
    Teleport,
    WalkForward,
    WalkBackward,
}
