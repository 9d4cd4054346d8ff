using Ludo.Game.Board.Seat;
using Ludo.Game.Match;

namespace Ludo.Game.Board;

/// <summary>One seat's entry of a snapshot.</summary>
[Serializable]
public class Snap
{
    public int peerId { get; set; }
    public List<PegSnap>? pegs { get; set; }
    public int aiAssistCounter { get; set; }
    public MatchResult playerStat { get; set; }
    public int undoCounter { get; set; }

    /// <summary>The match's free undo (ticket mode) is still to be taken; null when the server did not say.</summary>
    public bool? freeUndo { get; set; }
    public List<RevengeCounterSnap>? RevengeCounter { get; set; }
}
