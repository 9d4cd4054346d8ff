/*
 * Holds the keyed data codec to its limits: integers of 32 and 64 bits, valid Unicode, texts of
 * 8192 characters, 8 levels, 1024 keys and messages of 65536 bytes. One table of named cases feeds
 * both the encoding and the decoding theory, so the two sides meet the same values and must give
 * the same error text. Whole messages are tested separately in each direction, because the
 * envelope counts towards their size. The Wire helpers supply the large records and the matching
 * wire texts.
 */
namespace Ludo.Protocol.Tests;

/// <summary>Each kind of value at its limit round-trips; one past it is refused both ways with the limit named.</summary>
public class KeyedCodecLimitTests
{
    /// <param name="Record">What a side would send; null where no record can hold the value at all.</param>
    /// <param name="Text">The same on the wire.</param>
    /// <param name="Error">Null when the case is within the limits, else a part of the error message.</param>
    public sealed record Case(Func<KeyedRecord>? Record, Func<string> Text, string? Error);

    /// <summary>
    /// Where Error is null, Text must be spelled exactly as Encode writes it, since whole strings
    /// are compared; U+1F3B2, for example, stands as two escapes with capital hex digits. An error
    /// names the keys leading to the fault: a text at key 1 inside record 3 inside record 10 gives
    /// 10.3.1, and a ninth level is reached through eight keys. Too many keys in the outermost
    /// record have no key to name.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["int at its least"] = new(() => new KeyedRecord().SetInt(1, int.MinValue), () => "{\"1\":{\"i\":-2147483648}}", null),
        ["int at its most"] = new(() => new KeyedRecord().SetInt(1, int.MaxValue), () => "{\"1\":{\"i\":2147483647}}", null),
        ["int past its least"] = new(null, () => "{\"1\":{\"i\":-2147483649}}", "key 1: \"i\" holds a 32-bit integer"),
        ["int past its most"] = new(null, () => "{\"1\":{\"i\":2147483648}}", "key 1: \"i\" holds a 32-bit integer"),
        ["long at its least"] = new(() => new KeyedRecord().SetLong(1, long.MinValue), () => "{\"1\":{\"l\":-9223372036854775808}}", null),
        ["long at its most"] = new(() => new KeyedRecord().SetLong(1, long.MaxValue), () => "{\"1\":{\"l\":9223372036854775807}}", null),
        ["long past its most"] = new(null, () => "{\"1\":{\"l\":9223372036854775808}}", "key 1: \"l\" holds a 64-bit integer"),
        ["empty text"] = new(() => new KeyedRecord().SetString(1, ""), () => "{\"1\":{\"s\":\"\"}}", null),
        ["text with a lone surrogate"] = new(() => new KeyedRecord().SetString(1, "a\uD800b"), () => "{\"1\":{\"s\":\"a\\uD800b\"}}",
            "key 1: the text is not valid Unicode"),
        ["text with a pair of surrogates"] = new(() => new KeyedRecord().SetString(1, "\U0001F3B2"), () => "{\"1\":{\"s\":\"\\uD83C\\uDFB2\"}}", null),
        ["text at its longest"] = new(() => Wire.Text(KeyedCodec.MaxTextLength), () => Wire.TextText(KeyedCodec.MaxTextLength), null),
        ["text one too long"] = new(() => Wire.Text(KeyedCodec.MaxTextLength + 1), () => Wire.TextText(KeyedCodec.MaxTextLength + 1),
            "key 1: a text of 8193 characters, more than 8192"),
        ["nesting at its deepest"] = new(() => Wire.Nested(KeyedCodec.MaxDepth), () => Wire.NestedText(KeyedCodec.MaxDepth), null),
        ["nesting one too deep"] = new(() => Wire.Nested(KeyedCodec.MaxDepth + 1), () => Wire.NestedText(KeyedCodec.MaxDepth + 1),
            "key 1.1.1.1.1.1.1.1: keyed data nested deeper than 8 levels"),
        ["keys at their most"] = new(() => Wire.Keys(KeyedCodec.MaxKeys), () => Wire.KeysText(KeyedCodec.MaxKeys), null),
        ["one key too many"] = new(() => Wire.Keys(KeyedCodec.MaxKeys + 1), () => Wire.KeysText(KeyedCodec.MaxKeys + 1),
            "keyed data with 1025 keys, more than 1024"),
        ["one key too many in a nested record"] = new(() => new KeyedRecord().SetRecord(10, Wire.Keys(KeyedCodec.MaxKeys + 1)),
            () => "{\"10\":{\"d\":" + Wire.KeysText(KeyedCodec.MaxKeys + 1) + "}}", "key 10: keyed data with 1025 keys, more than 1024"),
        ["too long a text deep down"] = new(
            () => new KeyedRecord().SetRecord(10, new KeyedRecord().SetRecord(3, Wire.Text(KeyedCodec.MaxTextLength + 1))),
            () => "{\"10\":{\"d\":{\"3\":{\"d\":" + Wire.TextText(KeyedCodec.MaxTextLength + 1) + "}}}}",
            "key 10.3.1: a text of 8193 characters"),
    };

    /// <summary>
    /// Passes just the names, plain strings that xUnit can list as separate tests; each theory
    /// looks its case up again.
    /// </summary>
    public static TheoryData<string> Cases => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Encoding_keeps_to_the_limits(string name)
    {
        var c = s_cases[name];
        // SetInt and SetLong cannot take a number outside their type, so there is nothing to
        // encode; the decoding theory covers these cases.
        if (c.Record is null) return;
        // Built outside Assert.Throws, so the record itself has to accept a value past the limit
        // and the refusal has to come from Encode.
        var record = c.Record();
        if (c.Error is null)
        {
            Assert.Equal(c.Text(), KeyedCodec.Encode(record));
        }
        else
        {
            var e = Assert.Throws<FormatException>(() => KeyedCodec.Encode(record));
            Assert.Contains(c.Error, e.Message);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decoding_keeps_to_the_limits(string name)
    {
        var c = s_cases[name];
        string text = c.Text();
        if (c.Error is null)
        {
            var record = KeyedCodec.Decode(text);
            // Gives the same text back only if no key, kind or value was lost. The log form
            // compared next has no kind tags and could not show a changed kind.
            Assert.Equal(text, KeyedCodec.Encode(record));
            if (c.Record is not null) Assert.Equal(c.Record().ToString(), record.ToString());
        }
        else
        {
            var e = Assert.Throws<FormatException>(() => KeyedCodec.Decode(text));
            Assert.Contains(c.Error, e.Message);
        }
    }

    /// <summary>
    /// The number is how many bytes the message goes over the limit: 0 must pass and 1 must be
    /// refused.
    /// </summary>
    public static TheoryData<string, int> Messages => new()
    {
        { "to the server", 0 }, { "to the server", 1 }, { "to a seat", 0 }, { "to a seat", 1 },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_of_the_largest_size_goes_and_one_byte_more_is_refused(string direction, int over)
    {
        // The same function fills the record and is put to the test, so the envelope of the chosen
        // direction is counted in.
        Func<KeyedRecord, string> encode = direction == "to a seat"
            ? r => PacketMessage.ToClient(OpCodes.ChatResponse, 3, r)
            : r => PacketMessage.ToServer(OpCodes.ChatRequest, DeliveryIntent.RELIABLE, [0], r);
        var record = Wire.FillTo(KeyedCodec.MaxMessageBytes, encode);
        if (over > 0)
        {
            // The letter x takes one byte and no escape, so the message grows by exactly the bytes
            // asked for, to 65537 when over is 1.
            int last = record.Keys.Max();
            record.SetString(last, record.GetString(last) + new string('x', over));
            var e = Assert.Throws<FormatException>(() => encode(record));
            Assert.Contains($"{KeyedCodec.MaxMessageBytes + over} bytes, more than {KeyedCodec.MaxMessageBytes}", e.Message);
            return;
        }
        string message = encode(record);
        Assert.Equal(KeyedCodec.MaxMessageBytes, Wire.Bytes(message));
        var parsed = PacketMessage.Parse(message);
        var data = direction == "to a seat" ? PacketMessage.ReadServerPacket(parsed).Data : PacketMessage.ReadClientPacket(parsed).Data;
        Assert.Equal(encode(record), encode(data));
    }

    [Fact]
    public void Keyed_data_text_over_the_message_size_is_refused_before_it_is_parsed()
    {
        // With the 14 characters around the letters this makes 65550 bytes. The text also breaks
        // the limit of 8192 characters, so an error naming 65536 shows that the size is checked
        // first.
        string text = "{\"1\":{\"s\":\"" + new string('x', KeyedCodec.MaxMessageBytes) + "\"}}";
        var e = Assert.Throws<FormatException>(() => KeyedCodec.Decode(text));
        Assert.Contains("more than 65536", e.Message);
    }

    [Fact]
    public void A_record_nested_in_itself_is_refused_and_still_logs()
    {
        var loop = new KeyedRecord().SetInt(1, 5);
        // SetRecord keeps the reference, so the record now contains itself without end. Encode
        // stops at the level limit, and ToString cuts the innermost record to {...}, so logging it
        // comes to an end.
        loop.SetRecord(2, loop);
        var e = Assert.Throws<FormatException>(() => KeyedCodec.Encode(loop));
        Assert.Contains("nested deeper than 8 levels", e.Message);
        Assert.StartsWith("{\"1\":5,\"2\":{\"1\":5,\"2\":", loop.ToString());
        Assert.EndsWith("{...}}}}}}}}}", loop.ToString());
    }
}
