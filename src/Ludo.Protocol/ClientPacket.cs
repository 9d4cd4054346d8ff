namespace Ludo.Protocol;

/// <summary>A packet as a seat sends it: its opcode, intent, the peers it is addressed to and its keyed data.</summary>
/// <param name="Targets">Peer ids; empty when the packet names none and the room's logic decides.</param>
public sealed record ClientPacket(int OpCode, DeliveryIntent Intent, IReadOnlyList<int> Targets, KeyedRecord Data);
