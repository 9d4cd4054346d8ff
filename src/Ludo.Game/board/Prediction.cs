namespace Ludo.Game.Board;

/// <summary>One legal move offered by the server: its steps in playing order, all on the first step's peg.</summary>
[Serializable]
public class Prediction
{
    public List<PegAction>? actions { get; set; }
}
