namespace Ludo.Game.Board.Seat;

/// <summary>A revenge count of a snapshot: the seat's peer id and its count.</summary>
[Serializable]
public class RevengeCounterSnap
{
    public int id { get; set; }
    public int revengeCount { get; set; }
}
