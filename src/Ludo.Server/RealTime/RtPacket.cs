using Ludo.Protocol;

namespace Ludo.Server.RealTime;

/// <summary>A packet a seat sent: its opcode, keyed data, intent and the peers it is addressed to.</summary>
/// <param name="Sender">The peer id of the seat whose connection sent it; never taken from the message.</param>
public sealed record RtPacket(int OpCode, int Sender, DeliveryIntent Intent, IReadOnlyList<int> Targets, KeyedData Data);
