namespace Ludo.Game.Foundation;

/// <summary>When the current event ends.</summary>
public class EndDate
{
    public DateTime date { get; set; }
}
