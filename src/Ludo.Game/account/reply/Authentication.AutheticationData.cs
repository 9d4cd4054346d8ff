/*
 * Forms the root of the login reply, with the player and feature records nested under scriptData.
 */
namespace Ludo.Game.Account;

public partial class Authentication
{
    /// <summary>The whole login reply.</summary>
    [Serializable]
    public class AutheticationData
    {
        public string? displayName;
        public string? authToken;
        public bool newPlayer;
        public string? requestId;
        /// <summary>
        /// Binds to the nested Authentication.ScriptData, not the leaderboard's ScriptData.
        /// </summary>
        public ScriptData? scriptData;
        public string? userId;
    }
}
