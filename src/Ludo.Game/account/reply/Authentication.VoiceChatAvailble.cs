namespace Ludo.Game.Account;

public partial class Authentication
{
    /// <summary>Where voice chat is offered; carried, not read.</summary>
    [Serializable]
    public class VoiceChatAvailble
    {
        public bool TwoPlayerMode;
        public bool FourPlayerMode;
        public bool PrivateMode;
        public bool OfflineMode;
    }
}
