using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Server;
using Ludo.Server.Backend;

namespace Ludo.Bench;

/// <summary>
/// The real server on a loopback port, on a data folder: a bystander (its own address) asks for its account details
/// every 10 ms and times each answer, first alone, then while one other address floods the boards from a few sockets
/// (the world and a country entries of the board's middle player, and the world board's top 100, each socket sending
/// its next request as soon as the last is answered).
/// </summary>
internal static class BoardFloodBench
{
    private const int FloodSockets = 32;
    private const int PhaseMs = 5000;
    private const int BystanderGapMs = 10;
    private static readonly IPAddress Flooder = IPAddress.Parse("127.0.0.1"), Bystander = IPAddress.Parse("127.0.0.2");

    /// <summary>The flood at the server's own limits of board requests per player and address, then with them lifted.</summary>
    public static async Task RunAsync(string dataDir, string middlePlayer)
    {
        var limits = new LudoServerOptions { DataDir = "", ContentDir = "" };
        Console.WriteLine($"  a board flood at the server's limits of board requests a minute ({limits.BoardRequestsPerPlayerPerMinute} a player, " +
            $"{limits.BoardRequestsPerAddressPerMinute} to {limits.MaxBoardRequestsPerAddressPerMinute} an address), each socket its own account:");
        await RunAsync(dataDir, middlePlayer, lifted: false);
        Console.WriteLine("  the same with no such limits:");
        await RunAsync(dataDir, middlePlayer, lifted: true);
    }

    private static async Task RunAsync(string dataDir, string middlePlayer, bool lifted)
    {
        await using var host = new LudoServerHost();
        var options = new LudoServerOptions
        {
            DataDir = dataDir,
            ContentDir = Program.NewScratchDir("flood-content"),
            Urls = ["http://127.0.0.1:0"],
            ConsoleLogging = false,
            // The flood's sockets are all new players of one address.
            NewAccountsPerConnectionPerMinute = 1000,
            NewAccountsPerAddressPerMinute = 1000,
        };
        string url = await host.StartAsync(lifted
            ? options with
            {
                BoardRequestsPerPlayerPerMinute = int.MaxValue, BoardRequestsPerAddressPerMinute = int.MaxValue,
                MaxBoardRequestsPerAddressPerMinute = int.MaxValue,
            }
            : options);
        string run = Guid.NewGuid().ToString("N")[..8];
        var bystander = await Socket.LogInAsync(url, Bystander, $"flood-{run}-bystander");
        var flood = new List<Socket>();
        for (int i = 0; i < FloodSockets; i++) flood.Add(await Socket.LogInAsync(url, Flooder, $"flood-{run}-{i}"));

        var alone = await TimeBystanderAsync(bystander, Task.Delay(PhaseMs));
        using var stop = new CancellationTokenSource(PhaseMs);
        long answered = 0, refused = 0;
        var flooding = flood.Select(s => Task.Run(async () =>
        {
            string[] codes = [LeaderboardRequests.GlobalCode, LeaderboardRequests.CountryPrefix + "IN"];
            for (int n = 0; !stop.IsCancellationRequested; n++)
            {
                var reply = n % 2 == 0
                    ? await s.AskAsync(new JsonObject
                    {
                        ["type"] = "LeaderboardsEntriesRequest", ["leaderboards"] = new JsonArray([.. codes.Select(c => (JsonNode)c)]),
                        ["player"] = middlePlayer,
                    })
                    : await s.AskAsync(new JsonObject
                    {
                        ["type"] = "LeaderboardDataRequest", ["leaderboardShortCode"] = LeaderboardRequests.GlobalCode, ["entryCount"] = 100,
                    });
                Interlocked.Increment(ref reply["error"] is null ? ref answered : ref refused);
            }
        })).ToList();
        var during = await TimeBystanderAsync(bystander, Task.WhenAll(flooding));
        Console.WriteLine($"    the bystander's account details alone: {alone}");
        Console.WriteLine($"    the bystander's account details beside a board flood from one address ({FloodSockets} sockets): {during}");
        Console.WriteLine($"    the flood's board requests: {answered * 1000 / PhaseMs} answered a second, {refused * 1000 / PhaseMs} refused a second");
        foreach (var s in flood.Append(bystander)) s.Dispose();
    }

    private static async Task<Times> TimeBystanderAsync(Socket bystander, Task meanwhile)
    {
        var times = new Times();
        var t = new Stopwatch();
        while (!meanwhile.IsCompleted)
        {
            t.Restart();
            await bystander.AskAsync(new JsonObject { ["type"] = "AccountDetailsRequest" });
            times.Add(t.Elapsed.TotalMilliseconds);
            await Task.Delay(BystanderGapMs);
        }
        await meanwhile;
        return times;
    }

    private sealed class Times
    {
        private readonly List<double> _ms = [];

        public void Add(double ms) => _ms.Add(ms);

        public override string ToString()
        {
            var s = _ms.Order().ToList();
            return s.Count == 0 ? "no answers" : $"median {s[s.Count / 2]:0.0} ms, max {s[^1]:0.0} ms ({s.Count} answers)";
        }
    }

    /// <summary>A logged-in backend socket from one loopback address, asking one request at a time.</summary>
    private sealed class Socket : IDisposable
    {
        private readonly ClientWebSocket _ws = new();
        private readonly HttpMessageInvoker _invoker;
        private readonly byte[] _buffer = new byte[256 * 1024];
        private string _token = "";
        private int _next;

        private Socket(IPAddress from)
        {
            _invoker = new HttpMessageInvoker(new SocketsHttpHandler
            {
                ConnectCallback = async (context, ct) =>
                {
                    var socket = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                },
            });
        }

        public static async Task<Socket> LogInAsync(string url, IPAddress from, string device)
        {
            var s = new Socket(from);
            await s._ws.ConnectAsync(new UriBuilder(url) { Scheme = "ws", Path = "/ws" }.Uri, s._invoker, CancellationToken.None);
            var login = await s.AskAsync(new JsonObject { ["type"] = "DeviceAuthenticationRequest", ["deviceId"] = device, ["displayName"] = "Bench" });
            s._token = (string?)login["authToken"] ?? throw new InvalidOperationException($"The login of {device} failed: {login.ToJsonString()}");
            return s;
        }

        public async Task<JsonObject> AskAsync(JsonObject request)
        {
            request["requestId"] = (++_next).ToString();
            if (_token.Length > 0) request["authToken"] = _token;
            await _ws.SendAsync(Encoding.UTF8.GetBytes(request.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
            using var message = new MemoryStream();
            while (true)
            {
                var r = await _ws.ReceiveAsync(_buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException("The server closed a bench socket");
                message.Write(_buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                var reply = (JsonObject)JsonNode.Parse(message.ToArray())!;
                // Pushed messages carry no request id; the answer is the one with ours.
                if ((string?)reply["requestId"] == (string?)request["requestId"]) return reply;
                message.SetLength(0);
            }
        }

        public void Dispose()
        {
            _ws.Dispose();
            _invoker.Dispose();
        }
    }
}
