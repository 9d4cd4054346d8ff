namespace Ludo.Game.Lobby.Career;

/// <summary>A career board's entry cost.</summary>
[Serializable]
public class EntryFee
{
    public int gems;
    public int coins;
}
