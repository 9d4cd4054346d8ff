namespace Ludo.Game.Lobby.Betting;

/// <summary>The range of players shown as online for a block.</summary>
[Serializable]
public class CurrentPlayer
{
    public int max { get; set; }
    public int min { get; set; }
}
