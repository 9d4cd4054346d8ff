namespace Ludo.Game.Account;

public partial class Authentication
{
    /// <summary>A match that the server ended before its game over, and the entry fee it gave back.</summary>
    [Serializable]
    public class EndedMatch
    {
        public string? matchId;
        public long coins;
    }
}
