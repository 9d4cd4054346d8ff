namespace Ludo.Engine;

/// <summary>Bidirectional character types (the subset the simplified bidi resolution uses).</summary>
internal enum BidiClass : byte
{
    L,
    R,
    AL,
    EN,
    ES,
    ET,
    AN,
    CS,
    NSM,
    BN,
    B,
    S,
    WS,
    ON,
}
