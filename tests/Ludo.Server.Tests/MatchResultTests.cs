using System.Text.Json.Nodes;
using Ludo.Protocol;
using Ludo.Rules;
using Ludo.Server.Economy;
using Ludo.Server.Match;
using Ludo.Server.RealTime;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

/// <summary>
/// What a match tells its seats at the end: each rank's game-over record and seat result, the place of a seat
/// that finished and then left, and the record sent again to a seat that comes back. Every seat is a player on
/// a real socket; the test room's cheat packets bring the seats to FINISH in the order a case names.
/// </summary>
public sealed class MatchResultTests
{
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private const int BoardSize = 1;
    private static readonly int Finish = new BoardGeometry(BoardSize).FinishPosition;

    // Result values of a game-over record and a seat result, and the reasons of a record.
    private const int Won = 0, Lost = 1, Left = 2;
    private const int ReasonWin = 0, ReasonLose = 1, ReasonLeft = 2;

    /// <summary>A match of players only, each on its own socket, in a test room on the fake clock.</summary>
    private sealed class FullTable : IAsyncDisposable
    {
        private readonly List<MatchClient> _clients = [];
        private readonly HashSet<int> _away = [];

        private FullTable(TestServer server) => Server = server;

        public TestServer Server { get; }
        public FakeTimeProvider Clock => Server.Clock;
        public List<MatchOutcome> Ended { get; } = [];
        public List<string> Players { get; } = [];
        public MatchSetup Setup { get; private set; } = null!;
        public List<string> Tokens { get; } = [];

        public MatchClient Client(int peer) => _clients[peer - 1];

        public static async Task<FullTable> StartAsync(int seats, string name)
        {
            var table = new FullTable(await TestServer.StartAsync(clock: new FakeTimeProvider(Start)));
            table.Server.Services.Matches.MatchEnded += o => { lock (table.Ended) table.Ended.Add(o); };
            for (int i = 0; i < seats; i++)
            {
                await using var socket = await TestSocket.OpenAsync(table.Server.Url, "/ws");
                table.Players.Add((string)(await socket.LoginAsync($"{name}-{i + 1}"))["userId"]!);
                table.Clock.Advance(TimeSpan.FromMinutes(1));
            }
            table.Setup = new MatchSetup("match-" + Guid.NewGuid().ToString("N"), BoardSize, [], true, [],
                table.Players.Select((p, i) => new MatchSeat(i + 1, p, false, "Player " + (i + 1), "dice_default")).ToList(),
                MoveForwardBy: 3, MoveBackwardBy: 2);
            // Every roll a 1: pegs at home stay there, so only the seat brought near FINISH moves.
            var room = table.Server.Services.Matches.Open(table.Setup, seed: 3, new MatchTestKnobs { AcceptCheatPackets = true, ForceNextRoll = 1 });
            table.Tokens.AddRange(room.Seats.Select(s => s.AccessToken));
            foreach (var seat in room.Seats) table._clients.Add(await MatchClient.ConnectAsync(table.Server.Url, seat.AccessToken));
            return table;
        }

        /// <summary>Closes the seat's socket; its turns are played by the room after the time-out from then on.</summary>
        public async Task GoAwayAsync(int peer)
        {
            _away.Add(peer);
            await _clients[peer - 1].DisposeAsync();
        }

        public async Task ComeBackAsync(int peer)
        {
            _clients[peer - 1] = await MatchClient.ConnectAsync(Server.Url, Tokens[peer - 1]);
            _away.Remove(peer);
        }

        /// <summary>
        /// Plays until <paramref name="until"/> holds: the first seat of <paramref name="finishing"/> that has not
        /// finished is set one step short of FINISH and walks its pegs in on rolls of 1; the others roll and pass.
        /// </summary>
        public async Task PlayAsync(IReadOnlyList<int> finishing, Func<bool> until)
        {
            for (int i = 0; i < 2_000 && !until(); i++)
            {
                foreach (var client in _clients.Where(c => !_away.Contains(c.PeerId)).ToList())
                    foreach (var (op, data) in await client.PumpAsync(Clock, TimeSpan.Zero))
                        if (op == OpCodes.Turn && data.GetInt(1) == client.PeerId) await TakeTurnAsync(client, data, finishing);
                for (int step = 0; step < 5; step++) Clock.Advance(TimeSpan.FromMilliseconds(100));
            }
            Assert.True(until(), "the match did not get there");
        }

