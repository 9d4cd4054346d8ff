using System.Text.Json.Nodes;
using Ludo.Protocol;

namespace Ludo.Server.RealTime;

/// <summary>
/// The numbered fields of a real-time packet, as the server's room logic reads and fills them: keys
/// from 1, each holding a 32-bit or 64-bit integer, a text or a nested record. The wire form and its
/// limits are <see cref="KeyedCodec"/>'s.
/// </summary>
public sealed class KeyedData
{
    public const int MaxDepth = KeyedCodec.MaxDepth;
    public const int MaxKeys = KeyedCodec.MaxKeys;
    public const int MaxTextLength = KeyedCodec.MaxTextLength;

    public KeyedData() : this(new KeyedRecord()) { }

    internal KeyedData(KeyedRecord record) => Record = record;

    /// <summary>The record this wraps; a nested record read back is a new wrapper over the same record.</summary>
    internal KeyedRecord Record { get; }

    public IEnumerable<int> Keys => Record.Keys;
    public int Count => Record.Count;

    public KeyedData SetInt(int key, int value)
    {
        Record.SetInt(key, value);
        return this;
    }

    public KeyedData SetLong(int key, long value)
    {
        Record.SetLong(key, value);
        return this;
    }

    public KeyedData SetString(int key, string value)
    {
        Record.SetString(key, value);
        return this;
    }

    public KeyedData SetData(int key, KeyedData value)
    {
        Record.SetRecord(key, (value ?? throw new ArgumentNullException(nameof(value))).Record);
        return this;
    }

    public KeyedValue? Get(int key) => Record.Get(key) is { } v
        ? new KeyedValue(v.Kind, v.Number, v.Text, v.Record is null ? null : new KeyedData(v.Record))
        : null;

    /// <summary>The key's number; a 64-bit value is narrowed. Null when absent or not a number.</summary>
    public int? GetInt(int key) => Record.GetInt(key);

    public long? GetLong(int key) => Record.GetLong(key);
    public string? GetString(int key) => Record.GetString(key);
    public KeyedData? GetData(int key) => Record.GetRecord(key) is { } r ? new KeyedData(r) : null;

    /// <summary>The wire form; a record over a limit is a FormatException.</summary>
    public JsonObject ToJson() => KeyedCodec.ToJson(Record);

    /// <summary>The wire text, or what is wrong with the record when it is over a limit.</summary>
    public override string ToString()
    {
        try
        {
            return KeyedCodec.Encode(Record);
        }
        catch (FormatException e)
        {
            return $"<keyed data over a limit: {e.Message}>";
        }
    }

    /// <summary>Reads the wire form; anything else (bad key, unknown kind, too deep or too big) is a FormatException.</summary>
    public static KeyedData FromJson(JsonNode? node) => new(KeyedCodec.Decode(node));
}
