namespace Ludo.Game.Board;

/// <summary>One step of one peg, in positions on the acting seat's path (0 is its start tile).</summary>
[Serializable]
public class PegAction
{
    public int pegId { get; set; }
    public int currentTilePos { get; set; }
    public int newTilePos { get; set; }

    /// <summary>The seat whose pegs this step captures; read only when <see cref="pegsToKill"/> has entries.</summary>
    public int playerToKillPeerId { get; set; }

    public List<int>? pegsToKill { get; set; }
}
