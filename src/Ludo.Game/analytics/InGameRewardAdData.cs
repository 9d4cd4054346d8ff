namespace Ludo.Game.Analytics;

/// <summary>The in-match reward card that was picked after an ad.</summary>
public class InGameRewardAdData
{
    /// <summary>"coins", "gems" or "undo".</summary>
    public string? virtual_currency_name { get; set; }

    /// <summary>Which pick of the match this was.</summary>
    public int deck_click { get; set; }

    /// <summary>The reward amount.</summary>
    public int tc_balance { get; set; }
}
