namespace Ludo.Game.Foundation;

/// <summary>When the current event starts.</summary>
public class StartDate
{
    public DateTime date { get; set; }
}
