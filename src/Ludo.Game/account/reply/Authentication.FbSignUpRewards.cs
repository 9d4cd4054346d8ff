namespace Ludo.Game.Account;

public partial class Authentication
{
    /// <summary>The reward shown after the first social-account login.</summary>
    [Serializable]
    public class FbSignUpRewards
    {
        public int coins;
        public int gems;
    }
}
