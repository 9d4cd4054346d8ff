namespace Ludo.Game.Store;

/// <summary>The store panel's tabs, by the numbers the screens open them with.</summary>
public enum StoreTab
{
    RESOURCES = 1,
    DICE = 2,
    TICKETS = 5,
}
