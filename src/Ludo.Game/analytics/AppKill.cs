namespace Ludo.Game.Analytics;

/// <summary>
/// The pause report: who, on which screen, in which match, with what balances. Plain fields, so the SDK
/// event carries no parameters; the record is kept between reports.
/// </summary>
public class AppKill
{
    public string match_id = "";
    public string auth_id = "";
    public string screen_name = "";
    public string betblock_id = "";
    public string mode = "";
    public int undo_used;
    public string board_id = "";
    public int Player_Level;

    /// <summary>True when the app goes to the background.</summary>
    public bool status;
    public int sc_balance;
    public int hc_balance;
    public int tc_balance;
}
