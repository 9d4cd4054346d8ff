namespace Ludo.Game.Analytics;

/// <summary>A match that met the no-internet popup, and which of its buttons was pressed.</summary>
public class GamePlayNoNet
{
    public bool No_Internet_Popup { get; set; }

    /// <summary>"TRUE", "FALSE" or "".</summary>
    public string? Leave_Press { get; set; }

    /// <summary>"TRUE", "FALSE" or "".</summary>
    public string? Retry_Press { get; set; }
    public string? mode { get; set; }
}
