namespace Ludo.Game.Analytics;

/// <summary>The held record of the match-start analytics event.</summary>
public class MatchStartEventData
{
    public string? mode { get; set; }
    public int total_players { get; set; }
    public string? board_id { get; set; }
    public string? match_id { get; set; }

    /// <summary>The chosen block's entry fee in coins.</summary>
    public int entrycost { get; set; }

    /// <summary>"Classic" or "Super".</summary>
    public string? boardType { get; set; }

    public string? orientation { get; set; }
    public int player_level { get; set; }
    public int sc_balance { get; set; }
    public int hc_balance { get; set; }
    public int tc_balance { get; set; }
    public int session_number { get; set; }

    /// <summary>The coins taken as the entry fee.</summary>
    public int entry_fees_coins;

    /// <summary>The participants' ids in seat order.</summary>
    public List<string> ParticipantIDs = new();
}
