namespace Ludo.Game.Lobby.Career;

/// <summary>How much of the entry the insurance returns.</summary>
[Serializable]
public class Cover
{
    public int percentage;
}
