namespace Ludo.Protocol;

/// <summary>The kinds of value a key of a real-time packet can hold; on the wire "i", "l", "s" and "d".</summary>
public enum KeyedValueKind
{
    Int,
    Long,
    String,
    Data,
}
