namespace Ludo.Game.Foundation;

/// <summary>Sub-event 3 of the current event.</summary>
public class Event3
{
    public string? MinRW { get; set; }
}
