using Ludo.Protocol;
using Ludo.Server.RealTime;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// A protocol-level stand-in for the match engine: when a seat connects it sends every opcode the
/// server sends (the golden turn, move, seat result and game over, a roll and an AI evaluation), and it
/// answers the seat's packets as the engine would: a roll request with a roll, a peg choice with the
/// move, a chat and a dice change relayed with their sender in key 1, a ping with the server's time.
/// Every packet in and out is kept, in order, as "in 102 {...}" and "out 103 {...}".
/// </summary>
internal sealed class StandInMatchRoom : IRoomLogic
{
    private readonly object _gate = new();
    private readonly List<string> _capture = [];

    public long ServerTime { get; set; } = 1_700_000_000_500;

    public IReadOnlyList<string> Capture
    {
        get { lock (_gate) return _capture.ToArray(); }
    }

    public void OnPeerConnected(MatchRoom room, int peerId)
    {
        foreach (var file in new[] { "101-turn.json", "105-peg-move.json", "115-seat-result.json" })
        {
            var (op, data) = GoldenPackets.Build(file);
            Send(room, op, data, peerId);
        }
        Send(room, OpCodes.DiceResponse, new KeyedData().SetInt(1, 2).SetInt(2, 5), peerId);
        Send(room, OpCodes.AiCalResponse, new KeyedData().SetString(1,
            """{"peerId":2,"rolledNumber":5,"turnIndex":1,"result":{"SelectedPegId":0,"Before":[],"After":[]}}"""), peerId);
    }

    public void OnPeerDisconnected(MatchRoom room, int peerId) { }

    public void OnPacket(MatchRoom room, RtPacket packet)
    {
        lock (_gate) _capture.Add($"in {packet.OpCode} {packet.Data}");
        var d = packet.Data;
        switch (packet.OpCode)
        {
            case OpCodes.DiceRequest:
                Send(room, OpCodes.DiceResponse, new KeyedData().SetInt(1, packet.Sender).SetInt(2, 6), null);
                break;
            case OpCodes.PegSelectRequest:
                Send(room, OpCodes.PegMove, new KeyedData().SetInt(1, packet.Sender).SetInt(2, 0).SetInt(10, 1)
                    .SetInt(11, d.GetInt(1) ?? 0).SetInt(12, -1).SetInt(13, 0).SetInt(14, 0).SetInt(15, 0), null);
                break;
            case OpCodes.ChatRequest:
                Send(room, OpCodes.ChatResponse, new KeyedData().SetInt(1, packet.Sender).SetInt(2, d.GetInt(1) ?? 0), null);
                break;
            case OpCodes.DiceChange:
                Send(room, OpCodes.DiceChange, new KeyedData().SetInt(1, packet.Sender).SetString(2, d.GetString(1) ?? ""), null);
                break;
            case OpCodes.Ping:
                Send(room, OpCodes.Ping, new KeyedData().SetLong(1, d.GetLong(1) ?? 0).SetLong(2, d.GetLong(2) ?? 0).SetLong(3, ServerTime),
                    [packet.Sender]);
                break;
            case OpCodes.GameEndChoice:
                Send(room, GoldenPackets.Build("109-game-over.json").OpCode, GoldenPackets.Build("109-game-over.json").Data, [packet.Sender]);
                break;
        }
    }

    private void Send(MatchRoom room, int opCode, KeyedData data, IEnumerable<int>? targets)
    {
        lock (_gate) _capture.Add($"out {opCode} {data}");
        room.Send(opCode, data, targets);
    }

    private void Send(MatchRoom room, int opCode, KeyedData data, int peer) => Send(room, opCode, data, [peer]);
}
