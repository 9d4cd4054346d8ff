using Ludo.Protocol;

namespace Ludo.Game.Platform.RealTime;

/// <summary>
/// A real-time match session: connect to the host and port of a match with its access token, then
/// send and receive packets. Every call-back runs on the main thread; those of an earlier connect
/// never run after a new <see cref="Configure"/>.
/// </summary>
public interface IRealTimeSession
{
    void Configure(string host, int port, string accessToken, Action<int>? onPlayerConnect,
        Action<int>? onPlayerDisconnect, Action<bool>? onReady, Action<RTPacket>? onPacket);

    /// <summary>Connects; the ready call-back reports true once the seat is ours, false when that fails or ends.</summary>
    void Connect();

    void Disconnect();

    /// <summary>True between the ready report and the end of the connection.</summary>
    bool IsReady { get; }

    /// <summary>This connection's peer id, given by the server in its ready report.</summary>
    int? PeerId { get; }

    /// <summary>
    /// Why the server refused the last connect (a <c>Ludo.Protocol.SeatRefusal</c> word, such as "INVALID_TOKEN": the
    /// access token names no seat, the match being over or lost with a restart of the server; or "TOKEN_REPLACED": a
    /// login gave the seat a newer token), or took the seat from the connection ("SEAT_TAKEN": a newer connect holds
    /// it), or null. A refused connect cannot succeed again with the same token.
    /// </summary>
    string? Refusal => null;

    /// <summary>Queues a packet; false when the session is not ready. Empty targets: the server decides.</summary>
    bool SendData(int opCode, DeliveryIntent intent, RTData data, IReadOnlyList<int> targetPlayers);
}
