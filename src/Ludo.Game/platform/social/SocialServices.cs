using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Platform.Social;

/// <summary>The social network the program plugged in (the local provider's stand-in by default); a process-wide service.</summary>
public static class SocialServices
{
    private static ISocialNetwork? s_current;

    /// <summary>The network; until one is set, the local provider of the game server with the game's sign-in dialog.</summary>
    public static ISocialNetwork Current
    {
        get => s_current ??= new LocalSocialNetwork(() => GameServer.Url, new Account.SocialSignInPopup());
        set => s_current = value;
    }
}
