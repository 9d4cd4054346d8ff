namespace Ludo.Game.Analytics;

/// <summary>The board-art load report (opening and closing) of a match.</summary>
public class CloudLoadEventData
{
    public int board_id { get; set; }
    public string? mode { get; set; }
    public bool isRejoined { get; set; }
}
