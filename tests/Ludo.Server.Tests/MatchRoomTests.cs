using System.Text.Json.Nodes;
using Ludo.Protocol;
using Ludo.Rules;
using Ludo.Server.Data;
using Ludo.Server.Economy;
using Ludo.Server.Match;
using Ludo.Server.RealTime;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

public sealed class MatchRoomTests
{
    internal static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    internal static MatchSetup Setup(int seats, int size = 2, bool classic = true, IReadOnlyList<LayoutTile>? tiles = null,
        IReadOnlyList<int>? undoCost = null, string?[]? players = null) => new(
        "match-" + Guid.NewGuid().ToString("N"), size, tiles ?? [], classic, undoCost ?? [],
        Enumerable.Range(0, seats).Select(i =>
        {
            string? player = players is not null && i < players.Length ? players[i] : null;
            return new MatchSeat(i + 1, player, player is null, player is null ? "Bot " + (i + 1) : "Player " + (i + 1), "dice_default");
        }).ToList(), MoveForwardBy: 3, MoveBackwardBy: 2);

    private static readonly LayoutTile[] SuperTiles =
    [
        new(2, TileType.SAFE), new(4, TileType.RESET), new(7, TileType.CHANCE), new(9, TileType.MOVEFRONT),
        new(12, TileType.MOVEBACK), new(14, TileType.TELEPORTPLAYER1IN), new(17, TileType.TELEPORTPLAYER1OUT),
    ];

    // Runs a bots-only match on the fake clock to its end; the outcome and the room's logic.
    private static (MatchOutcome? Outcome, MatchRoomLogic Logic, TimeSpan Took) PlayBots(MatchSetup setup, int seed)
    {
        var clock = new FakeTimeProvider(Start);
        var factory = new MatchRoomFactory(new RoomRegistry(NullLogger.Instance), null, clock, NullLoggerFactory.Instance);
        MatchOutcome? outcome = null;
        factory.MatchEnded += o => outcome = o;
        factory.Open(setup, seed);
        var logic = factory.Find(setup.MatchId)!;
        for (int i = 0; i < 100_000 && outcome is null; i++) clock.Advance(TimeSpan.FromMilliseconds(500));
        return (outcome, logic, clock.GetUtcNow() - Start);
    }

    [Theory]
    [InlineData(4, 2, true)]
    [InlineData(4, 4, false)]
    [InlineData(3, 3, false)]
    [InlineData(2, 1, true)]
    [InlineData(2, 6, false)]
    public void Bots_only_match_runs_to_its_end_with_every_rank_given_once(int seats, int size, bool classic)
    {
        var setup = Setup(seats, size, classic, classic ? null : SuperTiles.Where(t => t.Index < 8 * size + 4).ToArray());
        var (outcome, logic, took) = PlayBots(setup, seed: 1234);
        Assert.NotNull(outcome);
        Assert.True(logic.IsOver);
        Assert.Equal(Enumerable.Range(1, seats), outcome!.Seats.Select(s => s.Rank).Order());
        Assert.All(outcome.Seats, s => Assert.False(s.Quit));
        // Every turn a bot takes fits well inside the game's 15-second turn timer.
        Assert.True(took.TotalSeconds / logic.TurnsDealt < 10, $"{logic.TurnsDealt} turns in {took}");
        // The finished position agrees: all but the last seat have every peg on FINISH.
        Assert.Equal(seats - 1, Enumerable.Range(0, seats).Count(logic.Position.HasFinished));
    }

    // A four-bot match on a clock moved 50 ms at a time, each wait a whole number of steps, so that every timer fires
    // at the time it was due; the first roll is a six. A connection is attached to seat 4 at heardFrom (never when null). Each turn as dealt
    // (time, seat, roll, pegs), the ranks, and the packets the connection received.
    private static async Task<(List<string> Turns, string Ranks, List<string> Packets)> PlayOnTheStep(int seed, TimeSpan? heardFrom)
    {
        var clock = new FakeTimeProvider(Start);
        var registry = new RoomRegistry(NullLogger.Instance);
        var timings = new MatchTimings { BotPauseMin = TimeSpan.FromSeconds(1), BotPauseMax = TimeSpan.FromSeconds(1) };
        var factory = new MatchRoomFactory(registry, null, clock, NullLoggerFactory.Instance, timings);
        MatchOutcome? outcome = null;
        factory.MatchEnded += o => outcome = o;
        var turns = new List<string>();
        var setup = Setup(4, 3, classic: false, SuperTiles);
        factory.Open(setup, seed, new MatchTestKnobs { ForceNextRoll = 6 }, beforeStart: l => l.TurnDealt += (p, s, r) =>
            turns.Add($"{(clock.GetUtcNow() - Start).TotalMilliseconds} {s} {r} {string.Join(",", Enumerable.Range(0, 4).SelectMany(p.PegsOf))}"));
        var room = registry.Find(setup.MatchId)!;
        var listener = new CapturedConnection();
        var step = TimeSpan.FromMilliseconds(50);
        for (int i = 0; i < 200_000 && outcome is null; i++)
        {
            if (heardFrom is { } at && clock.GetUtcNow() - Start == at) room.Attach(room.Seat(4)!, listener.Connection);
            clock.Advance(step);
        }
        Assert.NotNull(outcome);
        return (turns, string.Join(",", outcome!.Seats.Select(s => s.Rank)), await listener.PacketsAsync());
    }

    [Fact]
    public async Task A_bots_roll_that_nobody_hears_keeps_the_turns_timings_and_a_seat_that_connects_gets_what_a_heard_room_sends()
    {
        // Heard from the start: every roll fires on its own and goes out.
        var heard = await PlayOnTheStep(seed: 5, TimeSpan.Zero);
        Assert.Contains(heard.Packets, p => p.Contains($"\"opCode\":{OpCodes.DiceResponse},"));
        // Nobody hears: the rolls are taken with the steps after them, and every turn comes at the same time on the same board.
        var unheard = await PlayOnTheStep(seed: 5, heardFrom: null);
        Assert.Equal(heard.Turns, unheard.Turns);
        Assert.Equal(heard.Ranks, unheard.Ranks);
        Assert.Empty(unheard.Packets);
        // A seat that connects before the first roll (at 1 s) hears it; one that connects after it (and before its move at
        // 2.2 s) gets the turn, then the move and all after, as in the heard room, but never the roll it was not there for.
        var before = await PlayOnTheStep(seed: 5, TimeSpan.FromMilliseconds(500));
        Assert.Equal(heard.Packets, before.Packets);
        Assert.Equal(heard.Turns, before.Turns);
        var after = await PlayOnTheStep(seed: 5, TimeSpan.FromMilliseconds(1500));
        Assert.Contains($"\"opCode\":{OpCodes.DiceResponse},", heard.Packets[1]);
        Assert.Contains($"\"opCode\":{OpCodes.PegMove},", heard.Packets[2]);
        Assert.Equal(heard.Packets.Take(1).Concat(heard.Packets.Skip(2)), after.Packets);
        Assert.Equal(heard.Turns, after.Turns);
        // And one that connects at some moment of a turn later in the match.
        var later = await PlayOnTheStep(seed: 5, TimeSpan.FromMilliseconds(61_350));
        Assert.Equal(heard.Turns, later.Turns);
        Assert.Equal(heard.Ranks, later.Ranks);
    }

    // A clock whose timers run late: its time can move on without any timer firing.
    private sealed class LateClock(DateTimeOffset start) : FakeTimeProvider(start)
    {
        public TimeSpan Late { get; set; }

        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Late;
    }

