namespace Ludo.Game.Analytics;

/// <summary>The held record of the match-complete event; the seat adds to its counters during the match.</summary>
public class MatchCompleteEventData
{
    public bool IsRejoined { get; set; }

    /// <summary>The mode text of the match start, without the status that is appended when it is sent.</summary>
    public string? mode { get; set; }
    public string? match_id { get; set; }
    public string? board_id { get; set; }
    public string? color_selected { get; set; }
    public int total_players { get; set; }
    public int no_of_bots { get; set; }
    public int time_to_complete_in_secs { get; set; }
    public int tc_balance { get; set; }
    public int? losestreak { get; set; }
    public int? winstreak { get; set; }
    public int total_chats_sent { get; set; }
    public int total_chat_recieved { get; set; }
    public int no_of_assists_used { get; set; }
    public int time_to_matchmake { get; set; }
    public int total_turns { get; set; }
    public int sc_balance { get; set; }
    public int hc_balance { get; set; }
    public int session_number { get; set; }
    public int player_level { get; set; }
    public int totalundos { get; set; }
    public int turn_to_first_undo { get; private set; }
    public int death_count { get; set; }
    public int killed_count { get; set; }

    /// <summary>Landings on special tiles.</summary>
    public int total_interactions_with_elements;

    /// <summary>"WIN", "LOSE", "USER_QUIT", "OUT_OF_AUTO_MOVES" or "Kill".</summary>
    public string? match_result { get; set; }
    public int dice_inventory_click { get; set; }

    public int reward_coins;
    public int reward_gems;
    public int reward_tickets;
    public List<string> ParticipantIDs = new();
}
