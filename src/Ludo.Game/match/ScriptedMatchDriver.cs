namespace Ludo.Game.Match;

/// <summary>
/// The match player handler fed by a script instead of (or beside) a real-time session: tests and
/// previews push turns, rolls, moves and snapshots as the server would send them, and the handler
/// plays them onto the seats exactly as in a match.
/// </summary>
public class ScriptedMatchDriver : MatchPlayerHandler
{
    /// <summary>Binds the seats and starts the queue at once: packets pushed before have waited for the seats.</summary>
    public override void Init(List<Board.Seat.Player> seats, List<Board.Seat.PlayerUI> views)
    {
        base.Init(seats, views);
        Queue.Begin();
    }

    /// <summary>A turn packet: its snapshot replaces whatever waits (except a move at the head), then the turn follows it.</summary>
    public void PushTurnPacket(Board.SnapShot snapshot, Board.TurnSwitchData turn)
    {
        PushSnapshotFlushing(snapshot);
        PushTurn(turn);
    }

    public void PushRoll(int peerId, int rolledNumber) =>
        Queue.PushPacket(PacketQueueHandler.DICE_ROLL, new OpponentRoll { peerId = peerId, rolledNumber = rolledNumber });

    /// <summary>A snapshot queued behind what waits, without flushing.</summary>
    public void PushSnapshot(Board.SnapShot snapshot) => Queue.PushPacket(PacketQueueHandler.SNAP_SHOT, snapshot);
}
