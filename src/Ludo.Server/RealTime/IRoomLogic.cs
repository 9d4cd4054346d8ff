namespace Ludo.Server.RealTime;

/// <summary>
/// What runs a room. Its calls for one room never overlap (they run under the room's lock), so it
/// needs no locking of its own; it must not block.
/// </summary>
public interface IRoomLogic
{
    /// <summary>A seat's connection is about to be attached (nothing has been sent to it yet).</summary>
    void OnPeerConnecting(MatchRoom room, int peerId) { }

    void OnPeerConnected(MatchRoom room, int peerId);
    void OnPeerDisconnected(MatchRoom room, int peerId);
    void OnPacket(MatchRoom room, RtPacket packet);
}
