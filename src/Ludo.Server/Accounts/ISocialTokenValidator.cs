namespace Ludo.Server.Accounts;

/// <summary>
/// Checks a social-network access token and tells whose it is. Returns null for a token that proves
/// nothing (unknown, expired, forged).
/// </summary>
public interface ISocialTokenValidator
{
    Task<SocialIdentity?> ValidateAsync(string accessToken, CancellationToken cancellationToken);
}
