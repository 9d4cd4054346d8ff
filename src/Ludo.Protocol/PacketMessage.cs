using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Protocol;

/// <summary>
/// A packet as one text message of the real-time socket. A seat sends
/// <c>{"type":"packet","opCode":102,"intent":"reliable","targets":[2],"data":{...}}</c>; the server sends
/// <c>{"type":"packet","opCode":101,"sender":0,"size":123,"data":{...}}</c>. Messages over
/// <see cref="KeyedCodec.MaxMessageBytes"/> are refused on either side. Errors reading a seat's packet
/// are FormatExceptions whose message is the error code the server answers with.
/// </summary>
public static class PacketMessage
{
    public const string Type = "packet";

    /// <summary>Peers one packet may name.</summary>
    public const int MaxTargets = 16;

    private const string Reliable = "reliable";
    private const string Unreliable = "unreliable";

    /// <summary>One message of the socket as a JSON object; "MALFORMED" when it is not one.</summary>
    public static JsonObject Parse(string text)
    {
        try
        {
            if (JsonNode.Parse(text, null, KeyedCodec.DocumentOptions) is JsonObject message) return message;
        }
        // A lone surrogate in a property name fails the duplicate check as an InvalidOperationException.
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        throw new FormatException("MALFORMED");
    }

    /// <summary>The message the server sends to a seat.</summary>
    public static string ToClient(int opCode, int sender, KeyedRecord data)
    {
        byte[] payload = KeyedCodec.EncodeUtf8(data);
        return Message(w =>
        {
            w.WriteString("type", Type);
            w.WriteNumber("opCode", opCode);
            w.WriteNumber("sender", sender);
            w.WriteNumber("size", payload.Length);
            w.WritePropertyName("data");
            w.WriteRawValue(payload, skipInputValidation: true);
        });
    }

    /// <summary>The message a seat sends to the server.</summary>
    public static string ToServer(int opCode, DeliveryIntent intent, IReadOnlyList<int> targets, KeyedRecord data)
    {
        ArgumentNullException.ThrowIfNull(targets);
        if (targets.Count > MaxTargets) throw new FormatException($"BAD_TARGETS: {targets.Count} targets, more than {MaxTargets}");
        byte[] payload = KeyedCodec.EncodeUtf8(data);
        return Message(w =>
        {
            w.WriteString("type", Type);
            w.WriteNumber("opCode", opCode);
            w.WriteString("intent", intent == DeliveryIntent.UNRELIABLE ? Unreliable : Reliable);
            w.WriteStartArray("targets");
            foreach (int peer in targets) w.WriteNumberValue(peer);
            w.WriteEndArray();
            w.WritePropertyName("data");
            w.WriteRawValue(payload, skipInputValidation: true);
        });
    }

    /// <summary>Reads a packet the server sent; a missing sender is the server (0), a missing size 0.</summary>
    public static ServerPacket ReadServerPacket(JsonObject message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (Text(message, "type") != Type) throw new FormatException("not a packet");
        int opCode = Int(message, "opCode") ?? throw new FormatException("BAD_OPCODE");
        return new ServerPacket(opCode, Int(message, "sender") ?? 0, Int(message, "size") ?? 0, ReadData(message));
    }

    /// <summary>
    /// Reads a packet a seat sent. <paramref name="isPeer"/> tells the peer ids of the room apart from
    /// others (0, the server, is always allowed); null allows any.
    /// </summary>
    public static ClientPacket ReadClientPacket(JsonObject message, Func<int, bool>? isPeer = null)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (Text(message, "type") != Type) throw new FormatException("UNKNOWN_TYPE");
        int opCode = Int(message, "opCode") ?? throw new FormatException("BAD_OPCODE");
        var intent = message["intent"] switch
        {
            null => DeliveryIntent.RELIABLE,
            JsonValue v when v.GetValueKind() == JsonValueKind.String && KeyedCodec.ReadText(v) == Reliable => DeliveryIntent.RELIABLE,
            JsonValue v when v.GetValueKind() == JsonValueKind.String && KeyedCodec.ReadText(v) == Unreliable => DeliveryIntent.UNRELIABLE,
            _ => throw new FormatException("BAD_INTENT"),
        };
        var targets = new List<int>();
        switch (message["targets"])
        {
            case null:
                break;
            case JsonArray list when list.Count <= MaxTargets:
                foreach (var t in list)
                {
                    if (t is not JsonValue tv || tv.GetValueKind() != JsonValueKind.Number || !tv.TryGetValue(out int peer)
                        || (peer != 0 && isPeer is not null && !isPeer(peer)))
                        throw new FormatException("BAD_TARGET");
                    targets.Add(peer);
                }
                break;
            default:
                throw new FormatException("BAD_TARGETS");
        }
        return new ClientPacket(opCode, intent, targets, ReadData(message));
    }

    private static KeyedRecord ReadData(JsonObject message)
    {
        try
        {
            return KeyedCodec.Decode(message["data"]);
        }
        catch (FormatException e)
        {
            throw new FormatException("BAD_DATA: " + e.Message);
        }
    }

    private static string Message(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            body(writer);
            writer.WriteEndObject();
        }
        if (buffer.WrittenCount > KeyedCodec.MaxMessageBytes)
            throw new FormatException($"a packet message of {buffer.WrittenCount} bytes, more than {KeyedCodec.MaxMessageBytes}");
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static string? Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? KeyedCodec.ReadText(v) : null;

    private static int? Int(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int n) ? n : null;
}
