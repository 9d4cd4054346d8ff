namespace Ludo.Game.Store;

/// <summary>How a store card is paid for; shared by the ticket cards and the dice tiles.</summary>
public enum BuyType
{
    BOUGHT = 0,
    FREE = 1,
    COINS = 2,
    GEMS = 3,
}
