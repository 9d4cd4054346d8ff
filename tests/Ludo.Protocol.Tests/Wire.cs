using System.Text;

namespace Ludo.Protocol.Tests;

/// <summary>Records and their wire texts built by hand, so that texts past a limit can be made at all.</summary>
internal static class Wire
{
    public static KeyedRecord Nested(int levels)
    {
        var top = new KeyedRecord();
        var at = top;
        for (int i = 1; i < levels; i++)
        {
            var inner = new KeyedRecord();
            at.SetRecord(1, inner);
            at = inner;
        }
        return top;
    }

    public static string NestedText(int levels) =>
        string.Concat(Enumerable.Repeat("{\"1\":{\"d\":", levels - 1)) + "{}" + string.Concat(Enumerable.Repeat("}}", levels - 1));

    public static KeyedRecord Keys(int count)
    {
        var r = new KeyedRecord();
        for (int k = 1; k <= count; k++) r.SetInt(k, k);
        return r;
    }

    public static string KeysText(int count) =>
        "{" + string.Join(",", Enumerable.Range(1, count).Select(k => $"\"{k}\":{{\"i\":{k}}}")) + "}";

    public static KeyedRecord Text(int length) => new KeyedRecord().SetString(1, new string('x', length));

    public static string TextText(int length) => "{\"1\":{\"s\":\"" + new string('x', length) + "\"}}";

    public static int Bytes(string text) => Encoding.UTF8.GetByteCount(text);

    /// <summary>
    /// A record of texts whose message, as <paramref name="encode"/> writes it, is exactly
    /// <paramref name="bytes"/> long (at most the message limit: the filling is measured one below it).
    /// </summary>
    public static KeyedRecord FillTo(int bytes, Func<KeyedRecord, string> encode)
    {
        var r = new KeyedRecord();
        int key = 1;
        // Whole texts while they leave room for one more key, then the rest in a last text.
        while (true)
        {
            r.SetString(key, "");
            int empty = Bytes(encode(r));
            int room = bytes - empty;
            if (room <= KeyedCodec.MaxTextLength)
            {
                r.SetString(key, new string('x', room));
                return r;
            }
            r.SetString(key++, new string('x', KeyedCodec.MaxTextLength));
        }
    }
}
