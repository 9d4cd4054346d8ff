using Ludo.Server.Accounts;

namespace Ludo.Server.Tests.Support;

/// <summary>A social network whose tokens are the ones a test has put in <see cref="Known"/>.</summary>
internal sealed class FakeSocialTokens : ISocialTokenValidator
{
    public Dictionary<string, SocialIdentity> Known { get; } = [];

    public Task<SocialIdentity?> ValidateAsync(string accessToken, CancellationToken cancellationToken) =>
        Task.FromResult(Known.GetValueOrDefault(accessToken));
}
