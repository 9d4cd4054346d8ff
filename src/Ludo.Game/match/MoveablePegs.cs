namespace Ludo.Game.Match;

/// <summary>Peg ids that may move; no packet fills it yet.</summary>
[Serializable]
public class MoveablePegs
{
    public List<int> ids { get; set; } = new();
}
