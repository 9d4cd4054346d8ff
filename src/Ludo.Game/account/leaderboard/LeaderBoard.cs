using Ludo.Engine;

namespace Ludo.Game.Account.Leaderboard;

/// <summary>A marker on the lobby's leaderboard object; it does nothing of its own.</summary>
public class LeaderBoard : Behaviour
{
}
