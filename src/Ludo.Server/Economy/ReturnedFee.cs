namespace Ludo.Server.Economy;

/// <summary>An entry fee given back: to whom, how many coins, and the match it was paid for (null for a search).</summary>
public sealed record ReturnedFee(string PlayerId, long Coins, string? MatchId);
