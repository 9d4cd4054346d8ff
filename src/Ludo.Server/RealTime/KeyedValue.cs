using Ludo.Protocol;

namespace Ludo.Server.RealTime;

/// <summary>One value of a packet's keyed data.</summary>
public readonly record struct KeyedValue(KeyedValueKind Kind, long Number, string? Text, KeyedData? Data);
