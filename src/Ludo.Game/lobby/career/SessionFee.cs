namespace Ludo.Game.Lobby.Career;

/// <summary>The fee of a career session.</summary>
[Serializable]
public class SessionFee
{
    public int gems;
    public int coins;
}
