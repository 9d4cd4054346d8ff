namespace Ludo.Game.Foundation;

/// <summary>The settings of the current event's three sub-events.</summary>
public class EventConfiguration
{
    public Event1? Event1 { get; set; }
    public Event2? Event2 { get; set; }
    public Event3? Event3 { get; set; }
}
