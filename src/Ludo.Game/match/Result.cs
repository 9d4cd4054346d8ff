namespace Ludo.Game.Match;

/// <summary>The peg an AI evaluation chose, with the positions before and the candidate moves after.</summary>
[Serializable]
public class Result
{
    public int SelectedPegId { get; set; }
    public List<Before>? Before { get; set; }
    public List<After>? After { get; set; }
}
