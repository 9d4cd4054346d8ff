namespace Ludo.Game.Account;

public partial class Authentication
{
    /// <summary>The player's last online match.</summary>
    [Serializable]
    public class LastmatchDetail
    {
        public bool isLastMatchRunning;
        public string? lastMatchShortCode;
        public Lobby.Match? match;

        /// <summary>Matches of the player that the server ended (it stopped or restarted) and paid the fee back for, each told once.</summary>
        public List<EndedMatch>? endedByServer;
    }
}
