using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Board.Seat;

namespace Ludo.Game.Tests.Seat;

/// <summary>The price of the next undo and whether the local wallet pays it, in both modes and at the edges of the wallet and of the prices.</summary>
public class UndoChargeTests
{
    private static readonly int[] Prices = { 1, 3, 5 };

    [Theory]
    // ticket mode: the free undo is payable with an empty wallet and even past the last price
    [InlineData(true, true, 0, 0, true, 1)]
    [InlineData(true, true, 0, 3, true, 0)]
    // ticket mode without the free undo: exactly enough tickets pays, one short does not, past the last price never
    [InlineData(true, false, 3, 1, true, 3)]
    [InlineData(true, false, 2, 1, false, 3)]
    [InlineData(true, false, 99, 3, false, 0)]
    // gem mode ignores the free undo flag: exactly enough gems pays, one short does not, past the last price never
    [InlineData(false, true, 5, 2, true, 5)]
    [InlineData(false, true, 4, 2, false, 5)]
    [InlineData(false, false, 99, 3, false, 0)]
    public void The_next_undo_is_priced_and_payable_as_the_mode_and_the_wallet_allow(
        bool ticketMode, bool freeUndo, int balance, int undosUsed, bool payable, int price)
    {
        using var host = HeadlessHost.Start();
        var stats = new PlayerStats { isUndoTicketActive = ticketMode ? 1 : 0 };
        if (ticketMode) stats.tickets = balance;
        else stats.gems = balance;
        PlayerStats.ActivateFreeUndo = freeUndo;

        var charge = UndoCharge.Next(stats, Prices, undosUsed);

        Assert.Equal(ticketMode, charge.InTickets);
        Assert.Equal(ticketMode && freeUndo, charge.Free);
        Assert.Equal(price, charge.Price);
        Assert.Equal(payable, charge.Payable);
    }

    // The server's snapshot after the undo says whether it took the charge: a paid undo by its raised count, the free one
    // by the flag no longer offered (a snapshot that does not say counts as taken); the other field never decides.
    [Theory]
    [InlineData(false, 2, null, 2, true)]
    [InlineData(false, 1, null, 2, false)]
    [InlineData(false, 2, true, 2, true)]
    [InlineData(false, 1, false, 2, false)]
    [InlineData(true, 0, false, 2, true)]
    [InlineData(true, 0, null, 2, true)]
    [InlineData(true, 5, true, 2, false)]
    public void The_server_took_the_charge_by_its_snapshot_of_the_seat(bool free, int undoCounter, bool? freeUndoLeft, int countAfter, bool taken)
    {
        var charge = new UndoCharge(InTickets: true, Free: free, Price: free ? 0 : 3, Payable: true);
        Assert.Equal(taken, charge.TakenBy(new Ludo.Game.Board.Snap { undoCounter = undoCounter, freeUndo = freeUndoLeft }, countAfter));
    }

    [Theory]
    [InlineData(true, true, 4, 4, "tickets", 0)]   // the free undo costs no ticket and is used up
    [InlineData(true, false, 4, 1, "tickets", 3)]
    [InlineData(false, true, 4, 1, "gems", 3)]  // gems are charged whatever the free undo flag says
    public void Paying_takes_the_price_from_the_mode_s_currency_or_uses_up_the_free_undo_and_its_report_names_the_spend(bool ticketMode, bool freeUndo,
        int before, int after, string currency, int spent)
    {
        using var host = HeadlessHost.Start();
        Ludo.Game.Analytics.SdkAnalytics.StartSdk();
        using var reports = new Ludo.Game.Tests.Analytics.AnalyticsReports(r => r.channel == "sdk" && r.name == "spend_virtual_currency");
        var stats = new PlayerStats { isUndoTicketActive = ticketMode ? 1 : 0, tickets = before, gems = before };
        PlayerStats.ActivateFreeUndo = freeUndo;

        var charge = UndoCharge.Next(stats, Prices, undosUsed: 1);
        charge.Pay(stats);

        Assert.Equal(after, ticketMode ? stats.tickets : stats.gems);
        Assert.Equal(before, ticketMode ? stats.gems : stats.tickets);
        Assert.Equal(!ticketMode && freeUndo, PlayerStats.ActivateFreeUndo);
        Assert.Empty(reports); // the spend is reported once the server has taken it
        charge.ReportSpend();
        var report = Assert.Single(reports).parameters;
        Assert.Equal((currency, spent, "undo"), ((string?)report["virtual_currency_name"], Convert.ToInt32(report["value"]), (string?)report["source_of_loss"]));
    }
}
