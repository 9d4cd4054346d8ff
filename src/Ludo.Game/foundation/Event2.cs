namespace Ludo.Game.Foundation;

/// <summary>Sub-event 2 of the current event.</summary>
public class Event2
{
    public string? MinRW { get; set; }
}
