namespace Ludo.Game.Match;

/// <summary>The end point of one real-time session, copied from the current match at every connect.</summary>
[Serializable]
public class RTPlayer
{
    /// <summary>The match's whole-number port, as the match descriptor carries it.</summary>
    public double port { get; set; }
    public string host { get; set; } = "";
    public string accessToken { get; set; } = "";
}
