using Ludo.Server.Economy;
using Ludo.Server.RealTime;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Match;

/// <summary>
/// Opens match rooms: a real-time room per <see cref="MatchSetup"/>, played by a <see cref="MatchRoomLogic"/>
/// on the server's clock, charging undos to the server's wallets.
/// </summary>
public sealed class MatchRoomFactory
{
    private readonly RoomRegistry _rooms;
    private readonly WalletStore _wallets;
    private readonly TimeProvider _time;
    private readonly ILoggerFactory _loggers;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, MatchRoomLogic> _open = new();

    public MatchRoomFactory(RoomRegistry rooms, WalletStore wallets, TimeProvider time, ILoggerFactory loggers)
    {
        _rooms = rooms;
        _wallets = wallets;
        _time = time;
        _loggers = loggers;
    }

    /// <summary>Raised (on the room's timer or socket thread) when a match has ended and its room closed.</summary>
    public event Action<MatchOutcome>? MatchEnded;

    /// <summary>
    /// Opens the room for <paramref name="setup"/> and starts dealing turns. <paramref name="seed"/> fixes
    /// the dice (a replay); without it the room draws one and logs it. <paramref name="knobs"/> are for tests only.
    /// </summary>
    public CreatedRoom Open(MatchSetup setup, int? seed = null, MatchTestKnobs? knobs = null)
    {
        var logic = new MatchRoomLogic(setup, _wallets, _time, _loggers.CreateLogger<MatchRoomLogic>(), seed, knobs);
        logic.Ended += outcome =>
        {
            _open.TryRemove(outcome.MatchId, out _);
            _rooms.Close(outcome.MatchId);
            MatchEnded?.Invoke(outcome);
        };
        var created = _rooms.Create(setup.Seats.Select(s => s.PlayerId).ToList(), logic, setup.MatchId);
        _open[setup.MatchId] = logic;
        logic.Start(_rooms.Find(setup.MatchId)!);
        return created;
    }

    /// <summary>The running match, or null when it ended or never was.</summary>
    public MatchRoomLogic? Find(string matchId) => _open.GetValueOrDefault(matchId);
}
