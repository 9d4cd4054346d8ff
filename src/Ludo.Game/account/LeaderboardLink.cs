using Ludo.Engine;

namespace Ludo.Game.Account;

/// <summary>
/// How the profile popup reaches the leaderboards screen without knowing it: the screen sets
/// <see cref="OpenFriends"/> (its friends tab) while it is in the scene and clears it when it goes.
/// </summary>
public static class LeaderboardLink
{
    static LeaderboardLink() => EngineLoop.RunStarted += static () => OpenFriends = null;

    /// <summary>Opens the leaderboards on their friends tab; null while no leaderboards screen is there.</summary>
    public static Action? OpenFriends { get; set; }
}
