namespace Ludo.Server.Economy;

/// <summary>
/// One player's end of one match as the wallet took it: the balances before and after (the prize and
/// any level-up reward included) and the level-up reward alone.
/// </summary>
public sealed record MatchSettlement(Wallet Before, Wallet After, long LevelRewardCoins, long LevelRewardGems);
