namespace Ludo.Game.Lobby.HighStakes;

/// <summary>A slab match's rewards for a loss and a win.</summary>
[Serializable]
public class Reward
{
    public Loose? loose;
    public Win? win;
}