    [Fact]
    public async Task A_seat_that_connects_while_late_timers_catch_up_hears_the_next_bots_roll_at_its_own_time()
    {
        var clock = new LateClock(Start);
        var registry = new RoomRegistry(NullLogger.Instance);
        var timings = new MatchTimings { BotPauseMin = TimeSpan.FromSeconds(1), BotPauseMax = TimeSpan.FromSeconds(1) };
        var factory = new MatchRoomFactory(registry, null, clock, NullLoggerFactory.Instance, timings);
        var setup = Setup(4, 3, classic: false, SuperTiles);
        DateTimeOffset? idleRoll = null;
        factory.Open(setup, seed: 5, beforeStart: l => l.TurnDealt += (p, s, r) =>
            idleRoll ??= MoveRules.LegalMoves(p, s, r).Count == 0 ? clock.GetUtcNow() : null);
        var room = registry.Find(setup.MatchId)!;
        var step = TimeSpan.FromMilliseconds(50);
        for (int i = 0; i < 10_000 && idleRoll is null; i++) clock.Advance(step);
        Assert.NotNull(idleRoll);
        // Nobody hears the bot's roll (1 s after the deal) that moves no peg; its turn ends 2 s after the roll. The timers
        // fall behind just before then, and a seat connects while the clock is past that end: the late steps are taken
        // there, the next turn is dealt, and its bot's roll, which the seat now hears, goes out 1 s later on its own.
        var end = idleRoll.Value + TimeSpan.FromSeconds(1) + timings.DiceGap + timings.MoveGap;
        while (clock.GetUtcNow() + step < end) clock.Advance(step);
        clock.Late = TimeSpan.FromMilliseconds(100);
        var listener = new CapturedConnection();
        room.Attach(room.Seat(4)!, listener.Connection);
        clock.Advance(TimeSpan.FromSeconds(1) + step);
        var packets = await listener.PacketsAsync();
        Assert.Contains($"\"opCode\":{OpCodes.Turn},", packets[0]);
        Assert.Contains($"\"opCode\":{OpCodes.DiceResponse},", packets[^1]);
    }

    [Fact]
    public void Same_seed_replays_the_same_match_and_another_seed_plays_another()
    {
        var setup = Setup(4, 3, classic: false, SuperTiles);
        var a = PlayBots(setup, seed: 77);
        var b = PlayBots(setup with { MatchId = "replay" }, seed: 77);
        var c = PlayBots(setup with { MatchId = "other" }, seed: 78);
        Assert.Equal(a.Logic.TurnsDealt, b.Logic.TurnsDealt);
        Assert.Equal(a.Took, b.Took);
        Assert.Equal(a.Outcome!.Seats.Select(s => s.Rank), b.Outcome!.Seats.Select(s => s.Rank));
        Assert.NotEqual((a.Logic.TurnsDealt, a.Took), (c.Logic.TurnsDealt, c.Took));
    }

    [Fact]
    public void Bot_prefers_a_capture_then_finish_then_leaving_home_then_a_chance_then_a_safe_tile_and_ties_go_to_the_lower_peg()
    {
        var board = new TileLayout(new BoardGeometry(2),
            [new LayoutTile(12, TileType.SAFE), new LayoutTile(14, TileType.CHANCE), new LayoutTile(10, TileType.MOVEFRONT), new LayoutTile(17, TileType.RESET)],
            moveForwardBy: 3);
        var g = board.Geometry;
        var start = new GamePosition(board, GamePosition.SeatPathsFor(2));
        // A roll of 6: peg 0 lands on main tile 8 (where seat 1 may stand), peg 1 on the SAFE tile 12.
        int[] walkers = [g.PositionOf(1, 8) - 6, g.PositionOf(1, 12) - 6];
        int finish = g.FinishPosition;
        LegalMove Pick(GamePosition p) => BotChoice.Pick(p, MoveRules.LegalMoves(p, 0, 6));

        var capture = start.WithPegs(0, walkers[0], walkers[1], -1, -1).WithPegs(1, g.PositionOf(3, 8), -1, -1, -1);
        Assert.Equal((0, 1), (Pick(capture).Peg, Pick(capture).Capture?.Seat));
        var leaveHome = start.WithPegs(0, walkers[0], walkers[1], -1, -1);
        Assert.Equal(GamePosition.Home, Pick(leaveHome).From);
        var safe = start.WithPegs(0, walkers[0], walkers[1], finish, finish);
        Assert.Equal(1, Pick(safe).Peg);

        // Two pegs taken beat one (peg 0 lands on main tile 7 by one of seat 1's pegs, peg 1 on tile 8 by two).
        var stack = start.WithPegs(0, 0, walkers[0], finish, finish).WithPegs(1, g.PositionOf(3, 7), g.PositionOf(3, 8), g.PositionOf(3, 8), -1);
        Assert.Equal((1, 2), (Pick(stack).Peg, Pick(stack).Capture?.Pegs.Count));
        // FINISH beats leaving home and a safe tile.
        var home = start.WithPegs(0, -1, walkers[1], finish - 6, finish);
        Assert.Equal(2, Pick(home).Peg);
        // A CHANCE tile (main 14) beats a plain tile, a safe tile beats a CHANCE tile.
        var chance = start.WithPegs(0, 0, 7, finish, finish);
        Assert.Equal(1, Pick(chance).Peg);
        Assert.True(Pick(chance).GivesChance);
        Assert.Equal(1, Pick(start.WithPegs(0, 7, walkers[1], finish, finish)).Peg);
        // Equal moves (plain tiles, the same roll): the lower peg, the same every time.
        var tie = start.WithPegs(0, finish, 0, 2, finish);
        Assert.Equal(1, Pick(tie).Peg);
        // Of two plain moves the one a slide carries further (peg 1 onto MOVEFRONT at main 10); never a walk a RESET
        // throws away (peg 0 onto main 17), which the server would otherwise play for a silent player.
        Assert.Equal(1, Pick(start.WithPegs(0, 0, 3, finish, finish)).Peg);
        Assert.Equal(1, Pick(start.WithPegs(0, 10, 0, finish, finish)).Peg);
    }

    [Fact]
    public void A_room_keeps_its_state_in_its_own_object()
    {
        // So that a room could live on another machine: nothing of a match in static fields.
        var statics = typeof(MatchRoomLogic).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(MatchRoomLogic).Namespace && !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
            .SelectMany(t => t.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            // Constant tables (read-only fields of read-only lists or dictionaries, such as the default blocks or the bots' names and countries) hold no match state.
            .Where(f => !f.IsLiteral && !(f.IsInitOnly && (f.FieldType.IsValueType || IsReadOnlyList(f.FieldType))))
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}");
        Assert.Empty(statics);
    }

