namespace Ludo.Game.Store;

/// <summary>The store panel's tabs, by the numbers the screens open them with.</summary>
public enum StoreTab
{
    /// <summary>No tab: the store is closed.</summary>
    NONE = 0,
    RESOURCES = 1,
    DICE = 2,
    EMOTES = 3,
    CHAT = 4,

    /// <summary>The resources tab scrolled to its ticket section; it has no tab button of its own.</summary>
    TICKETS = 5,
}
