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
    }
}
