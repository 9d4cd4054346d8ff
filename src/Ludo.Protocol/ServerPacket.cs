namespace Ludo.Protocol;

/// <summary>A packet as the server sends it to a seat.</summary>
/// <param name="Sender">The peer id of the seat that sent it; 0 for the server.</param>
/// <param name="Size">UTF-8 bytes of the keyed data on the wire.</param>
public sealed record ServerPacket(int OpCode, int Sender, int Size, KeyedRecord Data);
