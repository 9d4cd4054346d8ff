namespace Ludo.Game.Lobby;

public partial class MatchMaking
{
    /// <summary>A matchmaking reply that may carry a rejoin.</summary>
    [Serializable]
    public class MatchMakingResponse
    {
        public Response? Response { get; set; }
    }
}
