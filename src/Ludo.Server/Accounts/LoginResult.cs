namespace Ludo.Server.Accounts;

/// <summary>A successful login: the player, whether it was created just now, and its new session token.</summary>
public sealed record LoginResult(PlayerRecord Player, bool NewPlayer, string AuthToken);
