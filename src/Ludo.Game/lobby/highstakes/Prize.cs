namespace Ludo.Game.Lobby.HighStakes;

/// <summary>An event's headline prize: its ring and the most it pays.</summary>
[Serializable]
public class Prize
{
    public Ring? ring;
    public WinUpTo? winUpTo;
}
