namespace Ludo.Game.Board;

/// <summary>A snapshot of the board: an id and one entry per seat.</summary>
[Serializable]
public class SnapShot
{
    public int id { get; set; }
    public List<Snap>? snap { get; set; }
}