        private static async Task TakeTurnAsync(MatchClient client, KeyedData turn, IReadOnlyList<int> finishing)
        {
            int peer = client.PeerId;
            int? target = finishing.Cast<int?>().FirstOrDefault(p => !PegsOf(turn, p!.Value).All(x => x == Finish));
            var pegs = PegsOf(turn, peer);
            if (peer == target && pegs.Any(p => p < Finish - 1))
            {
                // The room deals the turn again on the new board.
                await client.SendAsync(OpCodes.SetBoardToRequest);
                return;
            }
            await client.SendAsync(OpCodes.DiceCheat, new KeyedData().SetInt(1, 1));
            await client.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 0), 1);
            if (peer == target && Array.FindIndex(pegs, p => p == Finish - 1) is var peg and >= 0)
                await client.SendAsync(OpCodes.PegSelectRequest, new KeyedData().SetInt(1, peg), 1);
        }

        /// <summary>Every game-over record a seat has received, in order.</summary>
        public List<JsonNode> RecordsOf(int peer) => Client(peer).Received.Where(r => r.OpCode == OpCodes.GameOver)
            .Select(r => JsonNode.Parse(r.Data.GetString(1)!)!).ToList();

        /// <summary>The seat results (peer, result, rank) a seat has received, in order.</summary>
        public List<(int Peer, int Result, int Rank)> SeatResultsAt(int peer) => Client(peer).Received.Where(r => r.OpCode == OpCodes.UpdateResult)
            .Select(r => (r.Data.GetInt(3)!.Value, r.Data.GetInt(1)!.Value, r.Data.GetInt(2)!.Value)).ToList();

        public async ValueTask DisposeAsync()
        {
            foreach (var c in _clients.Where(c => !_away.Contains(c.PeerId))) await c.DisposeAsync();
            await Server.DisposeAsync();
        }
    }

    // A peer's four pegs in a turn's snapshot (key 10): after the turn id and seat count, each seat's block is
    // its peer id, four pegs, assists, state, undos and its revenge entries.
    private static int[] PegsOf(KeyedData turn, int peer)
    {
        var snap = turn.GetData(10)!;
        int k = 4;
        for (int s = 0; s < snap.GetInt(2); s++)
        {
            if (snap.GetInt(k) == peer) return Enumerable.Range(k + 1, 4).Select(i => snap.GetInt(i)!.Value).ToArray();
            k += 9 + 2 * snap.GetInt(k + 8)!.Value;
        }
        throw new InvalidOperationException("no such peer in the snapshot");
    }

    // First place wins; second place wins only as the runner-up of a four-seat match; every other place loses.
    private static int ResultFor(int seats, int rank) => rank == 1 || (rank == 2 && seats == 4) ? Won : Lost;

    [Theory]
    [InlineData(2, new[] { 1 })]
    [InlineData(2, new[] { 2 })]
    [InlineData(3, new[] { 3, 1 })]
    [InlineData(3, new[] { 2, 3 })]
    [InlineData(4, new[] { 2, 4, 1 })]
    [InlineData(4, new[] { 4, 3, 2 })]
    public async Task Every_rank_gets_a_record_and_a_seat_result_that_say_whether_it_won(int seats, int[] finishing)
    {
        await using var table = await FullTable.StartAsync(seats, $"rank-{seats}-{string.Join("", finishing)}");
        await table.PlayAsync(finishing, () => table.Ended.Count > 0);
        await table.PlayAsync(finishing, () => Enumerable.Range(1, seats).All(p => table.RecordsOf(p).Count > 0));

        // The seats that finished take ranks 1, 2, ... in order; the match ends with one seat left, which takes the last.
        var ranks = Enumerable.Range(1, seats).ToDictionary(p => p, p => Array.IndexOf(finishing, p) + 1);
        int last = ranks.Single(r => r.Value == 0).Key;
        ranks[last] = seats;
        var outcome = Assert.Single(table.Ended);
        Assert.Equal(ranks.OrderBy(r => r.Key).Select(r => (r.Value, false)), outcome.Seats.Select(s => (s.Rank, s.Quit)));

        for (int peer = 1; peer <= seats; peer++)
        {
            int rank = ranks[peer], result = ResultFor(seats, rank);
            var record = Assert.Single(table.RecordsOf(peer));
            Assert.Equal((rank, result, result == Won ? ReasonWin : ReasonLose),
                ((int)record["rank"]!, (int)record["matchResult"]!, (int)record["gameoverReason"]!));
            // Every seat hears every seat's result once, its own included.
            var heard = table.SeatResultsAt(peer);
            Assert.Equal(ranks.OrderBy(r => r.Value).Select(r => (r.Key, ResultFor(seats, r.Value), r.Value)), heard);
            // Its records count a win only for a winning place, and its quests a first place only for rank 1.
            var profile = table.Server.Services.Profiles.Get(table.Players[peer - 1]);
            Assert.Equal((1, result == Won ? 1 : 0), (profile.TotalMatchesPlayed, profile.GamesWon));
            // Counted as a match of its seats, whichever were still playing when this one finished (three count as four).
            int wins = result == Won ? 1 : 0;
            Assert.Equal(seats == 2 ? (1, 0, wins, 0) : (0, 1, 0, wins),
                (profile.TotalTwoPlayerMatches, profile.TotalFourPlayerMatches, profile.TwoPlayerWins, profile.FourPlayerWins));
            Assert.Equal(rank == 1 ? 1 : 0, WinsCounted(table, peer));
        }
    }

    // The completed count of the day's quest that counts first places.
    private static int WinsCounted(FullTable table, int peer)
    {
        var quests = (JsonArray)table.Server.Services.Quests.TodaysQuest(table.Players[peer - 1])["DailyQuest"]!["QUESTS"]!;
        return (int)quests.Single(q => (int)q!["CONDITIONS"]![0]!["condition"]! == 0)!["CONDITIONS"]![0]!["completedCount"]!;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_seat_that_finished_keeps_its_rank_and_result_when_it_quits_or_is_put_out(bool forced)
    {
        await using var table = await FullTable.StartAsync(4, "finished-then-" + (forced ? "out" : "quit"));
        int[] finishing = [3, 1, 4];
        await table.PlayAsync(finishing, () => table.RecordsOf(3).Count > 0);
        var record = table.RecordsOf(3)[0];
        Assert.Equal((1, Won), ((int)record["rank"]!, (int)record["matchResult"]!));
        var paid = table.Server.Services.Wallets.Get(table.Players[2]);

        if (forced) table.Server.Services.Matches.Find(table.Setup.MatchId)!.ForceLeave(table.Players[2]);
        else await table.Client(3).SendAsync(OpCodes.GameEndChoice, new KeyedData().SetInt(1, 2));
        await table.PlayAsync(finishing, () => table.Ended.Count > 0);

        // No "left" for it anywhere, no second record, nothing taken back, and the match counts it first.
        foreach (int peer in new[] { 1, 2, 4 }) Assert.DoesNotContain(table.SeatResultsAt(peer), r => r.Peer == 3 && r.Result == Left);
        Assert.Single(table.RecordsOf(3));
        var outcome = Assert.Single(table.Ended);
        Assert.Equal((1, false), (outcome.Seats[2].Rank, outcome.Seats[2].Quit));
        Assert.Equal([2, 4, 3], outcome.Seats.Where(s => s.PeerId != 3).Select(s => s.Rank));
        Assert.Equal(paid, table.Server.Services.Wallets.Get(table.Players[2]));
        // Its quests count the win.
        Assert.Equal(1, WinsCounted(table, 3));
    }

    public enum Back { AfterFinishing, AfterQuitting, AfterTheEnd }

    [Theory]
    [InlineData(Back.AfterFinishing)]
    [InlineData(Back.AfterQuitting)]
    [InlineData(Back.AfterTheEnd)]
    public async Task A_seat_whose_record_was_sent_gets_the_same_record_again_when_it_comes_back(Back when)
    {
        await using var table = await FullTable.StartAsync(4, "back-" + when);
        int[] finishing = [2, 1, 3];
        if (when == Back.AfterQuitting)
        {
            await table.PlayAsync(finishing, () => table.Client(1).Received.Any(r => r.OpCode == OpCodes.Turn));
            await table.Client(2).SendAsync(OpCodes.GameEndChoice, new KeyedData().SetInt(1, 2));
            finishing = [1, 3];
        }
        await table.PlayAsync(finishing, () => table.RecordsOf(2).Count > 0);
        if (when == Back.AfterTheEnd) await table.PlayAsync(finishing, () => table.Ended.Count > 0);
        var first = Assert.Single(table.RecordsOf(2));
        Assert.Equal(when == Back.AfterQuitting ? (-1, Left) : (1, Won), ((int)first["rank"]!, (int)first["matchResult"]!));

        await table.GoAwayAsync(2);
        table.Clock.Advance(TimeSpan.FromSeconds(5));
        await table.ComeBackAsync(2);
        var again = await table.Client(2).PumpAsync(table.Clock, TimeSpan.Zero);
        var resent = JsonNode.Parse(Assert.Single(again, r => r.OpCode == OpCodes.GameOver).Data.GetString(1)!)!;
        // The same figures; only the deal's time left has run on meanwhile.
        long EndTime(JsonNode record) => (long)record["matchCompleteDeal"]!["endTime"]!;
        Assert.InRange(EndTime(resent), 0, EndTime(first));
        foreach (var record in new[] { first, resent }) record["matchCompleteDeal"]!["endTime"] = 0;
        Assert.Equal(first.ToJsonString(), resent.ToJsonString());
        // It is not dealt back into the match.
        Assert.DoesNotContain(again, r => r.OpCode == OpCodes.Turn && r.Data.GetInt(1) == 2);
    }
}
