namespace Ludo.Server.Accounts;

/// <summary>One stored player.</summary>
public sealed record PlayerRecord(string Id, string DisplayName, long CreatedAt);
