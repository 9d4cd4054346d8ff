namespace Ludo.Game.Platform.Social;

/// <summary>The local social network's sign-in dialog: asks for a name; null when the player cancels.</summary>
public interface ISocialSignInDialog
{
    void Ask(Action<string?> done);
}
