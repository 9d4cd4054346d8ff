namespace Ludo.Rules;

/// <summary>
/// What a seat's next undo costs and whether a balance pays it, for the seat that charges it at the tap
/// and the server that charges it for real. In the ticket mode the match's free undo (while it is there)
/// costs nothing and does not count as an undo; otherwise undo k costs entry k - 1 of the match's prices,
/// in tickets in the ticket mode and in gems in the gem mode (which has no free undo). An undo past the
/// last price is never paid.
/// </summary>
/// <param name="InTickets">The ticket mode: the price is in undo tickets, else in gems.</param>
/// <param name="Free">The match's free undo pays it: nothing is taken and no undo is counted.</param>
/// <param name="Price">The price of the next counted undo (0 past the prices).</param>
/// <param name="Payable">The balance pays it (always for the free undo).</param>
public readonly record struct UndoPrice(bool InTickets, bool Free, int Price, bool Payable)
{
    /// <summary>The price of the undo after <paramref name="undosUsed"/> counted undos of a match.</summary>
    /// <param name="balance">The tickets in the ticket mode, the gems otherwise.</param>
    public static UndoPrice Next(bool ticketMode, bool freeUndo, long balance, IReadOnlyList<int> prices, int undosUsed)
    {
        int price = PriceOf(prices, undosUsed + 1);
        bool pastLast = undosUsed >= prices.Count;
        if (ticketMode)
            return new UndoPrice(true, freeUndo, price, freeUndo || (!pastLast && balance - price >= 0));
        return new UndoPrice(false, false, price, !pastLast && balance - price >= 0);
    }

    /// <summary>The price of undo <paramref name="undoNumber"/> (from 1); 0 past the prices.</summary>
    public static int PriceOf(IReadOnlyList<int> prices, int undoNumber) =>
        undoNumber >= 1 && undoNumber <= prices.Count ? prices[undoNumber - 1] : 0;

    /// <summary>Whether a seat that has counted <paramref name="undosUsed"/> undos may be offered one more.</summary>
    public static bool Offered(IReadOnlyList<int> prices, int undosUsed) => undosUsed < prices.Count;
}
