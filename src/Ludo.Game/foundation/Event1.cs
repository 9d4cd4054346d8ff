namespace Ludo.Game.Foundation;

/// <summary>Sub-event 1 of the current event.</summary>
public class Event1
{
    public string? MinRW { get; set; }
}
