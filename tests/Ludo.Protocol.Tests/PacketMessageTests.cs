/*
 * Pins down the JSON of packets in both directions and how faulty ones are refused. ToServer and
 * ToClient write a message; reading takes two calls, Parse for the text and then ReadClientPacket
 * or ReadServerPacket, depending on who sent it. A refusal is a FormatException whose message
 * begins with an error code or a fixed phrase, which the tests match as a prefix. The last two
 * tests leave packets aside and look at the keyed record's log form and typed getters.
 */
namespace Ludo.Protocol.Tests;

public class PacketMessageTests
{
    /// <summary>
    /// Compares whole strings, so the order of the fields counts too, and empty targets and data
    /// must be written as [] and {}. In the last message the data is 32 bytes long because ü is
    /// counted as the six characters of its escape, not as its two UTF-8 bytes.
    /// </summary>
    [Fact]
    public void Messages_are_written_as_the_server_protocol_describes_them()
    {
        var undo = new KeyedRecord().SetInt(1, 1);
        Assert.Equal("{\"type\":\"packet\",\"opCode\":102,\"intent\":\"reliable\",\"targets\":[2],\"data\":{\"1\":{\"i\":1}}}",
            PacketMessage.ToServer(OpCodes.DiceRequest, DeliveryIntent.RELIABLE, [2], undo));
        Assert.Equal("{\"type\":\"packet\",\"opCode\":151,\"intent\":\"unreliable\",\"targets\":[0],\"data\":{\"1\":{\"l\":1700000000123},\"2\":{\"l\":4}}}",
            PacketMessage.ToServer(OpCodes.Ping, DeliveryIntent.UNRELIABLE, [0], new KeyedRecord().SetLong(1, 1700000000123).SetLong(2, 4)));
        Assert.Equal("{\"type\":\"packet\",\"opCode\":113,\"intent\":\"reliable\",\"targets\":[],\"data\":{}}",
            PacketMessage.ToServer(OpCodes.SetBoardToRequest, DeliveryIntent.RELIABLE, [], new KeyedRecord()));
        // The size counts the bytes of the keyed data, texts as UTF-8 after JSON escaping.
        Assert.Equal("{\"type\":\"packet\",\"opCode\":118,\"sender\":2,\"size\":32,\"data\":{\"1\":{\"i\":2},\"2\":{\"s\":\"\\u00FC\"}}}",
            PacketMessage.ToClient(OpCodes.DiceChange, 2, new KeyedRecord().SetInt(1, 2).SetString(2, "ü")));
    }

    [Fact]
    public void A_packet_read_back_is_the_packet_sent()
    {
        // Mixes values that are easily damaged on the way: a negative number, the least long,
        // texts outside ASCII, a quote, a backslash, a line break, and records nested two deep.
        var data = new KeyedRecord().SetInt(1, -7).SetLong(2, long.MinValue).SetString(3, "مرحبا नमस्ते \"q\" \\ \n")
            .SetRecord(10, new KeyedRecord().SetInt(1, 0).SetRecord(2, new KeyedRecord().SetLong(7, 1700000000123)));

        var sent = PacketMessage.ReadClientPacket(PacketMessage.Parse(PacketMessage.ToServer(OpCodes.Turn, DeliveryIntent.UNRELIABLE, [0, 3], data)));
        Assert.Equal((OpCodes.Turn, DeliveryIntent.UNRELIABLE), (sent.OpCode, sent.Intent));
        Assert.Equal([0, 3], sent.Targets);
        Assert.Equal(KeyedCodec.Encode(data), KeyedCodec.Encode(sent.Data));
        Assert.Equal(KeyValueKinds(data), KeyValueKinds(sent.Data));

        string message = PacketMessage.ToClient(OpCodes.Turn, 4, data);
        var received = PacketMessage.ReadServerPacket(PacketMessage.Parse(message));
        // The size is that of the encoded data alone, without the envelope around it.
        Assert.Equal((OpCodes.Turn, 4, Wire.Bytes(KeyedCodec.Encode(data))), (received.OpCode, received.Sender, received.Size));
        Assert.Equal(KeyedCodec.Encode(data), KeyedCodec.Encode(received.Data));
        // This number does not fit in 32 bits, so it also shows that a nested long is not cut.
        Assert.Equal(1700000000123, received.Data.GetRecord(10)!.GetRecord(2)!.GetLong(7));
    }

