namespace Ludo.Game.Lobby.HighStakes;

/// <summary>The most an event pays.</summary>
[Serializable]
public class WinUpTo
{
    public int gems;
    public int chips;
}
