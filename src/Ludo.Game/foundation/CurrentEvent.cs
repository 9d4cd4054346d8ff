namespace Ludo.Game.Foundation;

/// <summary>The current event in the reply to "metadataAccesss": its dates and the settings of its sub-events.</summary>
public class CurrentEvent
{
    public StartDate? start_date { get; set; }
    public EndDate? end_date { get; set; }
    public EventConfiguration? EventConfiguration { get; set; }
}
