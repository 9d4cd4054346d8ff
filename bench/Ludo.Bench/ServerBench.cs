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

    /// <param name="Ratios">Each run's rooms' time over the rules' time, in run order.</param>
    public sealed record Result(int Matches, long Turns, double RoomSeconds, double RulesSeconds, long RoomBytes, long RulesBytes,
        IReadOnlyList<double> Ratios);

    public static Result Run(int matches)
    {
        // Warm-up, and the record of each match's turns.
        var turns = new List<(GamePosition Position, int Seat, int Roll)>[matches];
        var recording = new Rooms();
        for (int m = 0; m < matches; m++) recording.Play(m, turns[m] = []);
        long dealt = turns.Sum(t => (long)t.Count);

        // Seven runs. In each, a match in the rooms and then the rules' calls for that match's turns, match by
        // match: a shared machine's load comes and goes over seconds, and so weighs on both sides alike.
        double room = double.MaxValue, rules = double.MaxValue;
        long roomBytes = 0, rulesBytes = 0;
        var ratios = new List<double>(Runs);
        for (int run = 0; run < Runs; run++)
        {
            var rooms = new Rooms();
            long roomTicks = 0, rulesTicks = 0, roomAlloc = 0, rulesAlloc = 0, played = 0, moves = 0;
            for (int m = 0; m < matches; m++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread(), t0 = ThreadClock.Nanoseconds();
                played += rooms.Play(m, null);
                long t1 = ThreadClock.Nanoseconds(), a1 = GC.GetAllocatedBytesForCurrentThread();
                foreach (var (position, seat, roll) in turns[m]) moves += MoveRules.LegalMoves(position, seat, roll).Count;
                long t2 = ThreadClock.Nanoseconds(), a2 = GC.GetAllocatedBytesForCurrentThread();
                roomTicks += t1 - t0;
                rulesTicks += t2 - t1;
                roomAlloc += a1 - a0;
                rulesAlloc += a2 - a1;
            }
            if (played != dealt) throw new InvalidOperationException($"The timed run dealt {played} turns, the recorded one {dealt}");
            if (moves < 0) Console.WriteLine(moves);
            ratios.Add(roomTicks / (double)rulesTicks);
            room = Math.Min(room, roomTicks / 1e9);
            rules = Math.Min(rules, rulesTicks / 1e9);
            (roomBytes, rulesBytes) = (roomAlloc, rulesAlloc);
        }
        return new Result(matches, dealt, room, rules, roomBytes, rulesBytes, ratios);
    }

    public static void Print(Result r)
    {
        var sorted = r.Ratios.Order().ToList();
        double median = sorted[sorted.Count / 2];
        Console.WriteLine($"server: {r.Matches} four-bot matches, {r.Turns} turns in {r.RoomSeconds:0.000} s on one thread ({(ThreadClock.IsCpuTime ? "the thread's CPU time" : "wall time")})");
        Console.WriteLine($"  rooms: {r.Turns / r.RoomSeconds:0} turns a second ({r.RoomSeconds / r.Turns * 1e6:0.000} us a turn, {r.RoomBytes / (double)r.Turns:0} bytes allocated a turn)");
        Console.WriteLine($"  rules' legal moves alone for the same turns: {r.Turns / r.RulesSeconds:0} turns a second ({r.RulesSeconds / r.Turns * 1e6:0.000} us a turn, {r.RulesBytes / (double)r.Turns:0} bytes)");
        Console.WriteLine($"  runs' ratios: {string.Join(" ", r.Ratios.Select(x => x.ToString("0.00")))}");
        Console.WriteLine($"  ratio rooms / rules: {median:0.00}x (median of {r.Ratios.Count} runs)");
    }

    // The rooms as the server has them: one registry and one factory, on a clock that jumps from timer to timer
    // (stepping a fake clock, and its every timer change looking at all its timers, would measure the clock more
    // than the rooms). Each match runs to its end and its room's close.
    private sealed class Rooms
    {
        private readonly RoomRegistry _rooms = new(NullLogger.Instance);
        private readonly JumpClock _clock = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        private readonly MatchRoomFactory _factory;
        private readonly List<MatchSeat> _seats = Enumerable.Range(1, 4).Select(p => new MatchSeat(p, null, true, "Bot " + p, "dice_default")).ToList();
        private int _ended;

        public Rooms()
        {
            _factory = new MatchRoomFactory(_rooms, null, _clock, NullLoggerFactory.Instance);
            _factory.MatchEnded += _ => _ended++;
        }

        /// <summary>Plays match <paramref name="m"/> (its seed is m) to its room's close; the turns it dealt.</summary>
        public long Play(int m, List<(GamePosition, int, int)>? record)
        {
            int endedBefore = _ended;
            var setup = new MatchSetup("bench-" + m, 4, Tiles, IsClassic: false, [5, 10, 20], _seats, MoveForwardBy: 3, MoveBackwardBy: 2);
            MatchRoomLogic? logic = null;
            _factory.Open(setup, seed: m, beforeStart: l =>
            {
                if (record is not null) l.TurnDealt += (p, s, r) => record.Add((p, s, r));
                logic = l;
            });
            while (_clock.RunNext()) { }
            if (_ended != endedBefore + 1 || _rooms.Find(setup.MatchId) is not null) throw new InvalidOperationException($"Match {m} stopped before its end");
            return logic!.TurnsDealt;
        }
    }
}
