using Ludo.Protocol;
using Ludo.Server.Economy;
using Ludo.Server.Match;
using Ludo.Server.RealTime;
using Ludo.Server.Tests.Support;
using static Ludo.Server.Tests.MatchRoomTests;

namespace Ludo.Server.Tests;

/// <summary>
/// The undo as the server charges it: by the seat's own rule (tickets with the match's first undo free, or
/// gems), once per turn however often it is reported, never past the last price, and refused to the seat
/// alone, with the server's wallet, when it cannot be paid or charged. Two players, so that the second
/// hears what the room announces.
/// </summary>
public sealed class MatchUndoTests
{
    private static readonly int[] Prices = [5, 10];

    private sealed class Undo : IAsyncDisposable
    {
        public required Table Table { get; init; }
        public required string Player { get; init; }
        public required MatchClient Taker { get; init; }
        public required MatchClient Listener { get; init; }
        public required MatchTestKnobs Knobs { get; init; }
        public KeyedData Turn { get; set; } = null!;

        // A match whose first turn is the taker's: a 2 that moves nothing from home, an undo roll of 6 that leaves it.
        public static async Task<Undo> StartAsync(bool inTickets, long gems, long tickets, IReadOnlyList<int>? prices = null)
        {
            var table = await Table.StartAsync();
            table.Server.Services.Matches.UndoInTickets = inTickets;
            string a = await table.PlayerAsync("device-undo-a", gems: gems, tickets: tickets);
            table.Clock.Advance(TimeSpan.FromMinutes(1));
            string b = await table.PlayerAsync("device-undo-b");
            var knobs = new MatchTestKnobs { ForceNextRoll = 2, ForceNextUndoRoll = 6 };
            var room = table.Server.Services.Matches.Open(Setup(2, classic: false, undoCost: prices ?? Prices, players: [a, b]), seed: 21, knobs);
            var undo = new Undo
            {
                Table = table, Player = a, Knobs = knobs,
                Taker = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[0].AccessToken),
                Listener = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[1].AccessToken),
            };
            undo.Turn = (await undo.Taker.PumpAsync(table.Clock, TimeSpan.Zero)).Last(r => r.OpCode == OpCodes.Turn).Data;
            await undo.Listener.PumpAsync(table.Clock, TimeSpan.Zero);
            return undo;
        }

        public Wallet Wallet => Table.Server.Services.Wallets.Get(Player);

        /// <summary>Reports the roll as the seat does after an undo (twice, as a resend would, then the 0 before its peg) and moves a peg of the undo roll.</summary>
        public async Task TakeAndPlayAsync(int? nextRoll = null, int? nextUndoRoll = null)
        {
            await Taker.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 1), 1);
            await Taker.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 1), 1);
            await Taker.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 0), 1);
            var offers = Offers(Turn.GetData(12));
            Knobs.ForceNextRoll = nextRoll;
            Knobs.ForceNextUndoRoll = nextUndoRoll;
            if (offers.Count > 0) await Taker.SendAsync(OpCodes.PegSelectRequest, new KeyedData().SetInt(1, offers[0].Peg), 1);
            Turn = (await Taker.PumpAsync(Table.Clock, TimeSpan.FromSeconds(4))).Last(r => r.OpCode == OpCodes.Turn).Data;
        }

        public async Task<List<int>> RollsHeardAsync() =>
            [.. (await Listener.PumpAsync(Table.Clock, TimeSpan.Zero)).Where(r => r.OpCode == OpCodes.DiceResponse).Select(r => r.Data.GetInt(2)!.Value)];

        public async ValueTask DisposeAsync()
        {
            await Taker.DisposeAsync();
            await Listener.DisposeAsync();
            await Table.DisposeAsync();
        }
    }

    // Each wallet could pay every undo twice over, so a second charge would show.
    [Theory]
    [InlineData(true, 20, 20, 15, 20, 20, 0, 1)]   // tickets: the first undo free and not counted, the next one 5 tickets
    [InlineData(true, 0, 20, 15, 0, 0, 0, 1)]      // tickets, with no gems at all: gems play no part
    [InlineData(false, 20, 20, 20, 15, 5, 1, 2)]   // gems: 5, then 10, each counted
    [InlineData(false, 20, 20, 20, 20, 10, 1, 2, 0)] // a block whose first undo is priced at nothing: taken and counted, then 10
    public async Task An_undo_is_charged_by_the_seats_rule_once_however_often_it_is_reported_and_its_roll_is_played(
        bool tickets, long gems, long ticketsAfter, long ticketsAtEnd, long gemsAfter, long gemsAtEnd, int undosAfter, int undosAtEnd,
        int firstPrice = 5)
    {
        await using var undo = await Undo.StartAsync(tickets, gems: gems, tickets: 20, prices: [firstPrice, 10]);
        Assert.Equal((2, 6), (undo.Turn.GetInt(2), undo.Turn.GetInt(3)));
        // The snapshot offers each seat its free undo in the ticket mode alone, and only until the seat takes it.
        Assert.Equal((tickets, tickets), (FreeUndoOf(undo.Turn, 1), FreeUndoOf(undo.Turn, 2)));

        await undo.TakeAndPlayAsync(nextRoll: 3, nextUndoRoll: 6);
        // The undo roll was played (a peg is out on the 6), announced once, and paid once.
        Assert.Equal([6], await undo.RollsHeardAsync());
        Assert.Equal((1, undosAfter, false, tickets), (Peer(undo.Turn), UndosOf(undo.Turn, 1), FreeUndoOf(undo.Turn, 1), FreeUndoOf(undo.Turn, 2)));
        Assert.Contains(0, PegsOf(undo.Turn, 1));
        Assert.Equal((ticketsAfter, gemsAfter), (undo.Wallet.tickets, undo.Wallet.gems));

        // The six's extra turn: the next undo is priced.
        await undo.TakeAndPlayAsync();
        Assert.Equal([6], await undo.RollsHeardAsync());
        Assert.Equal(undosAtEnd, UndosOf(undo.Turn, 1));
        Assert.Equal((ticketsAtEnd, gemsAtEnd), (undo.Wallet.tickets, undo.Wallet.gems));
        Assert.Equal(0, undo.Wallet.coins);
    }

    // Short on the server (a seat whose own figures said otherwise), or a wallet that cannot be written: the seat is
    // told why with the server's wallet and dealt its turn again; nothing is taken, nothing announced, and the
    // connection carries on to play the plain roll.
    [Theory]
    [InlineData(false, 4, 20, false, UndoRefusal.NotEnoughGems)]
    [InlineData(true, 20, 4, false, UndoRefusal.NotEnoughTickets)]
    [InlineData(false, 20, 20, true, UndoRefusal.NotCharged)]
    [InlineData(true, 20, 20, true, UndoRefusal.NotCharged)]
    public async Task An_undo_the_server_cannot_charge_is_refused_to_the_seat_with_the_servers_wallet_and_the_turn_dealt_again(
        bool tickets, long gems, long ticketsHeld, bool storageFault, int reason)
    {
        await using var undo = await Undo.StartAsync(tickets, gems, ticketsHeld);
        // The ticket mode's first undo is free: the refusal can only come at a priced one.
        if (tickets) await undo.TakeAndPlayAsync(nextRoll: 6, nextUndoRoll: 5);
        await undo.RollsHeardAsync();
        var before = undo.Wallet;
        var dealt = undo.Turn;
        if (storageFault)
        {
            using var c = undo.Table.Server.Services.Database.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TRIGGER wallets_fail BEFORE UPDATE ON wallets BEGIN SELECT RAISE(ABORT, 'disk fault'); END";
            cmd.ExecuteNonQuery();
        }

        await undo.Taker.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 1), 1);
        var got = await undo.Taker.PumpAsync(undo.Table.Clock, TimeSpan.Zero);
        var refused = Assert.Single(got, r => r.OpCode == OpCodes.UndoRefused).Data;
        Assert.Equal((reason, before.coins, before.gems, before.tickets, 0),
            (refused.GetInt(1), refused.GetLong(2), refused.GetLong(3), refused.GetLong(4), refused.GetInt(5)));
        var again = got.SkipWhile(r => r.OpCode != OpCodes.UndoRefused).Single(r => r.OpCode == OpCodes.Turn).Data;
        Assert.Equal((1, dealt.GetInt(2), dealt.GetInt(3)), (Peer(again), again.GetInt(2), again.GetInt(3)));
        Assert.Equal(UndosOf(dealt, 1), UndosOf(again, 1));
        Assert.Empty(await undo.RollsHeardAsync());
        Assert.Equal(before, undo.Wallet);

        // The connection is the same one, and the plain roll is still the seat's to report.
        await undo.Taker.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 0), 1);
        await undo.Taker.PumpAsync(undo.Table.Clock, TimeSpan.Zero);
        Assert.Equal([dealt.GetInt(2)!.Value], await undo.RollsHeardAsync());
        Assert.Equal(before, undo.Wallet);
    }

    // Every undo the prices allow (and the ticket mode's free one) is taken on sixes, so the seat keeps the turn. A
    // block with no prices offers none, and its refusal says the ticket mode's free undo is still the seat's.
    [Theory]
    [InlineData(true, 2, true)]
    [InlineData(false, 1, true)]
    [InlineData(true, 0, false)]
    public async Task No_undo_roll_is_dealt_past_the_last_price_and_a_report_of_one_is_refused_uncharged(bool tickets, int undosTaken, bool priced)
    {
        await using var undo = await Undo.StartAsync(tickets, gems: 100, tickets: 100, prices: priced ? [5] : []);
        for (int i = 0; i < undosTaken; i++)
        {
            Assert.NotNull(undo.Turn.GetInt(3));
            await undo.TakeAndPlayAsync(nextRoll: 6, nextUndoRoll: 6);
            Assert.Equal(1, Peer(undo.Turn));
        }
        await undo.RollsHeardAsync();
        var before = undo.Wallet;
        Assert.Equal(priced ? (95, 1) : (100, 0), (tickets ? before.tickets : before.gems, UndosOf(undo.Turn, 1)));
        Assert.Null(undo.Turn.GetInt(3));
        Assert.Null(undo.Turn.GetData(12));

        await undo.Taker.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 1), 1);
        var refused = Assert.Single(await undo.Taker.PumpAsync(undo.Table.Clock, TimeSpan.Zero), r => r.OpCode == OpCodes.UndoRefused).Data;
        Assert.Equal((UndoRefusal.NoneLeft, tickets && !priced ? 1 : 0), (refused.GetInt(1), refused.GetInt(5)));
        Assert.Equal(before, undo.Wallet);
        await undo.Taker.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 0), 1);
        await undo.Taker.PumpAsync(undo.Table.Clock, TimeSpan.Zero);
        Assert.Equal([undo.Turn.GetInt(2)!.Value], await undo.RollsHeardAsync());
    }

    // A bot plays its rolls as they come: in a match that offers undos, its turn carries no undo roll, the player's does.
    [Fact]
    public async Task A_bots_turn_carries_no_undo_roll_where_a_players_turn_does()
    {
        await using var table = await Table.StartAsync();
        string player = await table.PlayerAsync("device-undo-bot", gems: 50);
        var knobs = new MatchTestKnobs { ForceNextRoll = 2, ForceNextUndoRoll = 6 };
        var room = table.Server.Services.Matches.Open(Setup(2, classic: false, undoCost: Prices, players: [player]), seed: 12, knobs);
        await using var client = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[0].AccessToken);
        var mine = (await client.PumpAsync(table.Clock, TimeSpan.Zero)).Single(r => r.OpCode == OpCodes.Turn).Data;
        Assert.Equal((1, 6), (Peer(mine), mine.GetInt(3)));
        Assert.NotNull(mine.GetData(12));
        // The 2 moves nothing from home, so the turn passes to the bot.
        await client.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 0), 1);
        var bots = (await client.PumpAsync(table.Clock, TimeSpan.FromSeconds(3))).Single(r => r.OpCode == OpCodes.Turn).Data;
        Assert.Equal((2, null), (Peer(bots), bots.GetInt(3)));
        Assert.Null(bots.GetData(12));
    }

    // A client repeating a refused undo report: told once in the turn, with one line logged, and its turn still its own.
    [Fact]
    public async Task A_refused_undo_reported_thousands_of_times_in_a_turn_is_answered_once_and_logged_once()
    {
        await using var undo = await Undo.StartAsync(inTickets: false, gems: 4, tickets: 0);
        await undo.RollsHeardAsync();
        var dealt = undo.Turn;
        int before = undo.Table.Server.Log.Lines.Count;

        for (int i = 0; i < 2000; i++) await undo.Taker.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 1), 1);
        var got = await undo.Taker.PumpAsync(undo.Table.Clock, TimeSpan.Zero);
        Assert.Equal(UndoRefusal.NotEnoughGems, Assert.Single(got, r => r.OpCode == OpCodes.UndoRefused).Data.GetInt(1));
        Assert.Single(got, r => r.OpCode == OpCodes.Turn);
        Assert.Single(undo.Table.Server.Log.Lines.Skip(before));

        await undo.Taker.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 0), 1);
        await undo.Taker.PumpAsync(undo.Table.Clock, TimeSpan.Zero);
        Assert.Equal([dealt.GetInt(2)!.Value], await undo.RollsHeardAsync());
    }
}
