namespace Ludo.Server.Accounts;

/// <summary>The validator used until a social-account provider is configured: no token is accepted.</summary>
public sealed class NoSocialAccounts : ISocialTokenValidator
{
    public Task<SocialIdentity?> ValidateAsync(string accessToken, CancellationToken cancellationToken) =>
        Task.FromResult<SocialIdentity?>(null);
}
