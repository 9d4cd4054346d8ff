namespace Ludo.Game.Analytics;

/// <summary>The held record of the play-button analytics event: what the player chose and whether the funds were short.</summary>
public class PlayButtonClickEventData
{
    /// <summary>"Classic" or "Super".</summary>
    public string? boardType { get; set; }

    public int entryCost { get; set; }
    public string? isRejoined { get; set; }

    /// <summary>"low_coins", "low_tickets" or "" when the funds were enough.</summary>
    public string? lowTicketOrCoin { get; set; }

    public string? pegColor { get; set; }

    /// <summary>The seat count followed by "_P".</summary>
    public string? mode { get; set; }
}
