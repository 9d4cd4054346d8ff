using System.Text.Json.Nodes;
using Ludo.Protocol;

namespace Ludo.Game.Platform.RealTime;

/// <summary>A packet received in a real-time session.</summary>
public sealed class RTPacket
{
    internal RTPacket(int opCode, int sender, RTData data, int packetSize)
    {
        OpCode = opCode;
        Sender = sender;
        Data = data;
        PacketSize = packetSize;
    }

    /// <summary>Reads a packet message of the server; anything else throws FormatException.</summary>
    internal static RTPacket Read(JsonObject message)
    {
        var packet = PacketMessage.ReadServerPacket(message);
        return new RTPacket(packet.OpCode, packet.Sender, new RTData(packet.Data), packet.Size);
    }

    public int OpCode { get; }

    /// <summary>The peer id of the sender; 0 for the server.</summary>
    public int Sender { get; }

    public RTData Data { get; }

    /// <summary>Size of the keyed data on the wire, in bytes.</summary>
    public int PacketSize { get; }

    public override string ToString() => $"RTPacket(opCode={OpCode}, sender={Sender}, size={PacketSize}, data={Data})";
}
