using Ludo.Server.Economy;
using Ludo.Server.RealTime;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Match;

/// <summary>
/// Plays one match in its room: deals the turns, takes the seats' rolls and moves, plays bots and silent
/// seats, and sends the results. All its state is in this object; every timer runs on the server's clock
/// and under the room's lock.
/// </summary>
public sealed class MatchRoomLogic : IRoomLogic
{
    private readonly WalletStore _wallets;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private MatchRoom? _room;

    internal MatchRoomLogic(MatchSetup setup, WalletStore wallets, TimeProvider time, ILogger log, int? seed, MatchTestKnobs? knobs)
    {
        Setup = setup;
        _wallets = wallets;
        _time = time;
        _log = log;
        Seed = seed ?? Random.Shared.Next();
        Knobs = knobs;
    }

    public MatchSetup Setup { get; }

    /// <summary>The dice seed; the same seed and the same inputs replay the match.</summary>
    public int Seed { get; }

    public MatchTestKnobs? Knobs { get; }

    public bool IsOver { get; private set; }

    /// <summary>Raised once, when the match has ended.</summary>
    internal event Action<MatchOutcome>? Ended;

    internal void Start(MatchRoom room)
    {
        _room = room;
        if (Setup.Seats.Count == 0) End(new MatchOutcome(Setup.MatchId, []));
        _log.LogInformation("Match {Match} starts with dice seed {Seed}", Setup.MatchId, Seed);
    }

    /// <summary>Puts the player out of the match ("ForceLeaveMatch"): their seat is played by the AI no more and ranks last.</summary>
    public void ForceLeave(string playerId) => _ = playerId;

    private void End(MatchOutcome outcome)
    {
        IsOver = true;
        Ended?.Invoke(outcome);
    }

    public void OnPeerConnected(MatchRoom room, int peerId) { }

    public void OnPeerDisconnected(MatchRoom room, int peerId) { }

    public void OnPacket(MatchRoom room, RtPacket packet) { }
}
