using Ludo.Engine;
using Ludo.Game.Account;

namespace Ludo.Game.Analytics;

/// <summary>
/// Which screen the player was on when the app went to the background: screens and popups push their
/// names when they open and remove them when they close, and a pause becomes an App_Kill report naming
/// the top one. Two-seat online matches also report where every peg stood. Nothing here feeds back
/// into the game, and nothing here throws into it.
/// </summary>
public class GameQuitAnalytics : Behaviour
{
    private static GameQuitAnalytics? s_instance;

    static GameQuitAnalytics() => EngineLoop.RunStarted += static () =>
    {
        s_instance = null;
        Mode = "";
        BetBlockID = "";
        MatchId_ID = "";
    };

    /// <summary>The lobby entry the player picked ("Lobby_2P", "Lobby_4P"); the lobby empties it when it is enabled.</summary>
    public static string Mode = "";

    /// <summary>Held for the report but never set by the game, so reports carry "".</summary>
    public static string BetBlockID = "";

    /// <summary>Held but never set by the game.</summary>
    public static string MatchId_ID = "";

    /// <summary>The screen names, the last one on top.</summary>
    public readonly List<string> CurrentScreen = new();

    /// <summary>
    /// The one copy, kept across scene loads. Made on first use, so that the first screen that reports
    /// (the splash screen at its start) always finds it.
    /// </summary>
    public static GameQuitAnalytics instance
    {
        get
        {
            if (s_instance == null)
            {
                var go = new GameObject(nameof(GameQuitAnalytics));
                s_instance = go.AddComponent<GameQuitAnalytics>();
            }
            return s_instance!;
        }
    }

    protected override void Awake()
    {
        if (s_instance != null && !ReferenceEquals(s_instance, this))
        {
            Destroy(gameObject);
            return;
        }
        s_instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    public void AddScreen(string screenName)
    {
        if (CurrentScreen.Count > 0 && CurrentScreen[^1] == screenName)
        {
            Debug.Log("Already exist this screen at top leve");
            return;
        }
        CurrentScreen.Add(screenName);
        Debug.Log("AddScreen  : " + screenName);
    }

    public void RemoveScreen(bool removeAll)
    {
        Debug.Log("RemoveScreen : " + (removeAll ? "True" : "False"));
        if (removeAll)
        {
            CurrentScreen.Clear();
            return;
        }
        if (CurrentScreen.Count > 0) CurrentScreen.RemoveAt(CurrentScreen.Count - 1);
        LogRemaining();
    }

    /// <summary>Removes the deepest entry of that name, if any.</summary>
    public void RemoveScreen(string screenName)
    {
        Debug.Log("RemoveScreen  : " + screenName);
        CurrentScreen.Remove(screenName);
        LogRemaining();
    }

    /// <summary>The top screen, "" when the stack is empty.</summary>
    public string GetLastScreen() => CurrentScreen.Count > 0 ? CurrentScreen[^1] : "";

    private void LogRemaining()
    {
        for (int i = 0; i < CurrentScreen.Count; i++) Debug.Log("remaining screen : i: " + i + " : " + CurrentScreen[i]);
    }

    /// <summary>
    /// The id that analytics reports as the player's "auth id": the backend user id, never the auth token
    /// (analytics is sent, logged and queued on disk in clear). "" until a login reply gave one.
    /// </summary>
    public static string AuthIdOf(PlayerStats? stats)
    {
        var id = stats?.playerGSID ?? "";
        return id == "undefined" ? "" : id;
    }

    /// <summary>The pause report of a screen that knows the wallet: the player's id, wallet and level.</summary>
    public void SendQuitReport(PlayerStats? stats, bool status) =>
        SendQuitReport(AuthIdOf(stats), stats?.coins ?? 0, stats?.gems ?? 0, stats?.tickets ?? 0, stats?.level ?? 0, status);

    public void SendQuitReport(string authId, int coins, int gems, int tickets, int level, bool status)
    {
        // The record is kept between reports: what this one does not set (the HUD's undo count and
        // board) stays from the last.
        var record = CustomAnalytics.appKill;
        record.auth_id = authId ?? "";
        record.betblock_id = BetBlockID ?? "";
        record.screen_name = GetLastScreen();
        record.mode = Mode ?? "";
        record.sc_balance = coins;
        record.hc_balance = gems;
        record.tc_balance = tickets;
        record.Player_Level = level;
        record.status = status;
        CustomAnalytics.SendEvent(eAnalyticsEventType.App_Kill);
    }

    /// <summary>Where every peg stood when the app was paused in a two-seat match.</summary>
    public void SendMatchStatusOnAppKill(int peg1, int peg2, int peg3, int peg4, int oppPeg1, int oppPeg2, int oppPeg3, int oppPeg4,
        int sum, int oppSum, string matchId, string authId, bool status)
    {
        FillMatchStatus(peg1, peg2, peg3, peg4, oppPeg1, oppPeg2, oppPeg3, oppPeg4, sum, oppSum, matchId, authId, status);
        CustomAnalytics.SendEvent(eAnalyticsEventType.App_Kill_Status);
    }

    /// <summary>Where every peg stood when a two-seat match ended.</summary>
    public void SendMatchStatusOnMatchComplete(int peg1, int peg2, int peg3, int peg4, int oppPeg1, int oppPeg2, int oppPeg3, int oppPeg4,
        int sum, int oppSum, string matchId, string authId, bool status)
    {
        FillMatchStatus(peg1, peg2, peg3, peg4, oppPeg1, oppPeg2, oppPeg3, oppPeg4, sum, oppSum, matchId, authId, status);
        CustomAnalytics.SendEvent(eAnalyticsEventType.Match_Complete_Status);
    }

    private static void FillMatchStatus(int peg1, int peg2, int peg3, int peg4, int oppPeg1, int oppPeg2, int oppPeg3, int oppPeg4,
        int sum, int oppSum, string matchId, string authId, bool status)
    {
        var record = CustomAnalytics.matchStatus;
        record.peg_1_position = peg1;
        record.peg_2_position = peg2;
        record.peg_3_position = peg3;
        record.peg_4_position = peg4;
        record.opp_peg_1_position = oppPeg1;
        record.opp_peg_2_position = oppPeg2;
        record.opp_peg_3_position = oppPeg3;
        record.opp_peg_4_position = oppPeg4;
        record.sum = sum;
        record.opp_sum = oppSum;
        record.match_ID = matchId ?? "";
        record.status = status ? "True" : "False";
        record.auth_id = authId ?? "";
    }
}
