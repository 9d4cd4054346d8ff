namespace Ludo.Game.Lobby.Career;

/// <summary>What a rank wins on a career board.</summary>
[Serializable]
public class Reward
{
    public int rank;
    public int gems;
    public int coins;
    public int xp;
}