    /// <summary>
    /// Lists each key with its kind, such as 2:Long, for the outermost record only. Nested kinds
    /// are covered by comparing the encoded texts, which carry a kind tag for each value.
    /// </summary>
    private static string KeyValueKinds(KeyedRecord r) =>
        string.Join(",", r.Keys.Select(k => $"{k}:{r.Get(k)!.Value.Kind}"));

    /// <summary>
    /// Just the type and the opCode are given. The missing data must come back as an empty record,
    /// not null, as its Count is read.
    /// </summary>
    [Fact]
    public void A_server_packet_without_sender_or_size_is_from_the_server_and_of_size_zero()
    {
        var p = PacketMessage.ReadServerPacket(PacketMessage.Parse("{\"type\":\"packet\",\"opCode\":117}"));
        Assert.Equal((117, 0, 0, 0), (p.OpCode, p.Sender, p.Size, p.Data.Count));
    }

    /// <summary>
    /// Each text is paired with the start of its error. BAD_TARGET is for one wrong entry,
    /// BAD_TARGETS for the list as a whole, when it is no list or too long. A key given twice makes
    /// the message MALFORMED instead of letting one value win. A lone surrogate is reported by
    /// where it stands: MALFORMED in a field name, UNKNOWN_TYPE in the type, BAD_DATA in a text.
    /// </summary>
    public static TheoryData<string, string> BadClientPackets => new()
    {
        { "not json", "MALFORMED" },
        { "[1,2]", "MALFORMED" },
        { "{\"type\":\"packet\",\"opCode\":101,\"opCode\":102}", "MALFORMED" },
        { "{\"type\":\"chat\",\"text\":\"hi\"}", "UNKNOWN_TYPE" },
        { "{\"type\":\"packet\"}", "BAD_OPCODE" },
        { "{\"type\":\"packet\",\"opCode\":\"101\"}", "BAD_OPCODE" },
        { "{\"type\":\"packet\",\"opCode\":101.5}", "BAD_OPCODE" },
        { "{\"type\":\"packet\",\"opCode\":101,\"intent\":\"sometimes\"}", "BAD_INTENT" },
        { "{\"type\":\"packet\",\"opCode\":101,\"targets\":[99]}", "BAD_TARGET" },
        { "{\"type\":\"packet\",\"opCode\":101,\"targets\":[\"2\"]}", "BAD_TARGET" },
        { "{\"type\":\"packet\",\"opCode\":101,\"targets\":\"all\"}", "BAD_TARGETS" },
        { "{\"type\":\"packet\",\"opCode\":101,\"targets\":[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0]}", "BAD_TARGETS" },
        { "{\"type\":\"packet\",\"opCode\":101,\"data\":[]}", "BAD_DATA: keyed data must be an object" },
        { "{\"type\":\"packet\",\"opCode\":101,\"data\":{\"0\":{\"i\":1}}}", "BAD_DATA: bad key \"0\"" },
        { "{\"type\":\"packet\",\"opCode\":101,\"data\":{\"x\":{\"i\":1}}}", "BAD_DATA: bad key \"x\"" },
        { "{\"type\":\"packet\",\"opCode\":101,\"data\":{\"-1\":{\"i\":1}}}", "BAD_DATA: bad key \"-1\"" },
        { "{\"type\":\"packet\",\"opCode\":101,\"data\":{\"1\":{\"f\":1.5}}}", "BAD_DATA: key 1: unknown kind \"f\"" },
        { "{\"type\":\"packet\",\"opCode\":101,\"data\":{\"1\":5}}", "BAD_DATA: key 1: the value must be one of i, l, s, d" },
        { "{\"type\":\"packet\",\"opCode\":101,\"data\":{\"1\":{\"i\":1,\"s\":\"x\"}}}", "BAD_DATA: key 1: the value must be one of i, l, s, d" },
        { "{\"type\":\"packet\",\"opCode\":101,\"data\":{\"1\":{\"i\":\"5\"}}}", "BAD_DATA: key 1: \"i\" holds a 32-bit integer" },
        { "{\"type\":\"packet\",\"opCode\":101,\"data\":{\"1\":{\"l\":1.5}}}", "BAD_DATA: key 1: \"l\" holds a 64-bit integer" },
        { "{\"type\":\"packet\",\"opCode\":101,\"data\":{\"1\":{\"s\":5}}}", "BAD_DATA: key 1: \"s\" holds a text" },
        { "{\"type\":\"packet\",\"opCode\":101,\"data\":{\"10\":{\"d\":[]}}}", "BAD_DATA: key 10: \"d\" holds a record" },
        { "{\"type\":\"packet\",\"opCode\":101,\"data\":{\"10\":{\"d\":{\"2\":{\"s\":null}}}}}", "BAD_DATA: key 10.2: \"s\" holds a text" },
        { "{\"type\":\"packet\",\"opCode\":101,\"data\":{\"1\":{\"s\":\"a\\uD800\"}}}", "BAD_DATA: key 1: the text is not valid Unicode" },
        { "{\"type\":\"packet\",\"opCode\":101,\"\\uDC00\":1}", "MALFORMED" },
        { "{\"type\":\"\\uD800\",\"opCode\":101}", "UNKNOWN_TYPE" },
    };

