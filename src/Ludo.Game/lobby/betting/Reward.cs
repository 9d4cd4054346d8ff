/*
 * Holds one entry of a BetBlock's reward list; absent amounts stay zero.
 */
namespace Ludo.Game.Lobby.Betting;

/// <summary>What a rank wins.</summary>
[Serializable]
public class Reward
{
    public int rank { get; set; }
    public int gems { get; set; }
    public int coins { get; set; }
    public int xp { get; set; }
}
