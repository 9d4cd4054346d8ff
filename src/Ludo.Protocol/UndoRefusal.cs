namespace Ludo.Protocol;

/// <summary>Why the server did not take a seat's undo (key 1 of <see cref="OpCodes.UndoRefused"/>).</summary>
public static class UndoRefusal
{
    /// <summary>The ticket mode's price is more than the tickets the server holds.</summary>
    public const int NotEnoughTickets = 1;

    /// <summary>The gem mode's price is more than the gems the server holds.</summary>
    public const int NotEnoughGems = 2;

    /// <summary>The wallet could not be charged (a storage fault); nothing was taken.</summary>
    public const int NotCharged = 3;

    /// <summary>No undo is left in this match, or none was dealt for this turn.</summary>
    public const int NoneLeft = 4;
}
