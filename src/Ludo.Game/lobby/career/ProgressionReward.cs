namespace Ludo.Game.Lobby.Career;

/// <summary>What a number of wins on a career board earns.</summary>
[Serializable]
public class ProgressionReward
{
    public int matchWin;
    public int coins;
    public int gems;
}