    [Theory]
    [MemberData(nameof(BadClientPackets))]
    public void A_bad_packet_from_a_seat_is_refused_with_its_error_code(string text, string error)
    {
        // Parse stays inside the lambda because either call may be the one that throws. The second
        // argument tells which peers exist, here 1 to 4, so target 99 is refused.
        var e = Assert.Throws<FormatException>(() =>
            PacketMessage.ReadClientPacket(PacketMessage.Parse(text), peer => peer is >= 1 and <= 4));
        Assert.StartsWith(error, e.Message);
    }

    /// <summary>
    /// The reader for server packets has its own wording for another message type, "not a packet",
    /// where the client reader says UNKNOWN_TYPE. Bad data gives the same text in both.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"ready\",\"peerId\":1}", "not a packet")]
    [InlineData("{\"type\":\"packet\",\"sender\":0}", "BAD_OPCODE")]
    [InlineData("{\"type\":\"packet\",\"opCode\":115,\"data\":{\"1\":{\"i\":2147483648}}}", "BAD_DATA: key 1: \"i\" holds a 32-bit integer")]
    public void A_bad_packet_from_the_server_is_refused(string text, string error)
    {
        var e = Assert.Throws<FormatException>(() => PacketMessage.ReadServerPacket(PacketMessage.Parse(text)));
        Assert.StartsWith(error, e.Message);
    }

    [Fact]
    public void A_seat_cannot_name_more_peers_than_the_server_takes()
    {
        // The numbers run from 0 to MaxTargets, one more than allowed, and the sender is stopped
        // while writing, before a server would see the message.
        var e = Assert.Throws<FormatException>(() =>
            PacketMessage.ToServer(OpCodes.ChatRequest, DeliveryIntent.RELIABLE, Enumerable.Range(0, PacketMessage.MaxTargets + 1).ToList(), new KeyedRecord()));
        Assert.StartsWith("BAD_TARGETS", e.Message);
        // Exactly MaxTargets peers must pass; the test fails if this call throws.
        PacketMessage.ToServer(OpCodes.ChatRequest, DeliveryIntent.RELIABLE, Enumerable.Range(0, PacketMessage.MaxTargets).ToList(), new KeyedRecord());
    }

    [Fact]
    public void The_log_form_drops_the_kind_tags()
    {
        var r = new KeyedRecord().SetInt(1, 5).SetLong(2, 1700000000123).SetString(3, "d\"4").SetRecord(10, new KeyedRecord().SetInt(1, -1));
        Assert.Equal("{\"1\":5,\"2\":1700000000123,\"3\":\"d\\u00224\",\"10\":{\"1\":-1}}", r.ToString());
        Assert.Equal("{}", new KeyedRecord().ToString());
    }

    [Fact]
    public void Reading_keeps_the_kind_and_narrows_only_on_request()
    {
        // 4294967297 is 2^32 + 1, so GetInt keeps the low 32 bits and returns 1, while GetLong
        // returns the whole number.
        var r = KeyedCodec.Decode("{\"1\":{\"l\":4294967297},\"2\":{\"s\":\"7\"},\"3\":{\"d\":{}}}");
        Assert.Equal(KeyedValueKind.Long, r.Get(1)!.Value.Kind);
        Assert.Equal(4294967297, r.GetLong(1));
        Assert.Equal(1, r.GetInt(1));
        // A getter of another kind gives null and converts nothing, not even the text "7" to a
        // number. A missing key gives null as well, but an empty record is still a record.
        Assert.Null(r.GetInt(2));
        Assert.Null(r.GetString(1));
        Assert.Null(r.GetRecord(2));
        Assert.NotNull(r.GetRecord(3));
        Assert.Null(r.Get(4));
        // Keys start at 1; the setter refuses 0 at once, as the reader does with its bad key
        // error.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.SetInt(0, 1));
    }
}
