namespace Ludo.Game.Analytics;

/// <summary>A match that came back after the disconnect popup was shown.</summary>
public class GamePlayNoNetEventData
{
    public bool No_Internet_Popup { get; set; }
    public string Leave_Press { get; set; } = "";
    public string Retry_Press { get; set; } = "";
}
