using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Protocol;

/// <summary>
/// The wire form of keyed data: a JSON object whose keys are whole numbers from 1, each value tagged
/// with its kind, such as <c>{"1":{"i":5},"2":{"l":1700000000000},"3":{"s":"d4"},"10":{"d":{...}}}</c>.
/// The same limits hold for what is sent and what is read, so that neither side builds a packet the
/// other refuses; a record over a limit, or a text that is not keyed data, is a FormatException
/// saying which key and which limit.
/// </summary>
public static class KeyedCodec
{
    /// <summary>Levels of records, the outermost counted: a packet's data and seven levels of nested records.</summary>
    public const int MaxDepth = 8;

    /// <summary>Keys of one record.</summary>
    public const int MaxKeys = 1024;

    /// <summary>Characters (UTF-16 code units) of one text.</summary>
    public const int MaxTextLength = 8192;

    /// <summary>UTF-8 bytes of one socket message, packet envelope included.</summary>
    public const int MaxMessageBytes = 64 * 1024;

    /// <summary>How a message is parsed on either side: a repeated property is malformed, not last-wins.</summary>
    public static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 64, AllowDuplicateProperties = false };

    /// <summary>The record's wire form as UTF-8.</summary>
    public static byte[] EncodeUtf8(KeyedRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
            Write(writer, record);
        if (buffer.WrittenCount > MaxMessageBytes)
            throw new FormatException($"keyed data of {buffer.WrittenCount} bytes, more than {MaxMessageBytes}");
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The record's wire form.</summary>
    public static string Encode(KeyedRecord record) => Encoding.UTF8.GetString(EncodeUtf8(record));

    /// <summary>The record's wire form as a JSON object.</summary>
    public static JsonObject ToJson(KeyedRecord record) => (JsonObject)JsonNode.Parse(EncodeUtf8(record), null, DocumentOptions)!;

    /// <summary>Writes the record at the writer's position (the caller checks the size of the whole message).</summary>
    public static void Write(Utf8JsonWriter writer, KeyedRecord record) => Write(writer, record, 1, "");

    private static void Write(Utf8JsonWriter writer, KeyedRecord record, int depth, string at)
    {
        if (depth > MaxDepth) throw new FormatException($"key {at.TrimEnd('.')}: keyed data nested deeper than {MaxDepth} levels");
        if (record.Count > MaxKeys) throw new FormatException($"{Where(at)}keyed data with {record.Count} keys, more than {MaxKeys}");
        writer.WriteStartObject();
        // A key's name is formatted in place rather than as a string: a turn's packet has a few hundred keys.
        Span<byte> name = stackalloc byte[11];
        foreach (var (key, v) in record.Entries)
        {
            key.TryFormat(name, out int length, provider: CultureInfo.InvariantCulture);
            writer.WritePropertyName(name[..length]);
            writer.WriteStartObject();
            switch (v.Kind)
            {
                case KeyedValueKind.Int:
                    writer.WriteNumber("i", (int)v.Number);
                    break;
                case KeyedValueKind.Long:
                    writer.WriteNumber("l", v.Number);
                    break;
                case KeyedValueKind.String:
                    CheckText(v.Text!, key, at);
                    writer.WriteString("s", v.Text);
                    break;
                default:
                    writer.WritePropertyName("d");
                    Write(writer, v.Record!, depth + 1, at + key.ToString(CultureInfo.InvariantCulture) + ".");
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }

    /// <summary>Reads the wire form from its text.</summary>
    public static KeyedRecord Decode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int bytes = Encoding.UTF8.GetByteCount(text);
        if (bytes > MaxMessageBytes) throw new FormatException($"keyed data of {bytes} bytes, more than {MaxMessageBytes}");
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, null, DocumentOptions);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new FormatException("keyed data is not JSON: " + e.Message);
        }
        return Decode(node);
    }

    /// <summary>Reads the wire form; null (no data at all) is an empty record.</summary>
    public static KeyedRecord Decode(JsonNode? node) => Decode(node, 1, "");

    private static KeyedRecord Decode(JsonNode? node, int depth, string at)
    {
        if (depth > MaxDepth) throw new FormatException($"key {at.TrimEnd('.')}: keyed data nested deeper than {MaxDepth} levels");
        var data = new KeyedRecord();
        if (node is null) return data;
        if (node is not JsonObject obj) throw new FormatException($"{Where(at)}keyed data must be an object");
        if (obj.Count > MaxKeys) throw new FormatException($"{Where(at)}keyed data with {obj.Count} keys, more than {MaxKeys}");
        foreach (var (name, entry) in obj)
        {
            if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int key) || key < 1)
                throw new FormatException($"{Where(at)}bad key \"{name}\": keys are whole numbers from 1");
            if (entry is not JsonObject tagged || tagged.Count != 1)
                throw new FormatException($"key {at}{key}: the value must be one of i, l, s, d");
            var (kind, value) = tagged.First();
            var scalar = value as JsonValue;
            var valueKind = scalar?.GetValueKind();
            switch (kind)
            {
                case "i" when valueKind == JsonValueKind.Number && scalar!.TryGetValue(out int i):
                    data.SetInt(key, i);
                    break;
                case "l" when valueKind == JsonValueKind.Number && scalar!.TryGetValue(out long l):
                    data.SetLong(key, l);
                    break;
                case "s" when valueKind == JsonValueKind.String:
                    string s = ReadText(scalar!) ?? throw new FormatException($"key {at}{key}: the text is not valid Unicode");
                    CheckText(s, key, at);
                    data.SetString(key, s);
                    break;
                case "d" when value is JsonObject:
                    data.SetRecord(key, Decode(value, depth + 1, at + key.ToString(CultureInfo.InvariantCulture) + "."));
                    break;
                default:
                    throw new FormatException($"key {at}{key}: " + kind switch
                    {
                        "i" => "\"i\" holds a 32-bit integer",
                        "l" => "\"l\" holds a 64-bit integer",
                        "s" => "\"s\" holds a text",
                        "d" => "\"d\" holds a record",
                        _ => $"unknown kind \"{kind}\"",
                    });
            }
        }
        return data;
    }

    /// <summary>The text of a JSON string; null for one that is not valid UTF-16 (an escaped lone surrogate).</summary>
    internal static string? ReadText(JsonValue value)
    {
        try
        {
            return value.GetValue<string>();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static void CheckText(string text, int key, string at)
    {
        if (text.Length > MaxTextLength)
            throw new FormatException($"key {at}{key}: a text of {text.Length} characters, more than {MaxTextLength}");
        // The writer would turn a lone surrogate into U+FFFD, so the text would not come back as sent.
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else throw new FormatException($"key {at}{key}: the text is not valid Unicode");
        }
    }

    private static string Where(string at) => at.Length == 0 ? "" : $"key {at.TrimEnd('.')}: ";
}
