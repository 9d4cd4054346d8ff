namespace Ludo.Game.Analytics;

/// <summary>The board's closing report of a match.</summary>
public class CloudLoadEventDataClose
{
    public string? board_id { get; set; }
    public string? cloud_status { get; set; }
    public string? mode { get; set; }
    public float cloud_loading_time { get; set; }
    public bool isRejoined { get; set; }
}
