namespace Ludo.Game.Lobby;

public partial class MatchMaking
{
    /// <summary>Whether the reply sends the player back into a running match, and that match.</summary>
    [Serializable]
    public class Response
    {
        public bool rejoin { get; set; }
        public Match? match { get; set; }
    }
}
