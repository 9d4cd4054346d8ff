using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;

namespace Ludo.Game.Lobby;

public partial class MatchMaking
{
    // When the latest search was sent (game time): a match entered without the waiting screen counts from it.
    private float _searchSentAt;

    /// <summary>Game seconds since the latest search was sent.</summary>
    public float SecondsSinceSearch => Time.time - _searchSentAt;

    /// <summary>
    /// The one road into a match made of the player's search, from whichever screen the player is on (the waiting
    /// screen told by a push or a record, or the lobby after that screen was left): the match becomes the current one,
    /// its start is reported and its completion record begun, the lobby's back actions end (the match scene pushes its
    /// own), and the board loads.
    /// </summary>
    /// <param name="seats">The block's seat count.</param>
    /// <param name="secondsToMatch">How long the search took, as the completion record tells it.</param>
    public void EnterFoundMatch(Match match, PlayerStats stats, int seats, float secondsToMatch)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(stats);
        currentMatchDetail = match;
        PlayerStats.ActivateFreeUndo = true;
        PlayerPrefs.SetInt(GameKeys.RTDisconnectCount, 0);
        var data = match.matchData;

        var start = CustomAnalytics.matchStartEventData;
        string mode = start.mode ?? "";
        start.total_players = seats;
        start.board_id = data?.LayoutID;
        start.match_id = match.matchId;
        start.TakePlayer(stats);
        foreach (var p in data?.participants ?? new List<Participant>()) if (p?.id is { } id) start.ParticipantIDs.Add(id);
        CustomAnalytics.SendEvent(eAnalyticsEventType.StartMatch);

        CustomAnalytics.ClearData(eAnalyticsEventType.MatchComplete);
        var complete = CustomAnalytics.matchCompleteEventData;
        complete.mode = mode;
        complete.time_to_matchmake = (int)MathF.Round(secondsToMatch);
        complete.tc_balance = stats.tickets;
        complete.winstreak = stats.currentWinStreak;
        complete.losestreak = stats.currentLoseStreak;
        complete.total_players = seats;
        complete.sc_balance = stats.coins;
        complete.hc_balance = stats.gems;
        complete.board_id = data?.LayoutID;

        BackButtonHandler.Instance.disableBackButton = false;
        BackButtonHandler.Instance.ClearAllEvents();
        SceneManager.LoadSceneAsync(PlayerMatchScreen.MatchSceneName);
    }
}
