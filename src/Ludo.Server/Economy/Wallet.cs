namespace Ludo.Server.Economy;

/// <summary>A player's balances as the server keeps them.</summary>
public sealed record Wallet(long coins, long gems, long tickets, long xp)
{
    public static readonly Wallet Empty = new(0, 0, 0, 0);
}
