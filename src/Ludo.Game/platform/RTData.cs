/*
 * Holds a packet's fields by number and converts them to and from tagged JSON. A sender takes a
 * record with Get, fills it through the chained setters, has ToJson write it and then disposes it.
 * FromJson builds received records with the constructor instead of the pool, though disposing one
 * adds it there. ToString gives a shorter, untagged form.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Game.Platform;

/// <summary>
/// The numbered fields of a real-time packet: keys from 1, each a 32-bit or 64-bit integer, a text or a
/// nested record. Reading a key that is absent (or of another kind) gives null. Records to send come
/// from a small pool: <see cref="Get"/>, and <see cref="Dispose"/> after the send.
/// </summary>
public sealed class RTData : IDisposable
{
    /// <summary>
    /// Counts the outermost record as 1, so seven levels may nest inside it; FromJson enforces
    /// this, while ToJson does not check.
    /// </summary>
    public const int MaxDepth = 8;

    /// <summary>
    /// A concurrent bag, so records can be taken and returned from different threads; a single
    /// record has no locking of its own.
    /// </summary>
    private static readonly ConcurrentBag<RTData> s_pool = [];
    private const int MaxPooled = 32;

    private enum Kind { Int, Long, String, Data }

    /// <summary>
    /// Number serves both integer kinds, and Kind says which of the three payloads is meaningful.
    /// </summary>
    private readonly record struct Value(Kind Kind, long Number, string? Text, RTData? Data);

    /// <summary>
    /// Sorted by number, so output runs 1, 2, 10 whatever order the fields were set in.
    /// </summary>
    private readonly SortedDictionary<int, Value> _values = new();
    private bool _pooled;

    /// <summary>An empty record from the pool.</summary>
    public static RTData Get()
    {
        var data = s_pool.TryTake(out var d) ? d : new RTData();
        // Re-arms Dispose for the new holder. Drop references once a record is disposed: a late
        // second Dispose after reuse would empty the new holder's data.
        data._pooled = false;
        return data;
    }

    /// <summary>Empties the record and gives it back to the pool.</summary>
    public void Dispose()
    {
        // Stops a repeated Dispose from putting the same record in the pool twice, where two
        // callers could then receive it.
        if (_pooled) return;
        // Nested records are only let go here, not disposed; returning them to the pool is up to
        // their holder.
        _values.Clear();
        _pooled = true;
        if (s_pool.Count < MaxPooled) s_pool.Add(this);
    }

    public IEnumerable<int> Keys => _values.Keys;
    public int Count => _values.Count;

    public RTData SetInt(int key, int value) => Set(key, new Value(Kind.Int, value, null, null));
    public RTData SetLong(int key, long value) => Set(key, new Value(Kind.Long, value, null, null));
    public RTData SetString(int key, string value) => Set(key, new Value(Kind.String, 0, value ?? throw new ArgumentNullException(nameof(value)), null));
    public RTData SetRTData(int key, RTData value) => Set(key, new Value(Kind.Data, 0, null, value ?? throw new ArgumentNullException(nameof(value))));

    /// <summary>The key's number; a 64-bit value is narrowed.</summary>
    public int? GetInt(int key) => _values.TryGetValue(key, out var v) && v.Kind is Kind.Int or Kind.Long ? unchecked((int)v.Number) : null;

    public long? GetLong(int key) => _values.TryGetValue(key, out var v) && v.Kind is Kind.Int or Kind.Long ? v.Number : null;
    public string? GetString(int key) => _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text : null;
    public RTData? GetRTData(int key) => _values.TryGetValue(key, out var v) && v.Kind == Kind.Data ? v.Data : null;

    private RTData Set(int key, Value value)
    {
        if (key < 1) throw new ArgumentOutOfRangeException(nameof(key), key, "Keys start at 1.");
        // Setting a key again replaces its earlier value, even one of another kind.
        _values[key] = value;
        return this;
    }

    /// <summary>The wire form: {"1":{"i":5},"2":{"l":7},"3":{"s":"x"},"4":{"d":{...}}}.</summary>
    internal JsonObject ToJson()
    {
        var obj = new JsonObject();
        foreach (var (key, v) in _values)
            obj[key.ToString(CultureInfo.InvariantCulture)] = v.Kind switch
            {
                Kind.Int => new JsonObject { ["i"] = (int)v.Number },
                Kind.Long => new JsonObject { ["l"] = v.Number },
                Kind.String => new JsonObject { ["s"] = v.Text },
                _ => new JsonObject { ["d"] = v.Data!.ToJson() },
            };
        return obj;
    }

    /// <summary>Reads the wire form; anything else throws FormatException.</summary>
    internal static RTData FromJson(JsonNode? node, int depth = 1)
    {
        if (depth > MaxDepth) throw new FormatException("keyed data nested too deep");
        var data = new RTData();
        // Only a missing outermost node reads as an empty record; a null under "d" fails the
        // JsonObject test below and throws.
        if (node is null) return data;
        if (node is not JsonObject obj) throw new FormatException("keyed data must be an object");
        foreach (var (name, entry) in obj)
        {
            // NumberStyles.None admits digits only, so "+1", "-1" and " 1" are refused, as are
            // numbers beyond 32 bits.
            if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int key) || key < 1)
                throw new FormatException($"bad key \"{name}\"");
            if (entry is not JsonObject tagged || tagged.Count != 1) throw new FormatException($"key {key}: bad value");
            var (kind, value) = tagged.First();
            var number = value as JsonValue;
            bool isNumber = number?.GetValueKind() == JsonValueKind.Number;
            switch (kind)
            {
                // The value must fit its tag: {"i":3000000000} exceeds 32 bits, falls to the
                // default case and throws, while the same number under "l" is accepted.
                case "i" when isNumber && number!.TryGetValue(out int i): data.SetInt(key, i); break;
                case "l" when isNumber && number!.TryGetValue(out long l): data.SetLong(key, l); break;
                case "s" when number?.GetValueKind() == JsonValueKind.String: data.SetString(key, number.GetValue<string>()); break;
                case "d" when value is JsonObject: data.SetRTData(key, FromJson(value, depth + 1)); break;
                default: throw new FormatException($"key {key}: bad value of kind \"{kind}\"");
            }
        }
        return data;
    }

    /// <summary>The text form used in logs: {"1":5,"2":"d4","10":{...}}.</summary>
    public override string ToString() => Plain().ToJsonString();

    /// <summary>
    /// Drops the kind tags, so 32-bit and 64-bit values look alike and FromJson cannot read the
    /// result back.
    /// </summary>
    private JsonObject Plain()
    {
        var obj = new JsonObject();
        foreach (var (key, v) in _values)
            obj[key.ToString(CultureInfo.InvariantCulture)] = v.Kind switch
            {
                Kind.String => JsonValue.Create(v.Text),
                Kind.Data => v.Data!.Plain(),
                _ => JsonValue.Create(v.Number),
            };
        return obj;
    }
}
