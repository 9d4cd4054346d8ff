namespace Ludo.Protocol;

/// <summary>One value of a keyed record: a number (for Int and Long), a text or a nested record.</summary>
public readonly record struct KeyedEntry(KeyedValueKind Kind, long Number, string? Text, KeyedRecord? Record);
