namespace Ludo.Game.Lobby.Career;

/// <summary>What the insurance costs.</summary>
[Serializable]
public class Cost
{
    public int gems;
    public int chips;
}
