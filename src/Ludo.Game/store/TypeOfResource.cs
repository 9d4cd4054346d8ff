namespace Ludo.Game.Store;

/// <summary>The wallet balance a low-funds popup says is short.</summary>
public enum TypeOfResource
{
    GEMS = 0,
    COINS = 1,
    TICKETS = 2,
}