    private static bool IsReadOnlyList(Type t) =>
        t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(IReadOnlyList<>) || t.GetGenericTypeDefinition() == typeof(IReadOnlyDictionary<,>));

    [Theory]
    [InlineData(1, 2)]
    [InlineData(5, 2)]
    [InlineData(4, 0)]
    [InlineData(4, 7)]
    public void A_setup_the_rules_cannot_play_is_refused(int seats, int size)
    {
        var factory = new MatchRoomFactory(new RoomRegistry(NullLogger.Instance), null, new FakeTimeProvider(Start), NullLoggerFactory.Instance);
        var setup = Setup(Math.Max(seats, 2), 2) with { BoardSize = size };
        if (seats != setup.Seats.Count) setup = setup with { Seats = Enumerable.Range(1, seats).Select(p => new MatchSeat(p, null, true, "b", "d")).ToList() };
        Assert.Throws<ArgumentException>(() => factory.Open(setup));
        Assert.Null(factory.Find(setup.MatchId));
        var swapped = Setup(2) with { Seats = [new MatchSeat(2, null, true, "b", "d"), new MatchSeat(1, null, true, "c", "d")] };
        Assert.Throws<ArgumentException>(() => factory.Open(swapped));
    }

    // Rooms opened one after another share a board only when it is the same board: each plays its own tiles and
    // slide lengths, and a tile off the board is logged by each match that has it.
    [Fact]
    public void Each_room_plays_its_own_board_whatever_was_opened_before_it()
    {
        var log = new LogCapture();
        var factory = new MatchRoomFactory(new RoomRegistry(NullLogger.Instance), null, new FakeTimeProvider(Start), new LoggerFactory([log]));
        TileLayout BoardOf(MatchSetup setup)
        {
            MatchRoomLogic? logic = null;
            factory.Open(setup, seed: 1, beforeStart: l => logic = l);
            return logic!.Position.Board;
        }
        var chance = BoardOf(Setup(4, 2, classic: false, tiles: [new(2, TileType.CHANCE)]));
        var reset = BoardOf(Setup(4, 2, classic: false, tiles: [new(2, TileType.RESET)]));
        var larger = BoardOf(Setup(4, 3, classic: false, tiles: [new(2, TileType.RESET)]));
        var farther = BoardOf(Setup(4, 3, classic: false, tiles: [new(2, TileType.RESET)]) with { MoveForwardBy = 5 });
        var back = BoardOf(Setup(4, 3, classic: false, tiles: [new(2, TileType.RESET)]) with { MoveForwardBy = 5, MoveBackwardBy = 4 });
        Assert.Equal(TileType.CHANCE, chance.KindAt(2));
        Assert.Equal(TileType.RESET, reset.KindAt(2));
        Assert.Equal((2, 3), (reset.Geometry.Size, larger.Geometry.Size));
        Assert.Equal((3, 5), (larger.MoveForwardBy, farther.MoveForwardBy));
        Assert.Equal((2, 4), (farther.MoveBackwardBy, back.MoveBackwardBy));

        var offBoard = Setup(4, 2, classic: false, tiles: [new(500, TileType.SAFE)]);
        BoardOf(offBoard);
        BoardOf(offBoard with { MatchId = "second" });
        Assert.Equal(2, log.Lines.Count(l => l.Contains("is off the board")));
    }

    [Fact]
    public void Packets_keep_the_golden_key_layouts()
    {
        static LegalMove Move(int seat, int peg, params MoveStep[] steps) => new(seat, peg, 0, steps, TileType.NORMAL, false);
        static MoveCapture Takes(int peer, params int[] pegs) => new(peer - 1, pegs);
        var snapshot = MatchPackets.Snapshot(1,
        [
            new MatchPackets.SeatSnap(1, [3, 10, -1, 20], 0, 1, 2, [(4, 2)], FreeUndo: true),
            new MatchPackets.SeatSnap(2, [1, 21, -1, -1], 0, 1, 3, []),
            new MatchPackets.SeatSnap(3, [6, 30, -1, -1], 1, 1, 3, []),
            new MatchPackets.SeatSnap(4, [-1, 39, 39, -1], 0, 1, 3, []),
        ]);
        var turn = MatchPackets.Turn(1, 4, 6, 0, snapshot,
        [
            Move(0, 0, new MoveStep(MoveStepKind.Walk, 3, 7)),
            Move(0, 1, new MoveStep(MoveStepKind.Walk, 10, 14, Takes(2, 0))),
            Move(0, 3, new MoveStep(MoveStepKind.Walk, 20, 24), new MoveStep(MoveStepKind.Slide, 24, 27)),
        ],
        [
            Move(0, 2, new MoveStep(MoveStepKind.Exit, -1, 0)),
            Move(0, 0, new MoveStep(MoveStepKind.Walk, 3, 9)),
            Move(0, 1, new MoveStep(MoveStepKind.Walk, 10, 16)),
            Move(0, 3, new MoveStep(MoveStepKind.Walk, 20, 26, Takes(4, 1, 2))),
        ]);
        var move = MatchPackets.PegMove(2, false,
            Move(1, 0, new MoveStep(MoveStepKind.Walk, 1, 4), new MoveStep(MoveStepKind.Walk, 4, 7, Takes(1, 3))));
        foreach (var (file, built) in new[] { ("101-turn.json", turn), ("105-peg-move.json", move), ("115-seat-result.json", MatchPackets.SeatResult(3, 0, 1)) })
            Assert.Equal(GoldenPackets.DataText(GoldenPackets.Read(file)), built.ToJson().ToJsonString());
    }

    // --- against the real server, through real sockets -----------------------------------------------

    internal sealed class Table : IAsyncDisposable
    {
        public TestServer Server { get; private init; } = null!;
        public FakeTimeProvider Clock => Server.Clock;
        public List<MatchOutcome> Ended { get; } = [];

        public static async Task<Table> StartAsync()
        {
            var table = new Table { Server = await TestServer.StartAsync(clock: new FakeTimeProvider(Start)) };
            table.Server.Services.Matches.MatchEnded += o => { lock (table.Ended) table.Ended.Add(o); };
            return table;
        }

        /// <summary>A logged-in player with <paramref name="coins"/> in the server's wallet.</summary>
        public async Task<string> PlayerAsync(string device, long coins = 0, long gems = 0, long tickets = 0)
        {
            await using var socket = await TestSocket.OpenAsync(Server.Url, "/ws");
            var login = await socket.LoginAsync(device);
            string id = (string)login["userId"]!;
            using var c = Server.Services.Database.Open();
            using var tx = c.BeginTransaction();
            Assert.True(WalletStore.Add(c, tx, id, coins: coins, gems: gems, tickets: tickets));
            tx.Commit();
            return id;
        }

        public ValueTask DisposeAsync() => Server.DisposeAsync();
    }

    internal static int Peer(KeyedData turn) => turn.GetInt(1)!.Value;

    // The pegs a turn's predictions offer, each with where its last step ends.
    internal static List<(int Peg, int To)> Offers(KeyedData? predictions)
    {
        var offers = new List<(int, int)>();
        if (predictions is null) return offers;
        int k = 1, n = predictions.GetInt(k++)!.Value;
        for (int i = 0; i < n; i++)
        {
            int steps = predictions.GetInt(k++)!.Value, peg = -1, to = -1;
            for (int j = 0; j < steps; j++)
            {
                peg = predictions.GetInt(k)!.Value;
                to = predictions.GetInt(k + 2)!.Value;
                k += 5 + predictions.GetInt(k + 4)!.Value;
            }
            offers.Add((peg, to));
        }
        return offers;
    }

    // A peer's block in a turn's snapshot: the peer id at the returned key, then its four pegs, its AI-assist
    // count, its state, its undos and its revenge entries.
    internal static (KeyedData Snap, int At) BlockOf(KeyedData turn, int peer)
    {
        var snap = turn.GetData(10)!;
        int k = 4;
        for (int s = 0; s < snap.GetInt(2); s++)
        {
            if (snap.GetInt(k) == peer) return (snap, k);
            k += 9 + 2 * snap.GetInt(k + 8)!.Value;
        }
        throw new InvalidOperationException("no such peer in the snapshot");
    }

    internal static int[] PegsOf(KeyedData turn, int peer)
    {
        var (snap, k) = BlockOf(turn, peer);
        return Enumerable.Range(k + 1, 4).Select(i => snap.GetInt(i)!.Value).ToArray();
    }

    private static int StatOf(KeyedData turn, int peer)
    {
        var (snap, k) = BlockOf(turn, peer);
        return snap.GetInt(k + 6)!.Value;
    }

    // The snapshot's free-undo flags follow the seat blocks, one a seat in peer order.
    internal static bool FreeUndoOf(KeyedData turn, int peer)
    {
        var snap = turn.GetData(10)!;
        int k = 4, seats = snap.GetInt(2)!.Value;
        for (int s = 0; s < seats; s++) k += 9 + 2 * snap.GetInt(k + 8)!.Value;
        return snap.GetInt(k + peer - 1) == 1;
    }

    internal static int UndosOf(KeyedData turn, int peer)
    {
        var (snap, k) = BlockOf(turn, peer);
        return snap.GetInt(k + 7)!.Value;
    }

    // A peer's revenge entries in a turn's snapshot: each other peer with the count of this peer's pegs it took.
    private static List<(int Peer, int Count)> RevengeOf(KeyedData turn, int peer)
    {
        var (snap, k) = BlockOf(turn, peer);
        return Enumerable.Range(0, snap.GetInt(k + 8)!.Value).Select(i => (snap.GetInt(k + 9 + 2 * i)!.Value, snap.GetInt(k + 10 + 2 * i)!.Value)).ToList();
    }

    // Peer 1 takes peer 2's peg, then peer 2 takes peer 1's back: the taken seat's snapshot counts the taker, the
    // taker's own count toward it stays at 0 rather than going below, and a capture back pays the count off.
    [Fact]
    public async Task A_capture_is_counted_toward_the_capturer_in_the_taken_seats_snapshot_and_a_capture_back_pays_it_off()
    {
        await using var table = await Table.StartAsync();
        string a = await table.PlayerAsync("device-revenge-a");
        table.Clock.Advance(TimeSpan.FromMinutes(1));
        string b = await table.PlayerAsync("device-revenge-b");
        var knobs = new MatchTestKnobs { ForceNextRoll = 6 };
        var room = table.Server.Services.Matches.Open(Setup(2, players: [a, b]), seed: 16, knobs);
        await using var first = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[0].AccessToken);
        await using var second = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[1].AccessToken);
        await first.PumpAsync(table.Clock, TimeSpan.Zero);
        await second.PumpAsync(table.Clock, TimeSpan.Zero);
        // Plays peg 0 on the forced roll and answers the next turn, whose roll is forced to nextRoll.
        async Task<KeyedData> PlayAsync(MatchClient mover, int nextRoll)
        {
            knobs.ForceNextRoll = nextRoll;
            await mover.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 0), 1);
            await mover.SendAsync(OpCodes.PegSelectRequest, new KeyedData().SetInt(1, 0), 1);
            return (await mover.PumpAsync(table.Clock, TimeSpan.FromSeconds(5))).Last(r => r.OpCode == OpCodes.Turn).Data;
        }

        // Peer 1 comes out and walks to main tile 6; peer 2 comes out on 11 and steps to 12, where peer 1's six lands.
        await PlayAsync(first, 5);
        await PlayAsync(first, 6);
        await PlayAsync(second, 1);
        await PlayAsync(second, 6);
        var taken = await PlayAsync(first, 1);
        Assert.Equal((1, -1), (Peer(taken), PegsOf(taken, 2)[0]));
        Assert.Equal([(1, 1)], RevengeOf(taken, 2));
        Assert.Equal([(2, 0)], RevengeOf(taken, 1));

        // Peer 1 steps on to 13; peer 2 comes out again and its 2 takes it there.
        await PlayAsync(first, 6);
        await PlayAsync(second, 2);
        var back = await PlayAsync(second, 1);
        Assert.Equal((2, -1), (Peer(back), PegsOf(back, 1)[0]));
        Assert.Equal([(1, 0)], RevengeOf(back, 2));
        Assert.Equal([(2, 1)], RevengeOf(back, 1));
    }

    [Fact]
    public async Task Protocol_client_plays_its_turns_against_three_bots_and_gets_its_game_over_record()
    {
        await using var table = await Table.StartAsync();
        string player = await table.PlayerAsync("device-match");
        // Every rank of the block's list pays something of its own, so the record shows which one was paid.
        BlockReward[] rewards = [new(1, 3, 5000, 300), new(2, 2, 700, 200), new(3, 1, 300, 100), new(4, 0, 111, 60)];
        var setup = Setup(4, size: 1, classic: true, players: [player]) with { Rewards = rewards };
        var room = table.Server.Services.Matches.Open(setup, seed: 5);
        await using var client = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[0].AccessToken);
        Assert.Equal(1, client.PeerId);
        int myTurns = 0, moves = 0;
        KeyedData? gameOver = null;
        for (int i = 0; i < 20_000 && gameOver is null; i++)
        {
            foreach (var (op, data) in await client.PumpAsync(table.Clock, TimeSpan.FromMilliseconds(500)))
            {
                // The room never echoes a player's own roll or move back to it.
                if (op is OpCodes.DiceResponse or OpCodes.PegMove) Assert.NotEqual(1, data.GetInt(1));
                if (op == OpCodes.GameOver) gameOver = data;
                if (op != OpCodes.Turn || Peer(data) != 1) continue;
                myTurns++;
                await client.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 0), 1);
                var offers = Offers(data.GetData(11));
                if (offers.Count == 0) continue;
                moves++;
                await client.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 0), 1);
                await client.SendAsync(OpCodes.PegSelectRequest, new KeyedData().SetInt(1, offers[^1].Peg), 1);
            }
        }
        Assert.NotNull(gameOver);
        var record = JsonNode.Parse(gameOver!.GetString(1)!)!;
        int rank = (int)record["rank"]!;
        Assert.InRange(rank, 1, 4);
        Assert.Equal(rank == 1 || rank == 2 ? 0 : 1, (int)record["matchResult"]!);
        Assert.True(myTurns > 5 && moves > 0, $"{myTurns} turns, {moves} moves");
        var turns = client.Received.Where(r => r.OpCode == OpCodes.Turn).Select(r => r.Data).ToList();
        // Every turn carried a snapshot of four playing seats (state 1 until they finish) and no AI assist for a player who played.
        Assert.All(turns, t => Assert.Equal(4, t.GetData(10)!.GetInt(2)));
        Assert.All(turns.Where(t => Peer(t) == 1), t => Assert.Equal(0, t.GetInt(4)));
        Assert.Contains(client.Received, r => r.OpCode == OpCodes.UpdateResult);
        // The bots play on to the end without the player.
        for (int i = 0; i < 10_000 && table.Ended.Count == 0; i++) table.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(rank, Assert.Single(table.Ended).Seats[0].Rank);
        Assert.Null(table.Server.Services.Matches.Find(setup.MatchId));
    }

    [Fact]
    public async Task The_game_over_record_carries_what_the_wallet_was_paid_once_the_blocks_prize_for_the_rank_and_level_up_included()
    {
        await using var table = await Table.StartAsync();
        string player = await table.PlayerAsync("device-paid", coins: 1000);
        using (var c = table.Server.Services.Database.Open())
        using (var tx = c.BeginTransaction())
        {
            // 20 XP short of level 2: any finish brings the level-up.
            Assert.True(WalletStore.Add(c, tx, player, gems: 3, xp: 480));
            tx.Commit();
        }
        // Every rank of the block's list pays something of its own, so the record shows which one was paid.
        BlockReward[] rewards = [new(1, 3, 5000, 300), new(2, 2, 700, 200), new(3, 1, 300, 100), new(4, 0, 111, 60)];
        var setup = Setup(4, size: 1, classic: true, players: [player]) with { Rewards = rewards };
        var room = table.Server.Services.Matches.Open(setup, seed: 5);
        JsonNode record;
        await using (var client = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[0].AccessToken))
        {
            KeyedData? gameOver = null;
            for (int i = 0; i < 20_000 && gameOver is null; i++)
                foreach (var (op, data) in await client.PumpAsync(table.Clock, TimeSpan.FromMilliseconds(500)))
                {
                    if (op == OpCodes.GameOver) gameOver = data;
                    if (op != OpCodes.Turn || Peer(data) != 1) continue;
                    await client.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 0), 1);
                    if (Offers(data.GetData(11)) is not [.., var last]) continue;
                    await client.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 0), 1);
                    await client.SendAsync(OpCodes.PegSelectRequest, new KeyedData().SetInt(1, last.Peg), 1);
                }
            Assert.NotNull(gameOver);
            record = JsonNode.Parse(gameOver!.GetString(1)!)!;
        }
        int rank = (int)record["rank"]!;
        var prize = MatchPrizes.For(rewards, rank, left: false);
        Assert.Equal(rewards[rank - 1].Coins, prize.Coins);
        Assert.Equal((1000, 1000 + prize.Coins + 200), ((long)record["coins"]!["prev"]!, (long)record["coins"]!["current"]!));
        Assert.Equal((3, 3 + prize.Gems + 1), ((long)record["gems"]!["prev"]!, (long)record["gems"]!["current"]!));
        Assert.Equal((480, 480 + prize.Xp), ((long)record["xp"]!["prev"]!, (long)record["xp"]!["current"]!));
        Assert.Equal((1, 2), ((int)record["level"]!["levelNumber"]!["prev"]!, (int)record["level"]!["levelNumber"]!["current"]!));
        Assert.Equal((96, 0 + (int)((prize.Xp - 20) * 100 / 1000)),
            ((int)record["level"]!["levelProgress"]!["prev"]!, (int)record["level"]!["levelProgress"]!["current"]!));
        Assert.Equal((200, 1), ((int)record["level"]!["levelReward"]!["coins"]!, (int)record["level"]!["levelReward"]!["gems"]!));

        // The bots play on; the match ends and the wallet holds the record's figures, paid once.
        for (int i = 0; i < 10_000 && table.Ended.Count == 0; i++) table.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Single(table.Ended);
        var wallet = table.Server.Services.Wallets.Get(player);
        Assert.Equal(((long)record["coins"]!["current"]!, (long)record["gems"]!["current"]!, (long)record["xp"]!["current"]!),
            (wallet.coins, wallet.gems, wallet.xp));
        using (var c = table.Server.Services.Database.Open())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT COUNT(*) FROM match_results WHERE player_id = $p";
            cmd.Parameters.AddWithValue("$p", player);
            Assert.Equal(1L, (long)cmd.ExecuteScalar()!);
        }
        // Paying the same seat again pays nothing and answers what was paid.
        var again = table.Server.Services.Wallets.SettleMatch(setup.MatchId, player, 999, 9, 9999, MatchPrizes.LevelUp, 0);
        Assert.Equal(wallet with { tickets = 0 }, again.After);
        Assert.Equal(wallet, table.Server.Services.Wallets.Get(player));
    }

    [Theory]
    [InlineData(2, 1, false, 190, 0, 50)]
    [InlineData(2, 2, false, 0, 0, 20)]
    [InlineData(3, 1, false, 280, 1, 80)]
    [InlineData(4, 1, false, 280, 1, 80)]
    [InlineData(4, 2, false, 100, 0, 50)]
    [InlineData(4, 3, false, 0, 0, 20)]
    [InlineData(4, -1, true, 0, 0, 0)]
    [InlineData(2, 1, true, 0, 0, 0)]
    [InlineData(2, 3, false, 0, 0, 0)] // a place the list does not name
    public void A_place_pays_by_rank_and_seats_and_a_seat_that_left_gets_nothing(int seats, int rank, bool left, long coins, long gems, long xp) =>
        Assert.Equal(new MatchPrizes.Prize(coins, gems, xp), MatchPrizes.For(seats, rank, left));

    // Each level risen pays 100 coins times that level and a gem; none risen pays nothing.
    [Theory]
    [InlineData(1, 2, 200, 1)]
    [InlineData(1, 4, 900, 3)]
    [InlineData(5, 5, 0, 0)]
    public void A_level_up_pays_for_every_level_risen(int from, int to, long coins, long gems) =>
        Assert.Equal((coins, gems), MatchPrizes.LevelUp(from, to));

    [Fact]
    public async Task Seat_that_reconnects_mid_match_gets_the_current_turn_again_on_the_same_peer()
    {
        await using var table = await Table.StartAsync();
        string player = await table.PlayerAsync("device-re");
        var room = table.Server.Services.Matches.Open(Setup(2, players: [player]), seed: 9);
        KeyedData first;
        await using (var client = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[0].AccessToken))
        {
            first = Assert.Single(await client.PumpAsync(table.Clock, TimeSpan.Zero), r => r.OpCode == OpCodes.Turn).Data;
            Assert.Equal(1, Peer(first));
        }
        table.Clock.Advance(TimeSpan.FromSeconds(3));
        await using var again = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[0].AccessToken);
        Assert.Equal(1, again.PeerId);
        var resent = Assert.Single(await again.PumpAsync(table.Clock, TimeSpan.Zero), r => r.OpCode == OpCodes.Turn).Data;
        Assert.Equal(first.ToJson().ToJsonString(), resent.ToJson().ToJsonString());
    }

    [Fact]
    public async Task Server_rolls_and_moves_for_a_silent_player_after_the_time_out_and_counts_the_assist()
    {
        await using var table = await Table.StartAsync();
        string player = await table.PlayerAsync("device-ai");
        var knobs = new MatchTestKnobs { ForceNextRoll = 6 };
        var room = table.Server.Services.Matches.Open(Setup(2, players: [player]), seed: 3, knobs);
        await using var client = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[0].AccessToken);
        var turn = Assert.Single(await client.PumpAsync(table.Clock, TimeSpan.Zero), r => r.OpCode == OpCodes.Turn).Data;
        Assert.Equal((1, 6), (Peer(turn), turn.GetInt(2)));
        Assert.Empty(await client.PumpAsync(table.Clock, TimeSpan.FromSeconds(15)));
        var rolled = await client.PumpAsync(table.Clock, TimeSpan.FromSeconds(2.1));
        var roll = Assert.Single(rolled).Data;
        Assert.Equal((OpCodes.DiceResponse, 1, 6), (rolled[0].OpCode, roll.GetInt(1), roll.GetInt(2)));
        var moved = await client.PumpAsync(table.Clock, TimeSpan.FromSeconds(1.5));
        var move = Assert.Single(moved, r => r.OpCode == OpCodes.PegMove).Data;
        Assert.Equal((1, 1), (move.GetInt(1), move.GetInt(2)));
        // A six gives the seat its next turn, which shows the assist counted.
        var next = (await client.PumpAsync(table.Clock, TimeSpan.FromSeconds(3))).Single(r => r.OpCode == OpCodes.Turn).Data;
        Assert.Equal((1, 1), (Peer(next), next.GetInt(4)));
        Assert.Single(PegsOf(next, 1), p => p == 0);
    }

    [Fact]
    public async Task Silent_player_is_out_of_the_match_at_the_time_out_after_its_last_automatic_move()
    {
        await using var table = await Table.StartAsync();
        string player = await table.PlayerAsync("device-auto-out");
        var setup = Setup(3, players: [player]);
        var room = table.Server.Services.Matches.Open(setup, seed: 21);
        await using var client = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[0].AccessToken);
        int allowed = new MatchTimings().AutoMovesAllowed;
        KeyedData? gameOver = null;
        for (int i = 0; i < 2_000 && gameOver is null; i++)
            gameOver = (await client.PumpAsync(table.Clock, TimeSpan.FromSeconds(1))).FirstOrDefault(r => r.OpCode == OpCodes.GameOver).Data;
        Assert.NotNull(gameOver);

        // Every move played for the seat was flagged and counted, up to the allowance and no further.
        var before = client.Received.TakeWhile(r => r.OpCode != OpCodes.GameOver).ToList();
        var assisted = before.Where(r => r.OpCode == OpCodes.PegMove && r.Data.GetInt(1) == 1).ToList();
        Assert.Equal(allowed, assisted.Count);
        Assert.All(assisted, r => Assert.Equal(1, r.Data.GetInt(2)));
        var myTurns = before.Where(r => r.OpCode == OpCodes.Turn && Peer(r.Data) == 1).Select(r => r.Data.GetInt(4)!.Value).ToList();
        Assert.Equal(allowed, myTurns[^1]);
        Assert.Equal(myTurns.Order(), myTurns);
        // Its last turn was dealt, timed out, and the seat went out instead of being played.
        Assert.Equal(OpCodes.Turn, before.Last(r => r.OpCode is OpCodes.Turn or OpCodes.PegMove).OpCode);
        var record = JsonNode.Parse(gameOver!.GetString(1)!)!;
        Assert.Equal((3, -1, 2), ((int)record["gameoverReason"]!, (int)record["rank"]!, (int)record["matchResult"]!));

        // The bots play on without it: it is dealt no turn and shows as left, and the match ends with it out.
        for (int i = 0; i < 10_000 && table.Ended.Count == 0; i++) table.Clock.Advance(TimeSpan.FromSeconds(1));
        await client.PumpAsync(table.Clock, TimeSpan.Zero);
        var after = client.Received.SkipWhile(r => r.OpCode != OpCodes.GameOver).ToList();
        var later = after.Where(r => r.OpCode == OpCodes.Turn).ToList();
        Assert.NotEmpty(later);
        // Nothing is rolled or moved for it once it is out, not even in the turn it went out in.
        Assert.DoesNotContain(after, r => r.OpCode is OpCodes.DiceResponse or OpCodes.PegMove && r.Data.GetInt(1) == 1);
        Assert.All(later, r => Assert.Equal((false, 2), (Peer(r.Data) == 1, StatOf(r.Data, 1))));
        var outcome = Assert.Single(table.Ended);
        Assert.Equal([(true, 0), (false, 1), (false, 2)], outcome.Seats.Select(s => (s.Quit, s.Rank)).OrderBy(s => s.Rank));
    }

    [Fact]
    public async Task A_chat_check_that_cannot_read_the_packs_refuses_the_phrase_and_keeps_the_senders_connection()
    {
        await using var table = await Table.StartAsync();
        string a = await table.PlayerAsync("device-chat-fault-a"), b = await table.PlayerAsync("device-chat-fault-b");
        bool broken = true;
        table.Server.Services.Matches.MayChat = (_, _) => broken ? throw new Microsoft.Data.Sqlite.SqliteException("disk I/O error", 10) : true;
        var room = table.Server.Services.Matches.Open(Setup(2, players: [a, b]), seed: 2);
        await using var first = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[0].AccessToken);
        await using var second = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[1].AccessToken);

        await first.SendAsync(OpCodes.ChatRequest, new KeyedData().SetInt(1, 1));
        await first.PumpAsync(table.Clock, TimeSpan.Zero);
        Assert.DoesNotContain(await second.PumpAsync(table.Clock, TimeSpan.Zero), r => r.OpCode == OpCodes.ChatResponse);

        // The same connection goes on: once the packs can be read, its next phrase is relayed.
        broken = false;
        await first.SendAsync(OpCodes.ChatRequest, new KeyedData().SetInt(1, 1));
        await first.PumpAsync(table.Clock, TimeSpan.Zero);
        Assert.Single(await second.PumpAsync(table.Clock, TimeSpan.Zero), r => r.OpCode == OpCodes.ChatResponse);
    }

    [Fact]
    public async Task Chat_and_the_dice_skins_a_player_may_show_reach_the_others_and_a_quit_is_answered_with_the_quitters_record()
    {
        await using var table = await Table.StartAsync();
        string a = await table.PlayerAsync("device-a", coins: 6500);
        table.Clock.Advance(TimeSpan.FromMinutes(1));
        string b = await table.PlayerAsync("device-b");
        var setup = Setup(3, players: [a, b]);
        var room = table.Server.Services.Matches.Open(setup, seed: 2);
        await using var first = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[0].AccessToken);
        await using var second = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[1].AccessToken);
        // A skin is relayed only when the player may show it: the default dice or one it bought.
        Assert.True(table.Server.Services.Purchases.Purchase(a, "dice_ruby", "coins").Succeeded);
        // A phrase likewise: one of a free pack (1, 10001) or of a pack it bought (banter's 5 once bought), never
        // one of a pack it lacks (party emoji 10004), nor an id of no pack.
        await first.SendAsync(OpCodes.ChatRequest, new KeyedData().SetInt(1, 5));
        await first.PumpAsync(table.Clock, TimeSpan.Zero);
        Assert.True(table.Server.Services.Purchases.Purchase(a, "text_banter", "coins").Succeeded);
        foreach (int phrase in new[] { 1, 7, 10004, 10001, 5, -1 })
            await first.SendAsync(OpCodes.ChatRequest, new KeyedData().SetInt(1, phrase));
        foreach (var dice in new[] { "d2", "dice_ruby", "../d1", "d1", "d0" })
            await first.SendAsync(OpCodes.DiceChange, new KeyedData().SetString(1, dice));
        Assert.DoesNotContain(await first.PumpAsync(table.Clock, TimeSpan.Zero), r => r.OpCode is OpCodes.ChatResponse or OpCodes.DiceChange);
        var atSecond = await second.PumpAsync(table.Clock, TimeSpan.Zero);
        var chats = atSecond.Where(r => r.OpCode == OpCodes.ChatResponse).Select(r => r.Data).ToList();
        Assert.Equal([(1, 1), (1, 10001), (1, 5)], chats.Select(c => (c.GetInt(1)!.Value, c.GetInt(2)!.Value)));
        Assert.Single(table.Server.Log.Lines, l => l.Contains("Refused chat for player " + a, StringComparison.Ordinal));
        Assert.Equal(["d1", "d0"], atSecond.Where(r => r.OpCode == OpCodes.DiceChange).Select(r => r.Data.GetString(2)));
        Assert.All(atSecond.Where(r => r.OpCode == OpCodes.DiceChange), r => Assert.Equal(1, r.Data.GetInt(1)));

        await second.SendAsync(OpCodes.GameEndChoice, new KeyedData().SetInt(1, 2));
        var record = JsonNode.Parse((await second.PumpAsync(table.Clock, TimeSpan.Zero)).Single(r => r.OpCode == OpCodes.GameOver).Data.GetString(1)!)!;
        Assert.Equal((2, -1), ((int)record["gameoverReason"]!, (int)record["rank"]!));
        var left = (await first.PumpAsync(table.Clock, TimeSpan.Zero)).Single(r => r.OpCode == OpCodes.UpdateResult).Data;
        Assert.Equal((2, 2), (left.GetInt(3), left.GetInt(1)));
    }

    [Fact]
    public async Task Test_faults_refuse_or_delay_the_ready_hold_sends_back_and_drop_a_connection()
    {
        await using var table = await Table.StartAsync();
        string player = await table.PlayerAsync("device-faults");
        var room = table.Server.Services.Matches.Open(Setup(2, players: [player]), seed: 4);
        var faults = new RoomFaults(table.Clock) { FailReady = true };
        var live = table.Server.Services.Rooms.Find(room.MatchId)!;
        live.Faults = faults;
        await using (var refused = await TestSocket.OpenAsync(table.Server.Url, "/rt"))
        {
            await refused.SendAsync(new JsonObject { ["type"] = "connect", ["accessToken"] = room.Seats[0].AccessToken });
            Assert.Equal("TEST_FAIL_READY", (string?)(await refused.ReceiveAsync())["error"]);
        }

        faults.FailReady = false;
        faults.ReadyDelay = TimeSpan.FromSeconds(2);
        faults.PauseSends(live, TimeSpan.FromSeconds(6));
        var connecting = MatchClient.ConnectAsync(table.Server.Url, room.Seats[0].AccessToken);
        await Wait.UntilAsync(() => faults.ReadiesWaiting == 1, "the held ready");
        Assert.False(connecting.IsCompleted);
        table.Clock.Advance(TimeSpan.FromSeconds(2));
        await using var client = await connecting;
        // The turn dealt on connecting waits out the pause (as do ping replies), then arrives.
        Assert.True(faults.Paused);
        for (int i = 0; i < 41; i++) table.Clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.False(faults.Paused);
        var turn = Assert.Single(await client.PumpAsync(table.Clock, TimeSpan.Zero), r => r.OpCode == OpCodes.Turn).Data;
        Assert.Equal(1, Peer(turn));

        live.DropConnection(1);
        await Wait.UntilAsync(() => live.ConnectedPeers.Count == 0, "the dropped connection");
    }

    // The room's start waits 10 s for its players. A ready held for less deals the first turn the moment
    // the seat gets it; one held for longer finds the turn dealt without it and is sent that turn.
    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    public async Task A_delayed_ready_holds_the_seat_back_and_the_first_turn_comes_once_it_is_ready(int delaySeconds)
    {
        await using var table = await Table.StartAsync();
        string player = await table.PlayerAsync("device-late-" + delaySeconds);
        var setup = Setup(2, players: [player]);
        var room = table.Server.Services.Matches.Open(setup, seed: 10);
        var live = table.Server.Services.Rooms.Find(room.MatchId)!;
        var logic = table.Server.Services.Matches.Find(setup.MatchId)!;
        var faults = new RoomFaults(table.Clock) { ReadyDelay = TimeSpan.FromSeconds(delaySeconds) };
        live.Faults = faults;

        var connecting = MatchClient.ConnectAsync(table.Server.Url, room.Seats[0].AccessToken);
        await Wait.UntilAsync(() => faults.ReadiesWaiting == 1, "the held ready");
        var start = table.Clock.GetUtcNow();
        for (int s = 1; s < delaySeconds; s++)
        {
            table.Clock.Advance(TimeSpan.FromSeconds(1));
            // Until its ready the seat is not in the room, and the room deals nothing while it may still come.
            Assert.False(connecting.IsCompleted);
            Assert.Empty(live.ConnectedPeers);
            Assert.Equal(s < 10 ? 0 : 1, logic.TurnsDealt);
        }
        table.Clock.Advance(start + TimeSpan.FromSeconds(delaySeconds) - table.Clock.GetUtcNow());
        await using var client = await connecting;
        Assert.Equal(1, client.PeerId);
        var received = await client.PumpAsync(table.Clock, TimeSpan.Zero);
        // The first packet after the ready is the turn under way, the seat's own first turn, its roll still open.
        var turn = received[0];
        Assert.Equal(OpCodes.Turn, turn.OpCode);
        Assert.Equal((1, 1), (Peer(turn.Data), turn.Data.GetData(10)!.GetInt(1)));
        Assert.Single(received, r => r.OpCode == OpCodes.Turn);
        Assert.Equal(1, logic.TurnsDealt);
        Assert.Equal(0, faults.ReadiesWaiting);
    }

    [Fact]
    public async Task Player_forced_out_gets_its_record_and_a_match_left_to_one_seat_ends()
    {
        await using var table = await Table.StartAsync();
        string player = await table.PlayerAsync("device-out");
        var setup = Setup(2, players: [player]);
        var room = table.Server.Services.Matches.Open(setup, seed: 6);
        await using var client = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[0].AccessToken);
        Assert.Contains(await client.PumpAsync(table.Clock, TimeSpan.Zero), r => r.OpCode == OpCodes.Turn);
        table.Server.Services.Matches.Find(setup.MatchId)!.ForceLeave(player);
        var record = JsonNode.Parse((await client.PumpAsync(table.Clock, TimeSpan.Zero)).Single(r => r.OpCode == OpCodes.GameOver).Data.GetString(1)!)!;
        Assert.Equal((2, -1, 2), ((int)record["gameoverReason"]!, (int)record["rank"]!, (int)record["matchResult"]!));
        // A seat that left is offered no match-complete deal (the server has one for those who stayed).
        Assert.False((bool)record["matchCompleteDeal"]!["isEnable"]!);
        var outcome = Assert.Single(table.Ended);
        Assert.Equal([(true, 0), (false, 1)], outcome.Seats.Select(s => (s.Quit, s.Rank)));
        // No more turns after the end; the room closes a while later.
        Assert.DoesNotContain(await client.PumpAsync(table.Clock, TimeSpan.FromSeconds(20)), r => r.OpCode == OpCodes.Turn);
        table.Clock.Advance(MatchRoomFactory.RoomLinger);
        Assert.Null(table.Server.Services.Rooms.Find(setup.MatchId));
    }

    [Fact]
    public async Task Seat_back_after_taking_its_undo_is_dealt_the_undo_roll_alone()
    {
        await using var table = await Table.StartAsync();
        table.Server.Services.Matches.UndoInTickets = false;
        string player = await table.PlayerAsync("device-undo-back", gems: 50);
        var knobs = new MatchTestKnobs { ForceNextRoll = 2, ForceNextUndoRoll = 6 };
        var room = table.Server.Services.Matches.Open(Setup(2, classic: false, undoCost: [5], players: [player]), seed: 12, knobs);
        await using (var client = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[0].AccessToken))
        {
            var turn = (await client.PumpAsync(table.Clock, TimeSpan.Zero)).Single(r => r.OpCode == OpCodes.Turn).Data;
            Assert.Empty(Offers(turn.GetData(11)));
            await client.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 1), 1);
            await client.PumpAsync(table.Clock, TimeSpan.Zero);
        }
        await using var back = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[0].AccessToken);
        var again = (await back.PumpAsync(table.Clock, TimeSpan.Zero)).Single(r => r.OpCode == OpCodes.Turn).Data;
        Assert.Equal((1, 6, null, 1), (Peer(again), again.GetInt(2), again.GetInt(3), UndosOf(again, 1)));
        Assert.Null(again.GetData(12));
        var offer = Offers(again.GetData(11))[0];
        await back.SendAsync(OpCodes.PegSelectRequest, new KeyedData().SetInt(1, offer.Peg), 1);
        var next = (await back.PumpAsync(table.Clock, TimeSpan.FromSeconds(4))).First(r => r.OpCode == OpCodes.Turn).Data;
        Assert.Equal(0, PegsOf(next, 1)[offer.Peg]);
        Assert.Equal(45, table.Server.Services.Wallets.Get(player).gems);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Cheat_packets_count_only_in_a_test_room(bool accepted)
    {
        await using var table = await Table.StartAsync();
        string player = await table.PlayerAsync("device-cheat");
        var knobs = new MatchTestKnobs { ForceNextRoll = 1, AcceptCheatPackets = accepted };
        var room = table.Server.Services.Matches.Open(Setup(2, players: [player]), seed: 8, knobs);
        await using var client = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[0].AccessToken);
        var first = (await client.PumpAsync(table.Clock, TimeSpan.Zero)).Single(r => r.OpCode == OpCodes.Turn).Data;
        Assert.Equal(1, first.GetInt(2));
        await client.SendAsync(OpCodes.SetBoardToRequest);
        await client.SendAsync(OpCodes.DiceCheat, new KeyedData().SetInt(1, 1));
        var dealt = (await client.PumpAsync(table.Clock, TimeSpan.Zero)).Where(r => r.OpCode == OpCodes.Turn).ToList();
        if (!accepted)
        {
            Assert.Empty(dealt);
            return;
        }
        var again = Assert.Single(dealt).Data;
        int finish = new BoardGeometry(2).FinishPosition;
        Assert.All(PegsOf(again, 1), p => Assert.Equal(finish - 1, p));
        await client.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 0), 1);
        await client.SendAsync(OpCodes.PegSelectRequest, new KeyedData().SetInt(1, 0), 1);
        // Reaching FINISH gives another turn, whose roll the dice cheat chose.
        var next = (await client.PumpAsync(table.Clock, TimeSpan.FromSeconds(4))).First(r => r.OpCode == OpCodes.Turn).Data;
        Assert.Equal((1, 1, finish), (Peer(next), next.GetInt(2), PegsOf(next, 1)[0]));
    }

    public enum Pace { RollAndPegAtOnce, PegWithoutItsRoll, RollWithNoMove, RolledThenSilent, AnotherSeatQuitsFirst }

    // When the others hear a turn's roll, its move and the next turn, from the moment the turn was dealt: a move
    // waits out the dice's gap after its roll, the next turn the move's gap and its steps' (a roll with no move the
    // two gaps), and a seat that rolled and then went silent is moved for a time-out after its roll. Seat 3 is a bot.
    [Theory]
    [InlineData(Pace.RollAndPegAtOnce, 6, "0 dice 1:6, 1200 move 1:0, 2300 turn 1")]
    [InlineData(Pace.PegWithoutItsRoll, 6, "0 dice 1:6, 1200 move 1:0, 2300 turn 1")]
    [InlineData(Pace.RollWithNoMove, 2, "0 dice 1:2, 2000 turn 2")]
    [InlineData(Pace.RolledThenSilent, 6, "5000 dice 1:6, 22000 move 1:1, 23100 turn 1")]
    [InlineData(Pace.AnotherSeatQuitsFirst, 6, "0 dice 1:6, 1200 move 1:0, 2300 turn 1")]
    public async Task A_turn_is_paced_by_the_servers_clock_and_only_the_turns_own_seat_plays_it(Pace pace, int roll, string heard)
    {
        await using var table = await Table.StartAsync();
        string a = await table.PlayerAsync("device-pace-a");
        table.Clock.Advance(TimeSpan.FromMinutes(1));
        string b = await table.PlayerAsync("device-pace-b");
        var room = table.Server.Services.Matches.Open(Setup(3, players: [a, b]), seed: 4, new MatchTestKnobs { ForceNextRoll = roll });
        await using var mover = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[0].AccessToken);
        await using var other = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[1].AccessToken);
        Assert.Equal((1, roll), Turned(await mover.PumpAsync(table.Clock, TimeSpan.Zero)));
        await other.PumpAsync(table.Clock, TimeSpan.Zero);
        var dealt = table.Clock.GetUtcNow();

        if (pace == Pace.AnotherSeatQuitsFirst) await other.SendAsync(OpCodes.GameEndChoice, new KeyedData().SetInt(1, 2));
        if (pace == Pace.RolledThenSilent)
            for (int i = 0; i < 50; i++) table.Clock.Advance(TimeSpan.FromMilliseconds(100));
        if (pace != Pace.PegWithoutItsRoll) await mover.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 0), 2);
        if (pace is not (Pace.RollWithNoMove or Pace.RolledThenSilent)) await mover.SendAsync(OpCodes.PegSelectRequest, new KeyedData().SetInt(1, 0), 2);
        await mover.PumpAsync(table.Clock, TimeSpan.Zero);

        // The other seat's packets, each with the time (in steps of 100 ms) it came, up to the next turn.
        var timeline = new List<string>();
        for (int i = 0; i < 300 && !timeline.Any(t => t.Contains("turn", StringComparison.Ordinal)); i++)
        {
            foreach (var (op, d) in await other.PumpAsync(table.Clock, i == 0 ? TimeSpan.Zero : TimeSpan.FromMilliseconds(100)))
            {
                long at = (long)(table.Clock.GetUtcNow() - dealt).TotalMilliseconds;
                if (op == OpCodes.DiceResponse) timeline.Add($"{at} dice {d.GetInt(1)}:{d.GetInt(2)}");
                else if (op == OpCodes.PegMove) timeline.Add($"{at} move {d.GetInt(1)}:{d.GetInt(2)}");
                else if (op == OpCodes.Turn) timeline.Add($"{at} turn {Peer(d)}");
            }
        }
        Assert.Equal(heard, string.Join(", ", timeline));
        // The mover is never sent back the roll or the move it made itself; one the server made for it, it is.
        await mover.PumpAsync(table.Clock, TimeSpan.Zero);
        Assert.DoesNotContain(mover.Received, r => r.OpCode == OpCodes.DiceResponse);
        Assert.Equal(pace == Pace.RolledThenSilent ? 1 : 0, mover.Received.Count(r => r.OpCode == OpCodes.PegMove));
    }

    // A bot waits a while of its own before each roll, 0.9 to 2 s after its turn, as a player would.
    [Fact]
    public async Task Bots_roll_after_pauses_of_their_own_within_the_bots_range()
    {
        await using var table = await Table.StartAsync();
        string player = await table.PlayerAsync("device-bot-pace");
        var room = table.Server.Services.Matches.Open(Setup(4, players: [player]), seed: 15);
        await using var watcher = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[0].AccessToken);
        await watcher.PumpAsync(table.Clock, TimeSpan.Zero);
        // The player quits at once and watches the bots play on.
        await watcher.SendAsync(OpCodes.GameEndChoice, new KeyedData().SetInt(1, 2));
        var pauses = new List<long>();
        long? dealtAt = null;
        for (long at = 0; pauses.Count < 8 && at < 120_000; at += 100)
            foreach (var (op, d) in await watcher.PumpAsync(table.Clock, TimeSpan.FromMilliseconds(100)))
            {
                if (op == OpCodes.Turn) dealtAt = at;
                else if (op == OpCodes.DiceResponse && dealtAt is { } dealt) pauses.Add(at - dealt);
            }
        var timings = new MatchTimings();
        Assert.Equal(8, pauses.Count);
        Assert.All(pauses, p => Assert.InRange(p, timings.BotPauseMin.TotalMilliseconds - 100, timings.BotPauseMax.TotalMilliseconds + 100));
        Assert.True(pauses.Distinct().Count() > 3, string.Join(", ", pauses));
    }

    public enum Forgery { RollOutOfTurn, PegOutOfTurn, PegThatCannotMove, PegThatIsNone, RollWithItsOwnValue, UndoInAClassicMatch }

    [Theory]
    [InlineData(Forgery.RollOutOfTurn)]
    [InlineData(Forgery.PegOutOfTurn)]
    [InlineData(Forgery.PegThatCannotMove)]
    [InlineData(Forgery.PegThatIsNone)]
    [InlineData(Forgery.RollWithItsOwnValue)]
    [InlineData(Forgery.UndoInAClassicMatch)]
    public async Task A_packet_the_rules_do_not_allow_changes_neither_the_board_nor_a_wallet_nor_what_the_other_seat_gets(Forgery forgery)
    {
        await using var table = await Table.StartAsync();
        string a = await table.PlayerAsync("device-forge-a", coins: 300), b = await table.PlayerAsync("device-forge-b", coins: 300);
        var knobs = new MatchTestKnobs { ForceNextRoll = 6 };
        var setup = Setup(2, classic: true, players: [a, b]);
        var room = table.Server.Services.Matches.Open(setup, seed: 21, knobs);
        var logic = table.Server.Services.Matches.Find(setup.MatchId)!;
        await using var first = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[0].AccessToken);
        await using var second = await MatchClient.ConnectAsync(table.Server.Url, room.Seats[1].AccessToken);

        // The board to forge on: peer 1 took peg 0 out with its six, and its extra turn rolls a 2, which only
        // peg 0 can play (pegs 1 to 3 are at home).
        Assert.Equal((1, 6), Turned(await first.PumpAsync(table.Clock, TimeSpan.Zero)));
        await first.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 0), 2);
        await first.SendAsync(OpCodes.PegSelectRequest, new KeyedData().SetInt(1, 0), 2);
        await first.PumpAsync(table.Clock, TimeSpan.Zero);
        knobs.ForceNextRoll = 2;
        Assert.Equal((1, 2), Turned(await first.PumpAsync(table.Clock, TimeSpan.FromSeconds(4))));
        await second.PumpAsync(table.Clock, TimeSpan.Zero);
        var board = Pegs(logic);
        var wallets = (table.Server.Services.Wallets.Get(a), table.Server.Services.Wallets.Get(b));
        Assert.Equal([0], Offers(first.Received.Last(r => r.OpCode == OpCodes.Turn).Data.GetData(11)).Select(o => o.Peg));

        var (from, other) = forgery is Forgery.RollOutOfTurn or Forgery.PegOutOfTurn ? (second, first) : (first, second);
        await from.SendAsync(forgery switch
        {
            Forgery.RollOutOfTurn or Forgery.RollWithItsOwnValue or Forgery.UndoInAClassicMatch => OpCodes.DiceRequest,
            _ => OpCodes.PegSelectRequest,
        }, forgery switch
        {
            Forgery.PegThatCannotMove => new KeyedData().SetInt(1, 1),
            Forgery.PegThatIsNone => new KeyedData().SetInt(1, 9),
            Forgery.RollWithItsOwnValue => new KeyedData().SetInt(1, 0).SetInt(2, 6).SetInt(3, 6),
            Forgery.UndoInAClassicMatch => new KeyedData().SetInt(1, 1),
            _ => new KeyedData().SetInt(1, 0),
        });
        await from.PumpAsync(table.Clock, TimeSpan.Zero);
        // Past the gap a move waits after its roll, so that a move taken would have been made.
        var got = await other.PumpAsync(table.Clock, TimeSpan.FromSeconds(2));

        Assert.Equal(board, Pegs(logic));
        Assert.Equal(wallets, (table.Server.Services.Wallets.Get(a), table.Server.Services.Wallets.Get(b)));
        // Out of turn the other seat hears nothing; the turn's own seat at most makes its dealt roll known. An undo
        // the match does not offer is refused to its seat alone, and the turn is dealt again with its roll unreported.
        if (from == second || forgery == Forgery.UndoInAClassicMatch) Assert.Empty(got);
        else Assert.Equal([(OpCodes.DiceResponse, 1, 2)], got.Select(r => (r.OpCode, r.Data.GetInt(1)!.Value, r.Data.GetInt(2)!.Value)));
        if (forgery == Forgery.UndoInAClassicMatch)
        {
            Assert.Contains(first.Received, r => r.OpCode == OpCodes.UndoRefused);
            await first.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 0), 2);
        }

        // The turn is still peer 1's, and its real choice plays the dealt 2 (handled before the clock moves on).
        await first.SendAsync(OpCodes.PegSelectRequest, new KeyedData().SetInt(1, 0), 2);
        await first.PumpAsync(table.Clock, TimeSpan.Zero);
        var moved = (await second.PumpAsync(table.Clock, TimeSpan.FromSeconds(2))).Single(r => r.OpCode == OpCodes.PegMove).Data;
        Assert.Equal(1, moved.GetInt(1));
        Assert.Equal(board[0] + 2, Pegs(logic)[0]);
    }

    private static (int Peer, int Roll) Turned(List<(int OpCode, KeyedData Data)> got)
    {
        var turn = got.Last(r => r.OpCode == OpCodes.Turn).Data;
        return (Peer(turn), turn.GetInt(2)!.Value);
    }

    // Both seats' pegs, seat 0's first.
    private static int[] Pegs(MatchRoomLogic logic) => [.. logic.Position.PegsOf(0), .. logic.Position.PegsOf(1)];
}
