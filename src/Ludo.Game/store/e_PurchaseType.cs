namespace Ludo.Game.Store;

/// <summary>How a chat phrase is paid for; 0 (None, Free) means the player may use it.</summary>
public enum e_PurchaseType
{
    None = 0,
    Free = 0,
    Gems = 1,
    Coins = 2,
}
