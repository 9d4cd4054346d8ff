namespace Ludo.Game.Analytics;

/// <summary>The board's opening report of a match (also sent from the disconnect popup).</summary>
public class CloudLoadEventDataOpen
{
    public string? board_id { get; set; }
    public string? cloud_status { get; set; }
    public string? mode { get; set; }
    public int connectionAttemptCount { get; set; }
    public string? rtSessionConnectionTime { get; set; }
    public float rtSessionStartTime { get; set; }
    public float cloud_loading_time { get; set; }
    public bool isRejoined { get; set; }

    /// <summary>"" or the disconnect popup's button: "retry" or "leave".</summary>
    public string? noNetworkPopupChoice { get; set; }
}
