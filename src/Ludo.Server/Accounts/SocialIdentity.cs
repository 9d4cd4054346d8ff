namespace Ludo.Server.Accounts;

/// <summary>An account of the social network, as its access token proved it.</summary>
public sealed record SocialIdentity(string SocialId, string DisplayName);
