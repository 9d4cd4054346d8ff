using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Rules;

namespace Ludo.Game.Board.Seat;

/// <summary>
/// What the local player's next undo costs and whether the wallet pays it: in the ticket mode the
/// free undo when one is granted, else the price in tickets; otherwise always the price in gems. The
/// price of undo k is entry k - 1 of the match's prices, and an undo past the last price is never paid.
/// </summary>
public readonly record struct UndoCharge(bool InTickets, bool Free, int Price, bool Payable)
{
    /// <summary>The charge of the undo after <paramref name="undosUsed"/> undos of this match.</summary>
    /// <remarks>The rule is the one the server charges by (<see cref="UndoPrice"/>).</remarks>
    public static UndoCharge Next(PlayerStats stats, int[] prices, int undosUsed)
    {
        bool tickets = InTicketMode(stats);
        var next = UndoPrice.Next(tickets, tickets && PlayerStats.ActivateFreeUndo, tickets ? stats.tickets : stats.gems, prices, undosUsed);
        return new UndoCharge(next.InTickets, next.Free, next.Price, next.Payable);
    }

    /// <summary>The price of undo <paramref name="undoNumber"/> (from 1); 0 past the prices.</summary>
    public static int PriceOf(int[] prices, int undoNumber) => UndoPrice.PriceOf(prices, undoNumber);

    public static bool InTicketMode(PlayerStats stats) => stats.isUndoTicketActive == 1;

    /// <summary>The next undo costs nothing: only the ticket mode has a free undo, the gem mode always charges.</summary>
    public static bool FreeUndoApplies(PlayerStats stats) => InTicketMode(stats) && PlayerStats.ActivateFreeUndo;

    /// <summary>
    /// Takes the charge from the wallet (the free undo is used up instead). The spend is reported apart
    /// (<see cref="ReportSpend"/>), once the server has taken it: a spend it refuses never happened.
    /// </summary>
    public void Pay(PlayerStats stats)
    {
        if (InTickets)
        {
            if (!Free) stats.tickets -= Price;
            PlayerStats.ActivateFreeUndo = false;
            return;
        }
        stats.gems -= Price;
    }

    /// <summary>Reports the spend: tickets (0 for the free undo) or gems.</summary>
    public void ReportSpend() =>
        CustomAnalytics.SendEvent(e_Sdk_default_events.spend_virtual_currency, new Dictionary<string, object?>
        {
            ["virtual_currency_name"] = InTickets ? "tickets" : "gems",
            ["value"] = Free ? 0 : Price,
            ["source_of_loss"] = "undo",
        });

    /// <summary>
    /// Whether the server took this charge, by its snapshot of the seat: a paid undo raised its undo count to
    /// <paramref name="countAfter"/>, the free undo is no longer offered (a snapshot that does not say counts as taken).
    /// </summary>
    public bool TakenBy(Snap seat, int countAfter) => Free ? seat.freeUndo != true : seat.undoCounter >= countAfter;
}
