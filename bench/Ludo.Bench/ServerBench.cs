using System.Diagnostics;
using Ludo.Rules;
using Ludo.Server.Match;
using Ludo.Server.RealTime;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Bench;

/// <summary>
/// The server's match engine: N four-bot matches in-process on a fake clock, one thread, one after another, as fast as the
/// rooms go; beside it the rules' legal-move calls alone for the very same turns (recorded in a first,
/// untimed run with the same seeds).
/// </summary>
internal static class ServerBench
{
    private static readonly LayoutTile[] Tiles =
    [
        new(3, TileType.SAFE), new(7, TileType.RESET), new(12, TileType.CHANCE), new(15, TileType.MOVEFRONT),
        new(20, TileType.MOVEBACK), new(24, TileType.TELEPORTPLAYER1IN), new(30, TileType.TELEPORTPLAYER1OUT), new(33, TileType.SAFE),
    ];

    private const int Runs = 7;

    public sealed record Result(int Matches, long Turns, double RoomSeconds, double RulesSeconds, long RoomBytes, long RulesBytes);

    public static Result Run(int matches)
    {
        var turns = new List<(GamePosition Position, int Seat, int Roll)>();
        Play(matches, turns); // warm-up and the record of the turns
        // The best of seven runs of each, the rooms' and the rules' taking turns so that both see the same
        // machine: a shared machine's noise only ever adds time, and it comes and goes.
        var watch = new Stopwatch();
        double room = double.MaxValue, rules = double.MaxValue;
        long dealt = 0, allocated = 0, rulesBytes = 0;
        for (int run = 0; run < Runs; run++)
        {
            allocated = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            dealt = Play(matches, null);
            room = Math.Min(room, watch.Elapsed.TotalSeconds);
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            if (dealt != turns.Count) throw new InvalidOperationException($"The timed run dealt {dealt} turns, the recorded one {turns.Count}");

            rulesBytes = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            long moves = 0;
            foreach (var (position, seat, roll) in turns) moves += MoveRules.LegalMoves(position, seat, roll).Count;
            rules = Math.Min(rules, watch.Elapsed.TotalSeconds);
            rulesBytes = GC.GetAllocatedBytesForCurrentThread() - rulesBytes;
            if (moves < 0) Console.WriteLine(moves);
        }
        return new Result(matches, dealt, room, rules, allocated, rulesBytes);
    }

    public static void Print(Result r)
    {
        Console.WriteLine($"server: {r.Matches} four-bot matches, {r.Turns} turns in {r.RoomSeconds:0.000} s on one thread");
        Console.WriteLine($"  rooms: {r.Turns / r.RoomSeconds:0} turns a second ({r.RoomSeconds / r.Turns * 1e6:0.000} us a turn, {r.RoomBytes / (double)r.Turns:0} bytes allocated a turn)");
        Console.WriteLine($"  rules' legal moves alone for the same turns: {r.Turns / r.RulesSeconds:0} turns a second ({r.RulesSeconds / r.Turns * 1e6:0.000} us a turn, {r.RulesBytes / (double)r.Turns:0} bytes)");
        Console.WriteLine($"  ratio rooms / rules: {r.RoomSeconds / r.RulesSeconds:0.00}x");
    }

    // One match after another on a clock that jumps from timer to timer (stepping a fake clock, and its
    // every timer change looking at all its timers, would measure the clock more than the rooms), through
    // one factory as the server has; each match runs to its end and its room's close.
    private static long Play(int matches, List<(GamePosition, int, int)>? record)
    {
        var rooms = new RoomRegistry(NullLogger.Instance);
        var clock = new JumpClock(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var factory = new MatchRoomFactory(rooms, null, clock, NullLoggerFactory.Instance);
        int ended = 0;
        factory.MatchEnded += _ => ended++;
        var seats = Enumerable.Range(1, 4).Select(p => new MatchSeat(p, null, true, "Bot " + p, "dice_default")).ToList();
        long turns = 0;
        for (int m = 0; m < matches; m++)
        {
            var setup = new MatchSetup("bench-" + m, 4, Tiles, IsClassic: false, [5, 10, 20], seats, MoveForwardBy: 3, MoveBackwardBy: 2);
            MatchRoomLogic? logic = null;
            factory.Open(setup, seed: m, beforeStart: l =>
            {
                if (record is not null) l.TurnDealt += (p, s, r) => record.Add((p, s, r));
                logic = l;
            });
            while (clock.RunNext()) { }
            if (ended != m + 1 || rooms.Find(setup.MatchId) is not null) throw new InvalidOperationException($"Match {m} stopped before its end");
            turns += logic!.TurnsDealt;
        }
        return turns;
    }
}
