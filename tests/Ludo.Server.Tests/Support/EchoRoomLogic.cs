using Ludo.Server.RealTime;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// A room that sends every packet back out: to the peers it names (peer 0, the server, left out), or to
/// every connected peer, the sender too, when it names none. Proves the transport without a match.
/// </summary>
public sealed class EchoRoomLogic : IRoomLogic
{
    public void OnPeerConnected(MatchRoom room, int peerId) { }

    public void OnPeerDisconnected(MatchRoom room, int peerId) { }

    public void OnPacket(MatchRoom room, RtPacket packet)
    {
        var targets = packet.Targets.Where(t => t != 0).ToList();
        room.Send(packet.OpCode, packet.Data, targets.Count > 0 ? targets : null, packet.Sender);
    }
}
