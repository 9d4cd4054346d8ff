namespace Ludo.Game.Match;

/// <summary>A roll the server announces for a seat (opcode 103).</summary>
[Serializable]
public class OpponentRoll
{
    public int peerId { get; set; }
    public int rolledNumber { get; set; }
}
