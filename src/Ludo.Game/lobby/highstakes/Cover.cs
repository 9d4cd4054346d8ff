namespace Ludo.Game.Lobby.HighStakes;

/// <summary>How much of a loss the cover gives back.</summary>
[Serializable]
public class Cover
{
    public int percentage;
}
