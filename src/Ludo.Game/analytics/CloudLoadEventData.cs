namespace Ludo.Game.Analytics;

/// <summary>The board-art load report (opening and closing) of a match.</summary>
public class CloudLoadEventData
{
    public int board_id { get; set; }
    public string cloud_status { get; set; } = "";
    public string? mode { get; set; }
    public int connectionAttemptCount { get; set; }
    public string rtSessionConnectionTime { get; set; } = "";
    public float rtSessionStartTime { get; set; }
    public float cloud_loading_time { get; set; }
    public bool isRejoined { get; set; }

    /// <summary>"" or the disconnect popup's button: "retry" or "leave".</summary>
    public string noNetworkPopupChoice { get; set; } = "";
}
