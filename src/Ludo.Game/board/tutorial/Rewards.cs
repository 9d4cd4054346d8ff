namespace Ludo.Game.Board.Tutorial;

/// <summary>The tutorial's reward; the backend credits it to the wallet itself.</summary>
public class Rewards
{
    public int coins;
    public int gems;
}
