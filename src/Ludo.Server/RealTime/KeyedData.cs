using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Server.RealTime;

/// <summary>
/// The numbered fields of a real-time packet: keys from 1, each holding a 32-bit or 64-bit integer, a
/// text or a nested record. On the wire it is a JSON object such as
/// <c>{"1":{"i":5},"2":{"l":1700000000000},"3":{"s":"d4"},"10":{"d":{...}}}</c>.
/// </summary>
public sealed class KeyedData
{
    public const int MaxDepth = 8;
    public const int MaxKeys = 1024;
    public const int MaxTextLength = 8192;

    private readonly SortedDictionary<int, KeyedValue> _values = new();

    public IEnumerable<int> Keys => _values.Keys;
    public int Count => _values.Count;

    public KeyedData SetInt(int key, int value) => Set(key, new KeyedValue(KeyedValueKind.Int, value, null, null));
    public KeyedData SetLong(int key, long value) => Set(key, new KeyedValue(KeyedValueKind.Long, value, null, null));

    public KeyedData SetString(int key, string value) =>
        Set(key, new KeyedValue(KeyedValueKind.String, 0, value ?? throw new ArgumentNullException(nameof(value)), null));

    public KeyedData SetData(int key, KeyedData value) =>
        Set(key, new KeyedValue(KeyedValueKind.Data, 0, null, value ?? throw new ArgumentNullException(nameof(value))));

    public KeyedValue? Get(int key) => _values.TryGetValue(key, out var v) ? v : null;

    /// <summary>The key's number; a 64-bit value is narrowed. Null when absent or not a number.</summary>
    public int? GetInt(int key) => Get(key) is { Kind: KeyedValueKind.Int or KeyedValueKind.Long } v ? unchecked((int)v.Number) : null;

    public long? GetLong(int key) => Get(key) is { Kind: KeyedValueKind.Int or KeyedValueKind.Long } v ? v.Number : null;
    public string? GetString(int key) => Get(key) is { Kind: KeyedValueKind.String } v ? v.Text : null;
    public KeyedData? GetData(int key) => Get(key) is { Kind: KeyedValueKind.Data } v ? v.Data : null;

    private KeyedData Set(int key, KeyedValue value)
    {
        if (key < 1) throw new ArgumentOutOfRangeException(nameof(key), key, "Keys start at 1.");
        _values[key] = value;
        return this;
    }

    public JsonObject ToJson()
    {
        var obj = new JsonObject();
        foreach (var (key, v) in _values)
        {
            obj[key.ToString(System.Globalization.CultureInfo.InvariantCulture)] = v.Kind switch
            {
                KeyedValueKind.Int => new JsonObject { ["i"] = (int)v.Number },
                KeyedValueKind.Long => new JsonObject { ["l"] = v.Number },
                KeyedValueKind.String => new JsonObject { ["s"] = v.Text },
                _ => new JsonObject { ["d"] = v.Data!.ToJson() },
            };
        }
        return obj;
    }

    public override string ToString() => ToJson().ToJsonString();

    /// <summary>Reads the wire form; anything else (bad key, unknown kind, too deep or too big) is a FormatException.</summary>
    public static KeyedData FromJson(JsonNode? node) => FromJson(node, 1);

    private static KeyedData FromJson(JsonNode? node, int depth)
    {
        if (depth > MaxDepth) throw new FormatException("keyed data nested too deep");
        if (node is null) return new KeyedData();
        if (node is not JsonObject obj) throw new FormatException("keyed data must be an object");
        if (obj.Count > MaxKeys) throw new FormatException("keyed data has too many keys");
        var data = new KeyedData();
        foreach (var (name, entry) in obj)
        {
            if (!int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture,
                    out int key) || key < 1)
                throw new FormatException($"bad key \"{name}\"");
            if (entry is not JsonObject tagged || tagged.Count != 1)
                throw new FormatException($"key {key}: value must be one of i, l, s, d");
            var (kind, value) = tagged.First();
            switch (kind)
            {
                case "i" when value is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i):
                    data.SetInt(key, i);
                    break;
                case "l" when value is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out long l):
                    data.SetLong(key, l);
                    break;
                case "s" when value is JsonValue v && v.GetValueKind() == JsonValueKind.String:
                    string s = v.GetValue<string>();
                    if (s.Length > MaxTextLength) throw new FormatException($"key {key}: text too long");
                    data.SetString(key, s);
                    break;
                case "d":
                    data.SetData(key, FromJson(value ?? throw new FormatException($"key {key}: empty record"), depth + 1));
                    break;
                default:
                    throw new FormatException($"key {key}: bad value of kind \"{kind}\"");
            }
        }
        return data;
    }
}
