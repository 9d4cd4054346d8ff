using Ludo.Engine;
using Ludo.Game.Account;

namespace Ludo.Game.Analytics;

/// <summary>The held record of the match-start event; its property names are the SDK's parameter names.</summary>
public class MatchStartEventData
{
    /// <summary>The mode text of the screen that starts the match; the reachability status is appended when it is sent.</summary>
    public string? mode { get; set; }
    public int total_players { get; set; }

    /// <summary>The match's layout id.</summary>
    public string? board_id { get; set; }

    /// <summary>The backend match id ("" for offline play).</summary>
    public string? match_id { get; set; }

    /// <summary>The chosen block's entry fee in coins.</summary>
    public int entrycost { get; set; }

    /// <summary>"Classic" or "Super".</summary>
    public string? boardType { get; set; }

    public string? orientation { get; set; }
    public int total_turns { get; set; }
    public int sc_balance { get; set; }
    public int hc_balance { get; set; }
    public int tc_balance { get; set; }
    public int session_number { get; set; }
    public int player_level { get; set; }

    /// <summary>The coins taken as the entry fee.</summary>
    public int entry_fees_coins;
    public int entry_fees_gems;
    public int entry_fees_tickets;

    /// <summary>The participants' ids in seat order.</summary>
    public List<string> ParticipantIDs = new();

    /// <summary>The player as the match starts: level, wallet and session count, and the orientation as the event names it.</summary>
    public void TakePlayer(PlayerStats stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        orientation = "Potrait";
        player_level = stats.level;
        sc_balance = stats.coins;
        hc_balance = stats.gems;
        tc_balance = stats.tickets;
        session_number = PlayerPrefs.GetInt(SdkAnalytics.SessionCountKey, 0);
    }
}
