using System.Text.Json.Nodes;
using Ludo.Protocol;
using Ludo.Server.RealTime;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// A seat's device at the protocol level: a real socket on the real-time endpoint. Since the room's timers
/// run on the fake clock, <see cref="PumpAsync"/> waits until the room has handled what this seat sent,
/// moves the clock, and reads everything the room sent up to the reply to a ping (a room's packets to a
/// seat keep their order).
/// </summary>
internal sealed class MatchClient : IAsyncDisposable
{
    private readonly TestSocket _socket;
    private long _pingId;

    private MatchClient(TestSocket socket, int peerId)
    {
        _socket = socket;
        PeerId = peerId;
    }

    public int PeerId { get; }

    /// <summary>Every packet received, in order, as (opcode, data).</summary>
    public List<(int OpCode, KeyedData Data)> Received { get; } = [];

    public static async Task<MatchClient> ConnectAsync(string url, string accessToken)
    {
        var socket = await TestSocket.OpenAsync(url, "/rt");
        await socket.SendAsync(new JsonObject { ["type"] = "connect", ["accessToken"] = accessToken });
        var ready = await socket.ReceiveAsync();
        Assert.Equal("ready", (string?)ready["type"]);
        return new MatchClient(socket, (int)ready["peerId"]!);
    }

    public Task SendAsync(int opCode, KeyedData? data = null, params int[] targets) => _socket.SendAsync(new JsonObject
    {
        ["type"] = "packet",
        ["opCode"] = opCode,
        ["intent"] = "reliable",
        ["targets"] = new JsonArray(targets.Select(t => (JsonNode)t).ToArray()),
        ["data"] = (data ?? new KeyedData()).ToJson(),
    });

    /// <summary>Advances the clock by <paramref name="by"/>, then returns the packets the room sent meanwhile.</summary>
    public async Task<List<(int OpCode, KeyedData Data)>> PumpAsync(Microsoft.Extensions.Time.Testing.FakeTimeProvider clock, TimeSpan by)
    {
        var got = await DrainAsync();
        // In small steps, so that each timer sees the time it was due at.
        for (var left = by; left > TimeSpan.Zero; left -= Step) clock.Advance(left < Step ? left : Step);
        if (by > TimeSpan.Zero) got.AddRange(await DrainAsync());
        Received.AddRange(got);
        return got;
    }

    private static readonly TimeSpan Step = TimeSpan.FromMilliseconds(100);

    // Everything the room sent up to the reply to a ping: the room has also handled all that this seat sent before.
    private async Task<List<(int OpCode, KeyedData Data)>> DrainAsync()
    {
        long id = ++_pingId;
        await SendAsync(OpCodes.Ping, new KeyedData().SetLong(1, 0).SetLong(2, id), 0);
        var got = new List<(int, KeyedData)>();
        while (true)
        {
            var message = await _socket.ReceiveAsync();
            if ((string?)message["type"] != "packet") continue;
            int op = (int)message["opCode"]!;
            var data = KeyedData.FromJson(message["data"]);
            if (op == OpCodes.Ping && data.GetLong(2) == id) break;
            if (op == OpCodes.Ping) continue;
            got.Add((op, data));
        }
        return got;
    }

    public ValueTask DisposeAsync() => _socket.DisposeAsync();
}
