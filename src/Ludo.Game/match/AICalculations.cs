namespace Ludo.Game.Match;

/// <summary>The AI evaluations of a match as they are written to a file.</summary>
[Serializable]
public class AICalculations
{
    public List<AIResult> calculations { get; set; } = new();
}
