namespace Ludo.Game.Match;

/// <summary>A seat's result (opcode 115): 2 means the seat left, 0 with rank 1 that it won.</summary>
[Serializable]
public class OpponentMatchResult
{
    public int peerId { get; set; }
    public int matchResult { get; set; }
    public int rank { get; set; }
}
