namespace Ludo.Game.Board;

/// <summary>A move announced for a seat, which that seat replays.</summary>
[Serializable]
public class PegMove
{
    public int peerId { get; set; }
    public bool isAIAssistMove { get; set; }
    public List<PegAction>? actions { get; set; }
}
