namespace Ludo.Game.Match;

/// <summary>One AI evaluation the server logged for a turn (opcode 112, JSON in key 1).</summary>
[Serializable]
public class AIResult
{
    public int peerId { get; set; }
    public int rolledNumber { get; set; }
    public int turnIndex { get; set; }
    public Result? result { get; set; }
}
