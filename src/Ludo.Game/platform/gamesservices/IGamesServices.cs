namespace Ludo.Game.Platform.GamesServices;

/// <summary>
/// The platform's games service: the signed-in player, achievements and its own leaderboard and
/// achievement screens. Call-backs run on the main thread; reports are fire-and-forget.
/// </summary>
public interface IGamesServices
{
    /// <summary>Whether the local user is signed in.</summary>
    bool IsSignedIn { get; }

    /// <summary>Signs the local user in; <paramref name="done"/> gets true on success, false when it failed or was refused.</summary>
    void Authenticate(Action<bool> done);

    void SignOut();

    /// <summary>Reports progress (0 to 100) on an achievement; 100 unlocks it. Ignored while signed out.</summary>
    void ReportProgress(string achievementId, double percent);

    /// <summary>Reports a score to a leaderboard; the best one is kept. Ignored while signed out.</summary>
    void ReportScore(string leaderboardId, long score);

    /// <summary>The leaderboard that <see cref="ShowLeaderboards"/> opens first.</summary>
    void SetDefaultLeaderboard(string leaderboardId);

    void ShowAchievements();

    /// <summary>The leaderboards screen, on <paramref name="leaderboardId"/> or on the default one.</summary>
    void ShowLeaderboards(string? leaderboardId = null);
}
