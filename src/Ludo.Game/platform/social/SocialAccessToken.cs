namespace Ludo.Game.Platform.Social;

/// <summary>The signed-in user's id and access token. The token is a credential: it is never logged.</summary>
public sealed record SocialAccessToken(string UserId, string TokenString)
{
    // Records print their members; this one must not print the token.
    public override string ToString() => $"SocialAccessToken {{ UserId = {UserId} }}";
}
