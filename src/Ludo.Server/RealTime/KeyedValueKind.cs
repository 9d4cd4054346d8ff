namespace Ludo.Server.RealTime;

/// <summary>The kinds of value a key of a real-time packet can hold.</summary>
public enum KeyedValueKind
{
    Int,
    Long,
    String,
    Data,
}
