using System.Globalization;
using System.Text;

namespace Ludo.Protocol;

/// <summary>
/// The numbered fields of a real-time packet: keys from 1, each holding a 32-bit or 64-bit integer, a
/// text or a nested record. Reading a key that is absent (or of another kind) gives null. The limits
/// of <see cref="KeyedCodec"/> are checked when a record is encoded or decoded, not when it is filled.
/// </summary>
public sealed class KeyedRecord
{
    private readonly SortedDictionary<int, KeyedEntry> _values = new();

    public IEnumerable<int> Keys => _values.Keys;
    public int Count => _values.Count;

    /// <summary>Every key with its value, in key order.</summary>
    // The dictionary itself, so that a walk over it (each packet the server writes) uses its own enumerator, not a boxed one.
    internal SortedDictionary<int, KeyedEntry> Entries => _values;

    public KeyedRecord SetInt(int key, int value) => Set(key, new KeyedEntry(KeyedValueKind.Int, value, null, null));
    public KeyedRecord SetLong(int key, long value) => Set(key, new KeyedEntry(KeyedValueKind.Long, value, null, null));

    public KeyedRecord SetString(int key, string value) =>
        Set(key, new KeyedEntry(KeyedValueKind.String, 0, value ?? throw new ArgumentNullException(nameof(value)), null));

    public KeyedRecord SetRecord(int key, KeyedRecord value) =>
        Set(key, new KeyedEntry(KeyedValueKind.Data, 0, null, value ?? throw new ArgumentNullException(nameof(value))));

    public KeyedEntry? Get(int key) => _values.TryGetValue(key, out var v) ? v : null;

    /// <summary>The key's number; a 64-bit value is narrowed.</summary>
    public int? GetInt(int key) => Get(key) is { Kind: KeyedValueKind.Int or KeyedValueKind.Long } v ? unchecked((int)v.Number) : null;

    public long? GetLong(int key) => Get(key) is { Kind: KeyedValueKind.Int or KeyedValueKind.Long } v ? v.Number : null;
    public string? GetString(int key) => Get(key) is { Kind: KeyedValueKind.String } v ? v.Text : null;
    public KeyedRecord? GetRecord(int key) => Get(key) is { Kind: KeyedValueKind.Data } v ? v.Record : null;

    public void Clear() => _values.Clear();

    private KeyedRecord Set(int key, KeyedEntry value)
    {
        if (key < 1) throw new ArgumentOutOfRangeException(nameof(key), key, "Keys start at 1.");
        _values[key] = value;
        return this;
    }

    /// <summary>The text form used in logs, without the kind tags: {"1":5,"2":"d4","10":{...}}.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        AppendPlain(text, 1);
        return text.ToString();
    }

    private void AppendPlain(StringBuilder text, int depth)
    {
        // A record nested in itself would never end; the log shows where it was cut.
        if (depth > KeyedCodec.MaxDepth)
        {
            text.Append("{...}");
            return;
        }
        text.Append('{');
        bool first = true;
        foreach (var (key, v) in _values)
        {
            if (!first) text.Append(',');
            first = false;
            text.Append('"').Append(key.ToString(CultureInfo.InvariantCulture)).Append("\":");
            switch (v.Kind)
            {
                case KeyedValueKind.String: text.Append(System.Text.Json.JsonSerializer.Serialize(v.Text)); break;
                case KeyedValueKind.Data: v.Record!.AppendPlain(text, depth + 1); break;
                default: text.Append(v.Number.ToString(CultureInfo.InvariantCulture)); break;
            }
        }
        text.Append('}');
    }
}
