/*
 * Table-driven checks of the undo's price: one theory asks for the next undo's charge and whether
 * an undo is offered, the other looks up single entries of a price list. The rows share no state,
 * so a case can be added or changed without touching the others.
 */
namespace Ludo.Rules.Tests;

/// <summary>The undo's price as both the seat and the server charge it.</summary>
public class UndoPriceTests
{
    [Theory]
    // case, ticket mode, free undo, balance, prices, counted undos -> in tickets, free, price, payable, one more offered
    [InlineData("gems: the first undo costs the first price", false, false, 5, "1,2,3", 0, false, false, 1, true, true)]
    [InlineData("gems: the second costs the second, and the whole balance pays it", false, false, 2, "1,2,3", 1, false, false, 2, true, true)]
    [InlineData("gems: one short is not paid", false, false, 1, "1,2,3", 1, false, false, 2, false, true)]
    [InlineData("gems: the last price", false, false, 3, "1,2,3", 2, false, false, 3, true, true)]
    [InlineData("gems: past the last price nothing is paid or offered", false, false, 100, "1,2,3", 3, false, false, 0, false, false)]
    [InlineData("gems: the free undo is the ticket mode's alone", false, true, 0, "1,2,3", 0, false, false, 1, false, true)]
    [InlineData("gems: a match without undos", false, false, 9, "", 0, false, false, 0, false, false)]
    [InlineData("tickets: the free undo needs no ticket", true, true, 0, "2,2,2", 0, true, true, 2, true, true)]
    [InlineData("tickets: paid from the tickets", true, false, 2, "2,3", 0, true, false, 2, true, true)]
    [InlineData("tickets: one short is not paid", true, false, 2, "2,3", 1, true, false, 3, false, true)]
    [InlineData("tickets: past the last price nothing is paid", true, false, 9, "2,3", 2, true, false, 0, false, false)]
    public void The_next_undo(string name, bool tickets, bool free, long balance, string prices, int used,
        bool inTickets, bool isFree, int price, bool payable, bool offered)
    {
        // RemoveEmptyEntries turns the empty price text into an empty array; without it int.Parse
        // would throw on the empty piece.
        var list = prices.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        // The undos already counted pick the entry: with prices 1,2,3 and one counted, the price
        // is 2, payable from a balance of 2 and not from 1.
        Assert.True(new UndoPrice(inTickets, isFree, price, payable) == UndoPrice.Next(tickets, free, balance, list, used),
            $"{name}: got {UndoPrice.Next(tickets, free, balance, list, used)}");
        // The offer takes no balance, so an undo that can't be paid is still offered while the
        // list has an entry left.
        Assert.True(offered == UndoPrice.Offered(list, used), $"{name}: offered");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(3, 6)]
    [InlineData(4, 0)]
    public void The_price_of_undo_k_is_entry_k_minus_one(int undo, int price)
    {
        // Undos count from 1: undo 3 costs 6, while 0 and 4 lie outside the list and cost 0.
        Assert.Equal(price, UndoPrice.PriceOf([4, 5, 6], undo));
    }
}
