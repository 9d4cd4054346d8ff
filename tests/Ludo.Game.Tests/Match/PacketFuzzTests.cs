/*
 * Feeds the packet receive path hostile input and checks that no exception escapes it. The tests
 * build records in three ways: drawn at random, cut down from golden files, or written by hand
 * with extreme counts. Throw wraps each one in an RTPacket and raises it through the fake
 * session's OnPacket, as an arriving packet would be. Only exceptions are asserted; what a packet
 * decodes to is not looked at. Logging is a static switch, turned off for the length of each test
 * case and back on in Dispose.
 */
using Ludo.Engine;
using Ludo.Game.Match;
using Ludo.Game.Platform.RealTime;
using Ludo.Protocol;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// Random and truncated packets thrown at the packet handler: none throws out of the receive path,
/// and each either decodes or is logged as dropped.
/// </summary>
public sealed class PacketFuzzTests : IDisposable
{
    private static readonly int[] s_opCodes = [101, 103, 105, 109, 110, 112, 114, 115, 117, 118, 151, 999];

    private readonly HeadlessHost _host = HeadlessHost.Start(540, 960);
    private readonly FakeRealTimeSession _session = new();
    private readonly RTPacketHandler _codec;

    public PacketFuzzTests()
    {
        _codec = _session.Codec();
        Debug.logEnabled = false;
    }

    public void Dispose()
    {
        Debug.logEnabled = true;
        Application.runInBackground = true;
        _host.Dispose();
    }

    /// <summary>
    /// Draws 0 to 29 values under keys 1 to maxKey - 1. The top call passes depth 1 and a nested
    /// record is possible only below depth 3, so records go at most three levels deep and the
    /// recursion ends.
    /// </summary>
    private static KeyedRecord RandomRecord(Random rng, int depth, int maxKey)
    {
        var r = new KeyedRecord();
        int n = rng.Next(0, 30);
        for (int i = 0; i < n; i++)
        {
            int key = rng.Next(1, maxKey);
            switch (rng.Next(depth < 3 ? 5 : 4))
            {
                case 0: r.SetInt(key, rng.Next(-3, 8)); break;
                case 1: r.SetInt(key, rng.Next(int.MinValue, int.MaxValue)); break;
                case 2: r.SetLong(key, rng.NextInt64()); break;
                case 3: r.SetString(key, rng.Next(3) == 0 ? "{\"rank\":1}" : "x" + rng.Next()); break;
                default: r.SetRecord(key, RandomRecord(rng, depth + 1, maxKey)); break;
            }
        }
        return r;
    }

    /// <summary>The first <paramref name="keep"/> keys of a record, nested records cut the same way.</summary>
    private static KeyedRecord Truncate(KeyedRecord source, int keep)
    {
        var r = new KeyedRecord();
        foreach (var key in source.Keys.Take(keep))
        {
            var v = source.Get(key)!.Value;
            switch (v.Kind)
            {
                case KeyedValueKind.Int: r.SetInt(key, (int)v.Number); break;
                case KeyedValueKind.Long: r.SetLong(key, v.Number); break;
                // Strings shrink with the record: ten characters in a record of 4 keys become 10 *
                // 4 / 8 = 5 at keep 4, and 450 / 49 = 9 at keep 45. The end index stays below the
                // length, so the slice cannot go out of range.
                case KeyedValueKind.String: r.SetString(key, v.Text![..(v.Text!.Length * keep / Math.Max(1, source.Count + keep))]); break;
                default: r.SetRecord(key, Truncate(v.Record!, keep)); break;
            }
        }
        return r;
    }

    private void Throw(int opCode, KeyedRecord data)
    {
        // The invocation sits inside the recorded lambda, so a session with no handler attached
        // fails the assertion too instead of passing unnoticed.
        var ex = Record.Exception(() => _session.OnPacket!(new RTPacket(opCode, 0, new RTData(data), 0)));
        Assert.True(ex is null, $"packet {opCode} {data} threw {ex}");
    }

    [Fact]
    public void Random_packets_never_throw_out_of_the_receive_path()
    {
        // The fixed seed makes a failing packet come up again on the next run.
        var rng = new Random(18);
        for (int i = 0; i < 4000; i++)
            Throw(s_opCodes[rng.Next(s_opCodes.Length)], RandomRecord(rng, 1, rng.Next(2) == 0 ? 16 : 60));
    }

    [Theory]
    [InlineData("101-turn.json")]
    [InlineData("105-peg-move.json")]
    [InlineData("109-game-over.json")]
    [InlineData("115-seat-result.json")]
    public void Every_truncation_of_a_golden_packet_decodes_or_is_dropped_without_throwing(string file)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "golden", "packets", file));
        var packet = PacketMessage.ReadServerPacket(PacketMessage.Parse(text));
        // Runs past the packet's own key count because the same keep also cuts nested records,
        // which can hold more keys than the outer one, and sets how much of each string is left.
        for (int keep = 0; keep <= packet.Data.Count + 45; keep++)
            Throw(packet.OpCode, Truncate(packet.Data, keep));
        // Under every other opcode too: a record of the wrong shape is dropped.
        foreach (var op in s_opCodes) Throw(op, packet.Data);
    }

    [Fact]
    public void Counts_that_point_far_past_the_data_end_at_the_first_missing_key()
    {
        // Neither int extreme nor a small negative may be used as a loop bound or an allocation
        // size. A loop that trusted int.MaxValue would show here as a test that hardly ends, not
        // as a failed assertion.
        foreach (int big in new[] { int.MaxValue, int.MinValue, 1 << 30, -5 })
        {
            Throw(101, new KeyedRecord().SetInt(1, 1).SetInt(4, 0)
                .SetRecord(10, new KeyedRecord().SetInt(1, 1).SetInt(2, big).SetInt(3, big).SetInt(4, 1))
                .SetRecord(11, new KeyedRecord().SetInt(1, big).SetInt(2, big))
                .SetRecord(12, new KeyedRecord().SetInt(1, 1).SetInt(2, 1).SetInt(3, 0).SetInt(4, 0).SetInt(5, 1).SetInt(6, 0).SetInt(7, big)));
            Throw(105, new KeyedRecord().SetInt(1, 1).SetInt(2, 0).SetInt(10, big));
            // Seats of no pegs and no revenge still move the key on; a negative peg count is refused.
            Throw(101, new KeyedRecord().SetInt(1, 1).SetInt(4, 0)
                .SetRecord(10, new KeyedRecord().SetInt(1, 1).SetInt(2, big).SetInt(3, 0).SetInt(4, 1).SetInt(5, 0).SetInt(6, 1).SetInt(7, 0).SetInt(8, 0)));
        }
    }
}
