namespace Ludo.Game.Lobby.Career;

/// <summary>The loss cover a career entry can buy.</summary>
[Serializable]
public class Insurance
{
    public Cover? Cover;
    public Cost? Cost;
}
