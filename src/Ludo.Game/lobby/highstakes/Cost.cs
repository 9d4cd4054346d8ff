namespace Ludo.Game.Lobby.HighStakes;

/// <summary>The price of a loss cover.</summary>
[Serializable]
public class Cost
{
    public int gems;
    public int chips;
}
