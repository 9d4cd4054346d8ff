namespace Ludo.Game.Account;

/// <summary>The social-network adapter the program plugged in; it is also where the wallet reads the signed-in profile.</summary>
public static class SocialLogin
{
    private static ISocialLogin s_current = NoSocialLogin.Instance;

    public static ISocialLogin Current
    {
        get => s_current;
        set
        {
            s_current = value ?? NoSocialLogin.Instance;
            PlayerStats.SocialProfile = s_current;
        }
    }
}
