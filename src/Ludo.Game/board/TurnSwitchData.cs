namespace Ludo.Game.Board;

/// <summary>The start of one turn: whose turn, the rolled number, the undo's number, and the legal moves for each.</summary>
[Serializable]
public class TurnSwitchData
{
    public int peerId { get; set; }
    public int rolledNumber { get; set; }
    public int undoRolledNumber { get; set; }
    public int aiAssistCounter { get; set; }

    /// <summary>The legal moves for <see cref="rolledNumber"/>; absent when the packet had none.</summary>
    public List<Prediction>? predictions { get; set; }

    /// <summary>The legal moves for <see cref="undoRolledNumber"/>; absent when the packet had none.</summary>
    public List<Prediction>? undoPredictions { get; set; }
}
