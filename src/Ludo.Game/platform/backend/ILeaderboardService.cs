namespace Ludo.Game.Platform.Backend;

/// <summary>Leaderboards of the game backend. Call-backs run on the main thread.</summary>
public interface ILeaderboardService
{
    void LeaderboardData(LeaderboardDataRequest request, Action<LeaderboardDataResponse> onResponse);

    void LeaderboardsEntries(LeaderboardsEntriesRequest request, Action<LeaderboardsEntriesResponse> onResponse);
}
