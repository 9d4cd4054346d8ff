using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

// A bounded flood against a server on this machine: ADDRESSES loopback addresses (127.1.0.1 on) each log in ACCOUNTS
// accounts on SOCKETS backend sockets each and keep them open; then for SECONDS, once a second, a returning player (of
// 127.0.0.200, whose account exists from before the flood) logs in and leaves, and a new account of a fresh address
// (127.0.1.1 on) logs in and stays, while the flood re-opens every socket it lost. With --waiting, that many more
// addresses (127.2.0.1 on) each keep 4 sockets open that never log in, re-opened once a second when closed, as a flood
// that holds what a full server keeps for logins would. Prints what each side got.
const string Usage = """
    Usage: Ludo.Flood --url http://127.0.0.1:PORT [--addresses 14] [--accounts 16] [--sockets 4] [--seconds 30] [--waiting 0]
      Only a server on 127.0.0.0/8; at most 1000 addresses, 64 accounts an address, 8 sockets an account,
      4000 sockets in all, 120 seconds and 250 addresses of sockets that never log in.
    """;

string? Option(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

int Number(string name, int fallback, int max)
{
    string? text = Option(name);
    if (text is null) return fallback;
    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > max)
        throw new ArgumentException($"{name} takes 1 to {max}");
    return n;
}

Uri baseUri;
int addresses, accounts, perAccount, seconds, waitingAddresses;
try
{
    if (Option("--url") is not { } url || !Uri.TryCreate(url, UriKind.Absolute, out baseUri!)) throw new ArgumentException("--url is needed");
    if (!IPAddress.TryParse(baseUri.Host, out var host) || host.AddressFamily != AddressFamily.InterNetwork || host.GetAddressBytes()[0] != 127)
        throw new ArgumentException("only a server on 127.0.0.0/8");
    addresses = Number("--addresses", 14, 1000);
    accounts = Number("--accounts", 16, 64);
    perAccount = Number("--sockets", 4, 8);
    seconds = Number("--seconds", 30, 120);
    waitingAddresses = Option("--waiting") == "0" ? 0 : Number("--waiting", 0, 250);
    if (addresses * accounts * perAccount > 4000) throw new ArgumentException("at most 4000 sockets in all");
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(Usage);
    return 2;
}

var wsUri = new UriBuilder(baseUri) { Scheme = "ws", Path = "/ws" }.Uri;
var returning = IPAddress.Parse("127.0.0.200");
string run = DateTime.UtcNow.ToString("HHmmss", CultureInfo.InvariantCulture);

// The returning player's account is made before the flood.
await using (var first = await Player.TryAsync(wsUri, returning, $"flood-returning-{run}"))
    if (first.Socket is null) { Console.Error.WriteLine($"The returning player could not log in before the flood: {first.Failure}"); return 1; }

var clock = Stopwatch.StartNew();
var flood = new List<(IPAddress From, string Device, Player Player)>();
int refusedAtFill = 0;
using (var gate = new SemaphoreSlim(32))
{
    var tries = new List<Task<(IPAddress, string, Player)>>();
    for (int a = 0; a < addresses; a++)
        for (int n = 0; n < accounts; n++)
            for (int s = 0; s < perAccount; s++)
            {
                var from = IPAddress.Parse($"127.1.{a / 250}.{1 + a % 250}");
                string device = $"flood-{run}-{a}-{n}";
                tries.Add(Task.Run(async () =>
                {
                    await gate.WaitAsync();
                    try { return (from, device, await Player.TryAsync(wsUri, from, device)); }
                    finally { gate.Release(); }
                }));
            }
    foreach (var (from, device, player) in await Task.WhenAll(tries))
    {
        if (player.Socket is null) refusedAtFill++;
        flood.Add((from, device, player));
    }
}
int heldAtStart = flood.Count(f => f.Player.Socket is not null && !f.Player.Closed.IsCompleted);
Console.WriteLine($"Flood: {addresses} addresses x {accounts} accounts x {perAccount} sockets = {flood.Count} tried in {clock.Elapsed.TotalSeconds:F1} s; " +
                  $"{flood.Count - refusedAtFill} logged in, {heldAtStart} of them still held; {refusedAtFill} refused or failed");
foreach (var why in flood.Where(f => f.Player.Socket is null).GroupBy(f => f.Player.Failure).OrderByDescending(g => g.Count()).Take(3))
    Console.WriteLine($"  {why.Count()} x {why.Key}");

// Sockets that never log in, kept open from addresses of their own.
const int WaitingEach = 4;
var waiting = new List<(IPAddress From, Player Player)>();
int waitingTries = 0, waitingIn = 0;
async Task KeepWaitingAsync()
{
    for (int i = 0; i < waiting.Count; i++)
    {
        if (waiting[i].Player.Socket is not null && !waiting[i].Player.Closed.IsCompleted) continue;
        await waiting[i].Player.DisposeAsync();
        waitingTries++;
        var again = await Player.TryAsync(wsUri, waiting[i].From, null);
        if (again.Socket is not null) waitingIn++;
        waiting[i] = (waiting[i].From, again);
    }
}
for (int a = 0; a < waitingAddresses; a++)
    for (int i = 0; i < WaitingEach; i++) waiting.Add((IPAddress.Parse($"127.2.0.{1 + a}"), Player.None));
await KeepWaitingAsync();
if (waitingAddresses > 0)
    Console.WriteLine($"Waiting: {waitingAddresses} addresses x {WaitingEach} sockets that never log in; {waitingIn} of {waitingTries} let in at first");

var newcomers = new List<Player>();
int returningIn = 0, newIn = 0, reopened = 0, reopenTries = 0, lostByFlood = 0;
var returningMs = new List<double>();
var newMs = new List<double>();
var lost = new List<(IPAddress From, string Device)>();
var failures = new List<string>();
for (int second = 0; second < seconds; second++)
{
    var tick = Stopwatch.StartNew();
    var back = Player.TryAsync(wsUri, returning, $"flood-returning-{run}");
    var fresh = Player.TryAsync(wsUri, IPAddress.Parse($"127.0.1.{1 + second}"), $"flood-new-{run}-{second}");
    await using (var r = await back)
        if (r.Socket is not null) { returningIn++; returningMs.Add(r.LoginMs); }
        else failures.Add("returning player: " + r.Failure);
    var f = await fresh;
    if (f.Socket is not null) { newIn++; newMs.Add(f.LoginMs); newcomers.Add(f); }
    else
    {
        failures.Add("new account: " + f.Failure);
        await f.DisposeAsync();
    }

    // The flood takes back what it lost: each lost socket is tried again once a second.
    for (int i = 0; i < flood.Count; i++)
        if (flood[i].Player.Socket is not null && flood[i].Player.Closed.IsCompleted)
        {
            lostByFlood++;
            lost.Add((flood[i].From, flood[i].Device));
            await flood[i].Player.DisposeAsync();
            flood[i] = (flood[i].From, flood[i].Device, Player.None);
        }
    var retry = lost.ToList();
    lost.Clear();
    foreach (var (from, device) in retry)
    {
        reopenTries++;
        var again = await Player.TryAsync(wsUri, from, device);
        if (again.Socket is null) { lost.Add((from, device)); await again.DisposeAsync(); continue; }
        reopened++;
        int free = flood.FindIndex(x => x.Player.Socket is null && x.Device == device);
        flood[free] = (from, device, again);
    }
    await KeepWaitingAsync();
    var rest = TimeSpan.FromSeconds(1) - tick.Elapsed;
    if (rest > TimeSpan.Zero) await Task.Delay(rest);
}
int heldAtEnd = flood.Count(x => x.Player.Socket is not null && !x.Player.Closed.IsCompleted);
int newcomersHeld = newcomers.Count(n => !n.Closed.IsCompleted);
string Ms(List<double> ms) => ms.Count == 0 ? "-" : $"median {ms.Order().ElementAt(ms.Count / 2):F0} ms, max {ms.Max():F0} ms";
Console.WriteLine($"Over {seconds} s: the returning player logged in {returningIn} of {seconds} times ({Ms(returningMs)}); " +
                  $"a new account of a fresh address {newIn} of {seconds} ({Ms(newMs)}), {newcomersHeld} of them still open at the end");
foreach (var why in failures.GroupBy(w => w).OrderByDescending(g => g.Count()).Take(3)) Console.WriteLine($"  {why.Count()} x {why.Key}");
if (waitingAddresses > 0)
    Console.WriteLine($"The sockets that never log in were tried {waitingTries} times in all and let in {waitingIn} times; " +
                      $"{waiting.Count(w => w.Player.Socket is not null && !w.Player.Closed.IsCompleted)} are open at the end");
Console.WriteLine($"The flood lost {lostByFlood} sockets, tried {reopenTries} times to re-open them and got {reopened} back; it holds {heldAtEnd} " +
                  $"(from {heldAtStart})");

foreach (var (_, _, p) in flood) await p.DisposeAsync();
foreach (var n in newcomers) await n.DisposeAsync();
foreach (var (_, w) in waiting) await w.DisposeAsync();
return 0;

/// <summary>One backend socket from a given loopback address, logged in with a device id, or why it is not.</summary>
internal sealed class Player : IAsyncDisposable
{
    public static readonly Player None = new(null, null, "", 0);
    private readonly HttpMessageInvoker? _invoker;

    private Player(ClientWebSocket? socket, HttpMessageInvoker? invoker, string failure, double loginMs)
    {
        Socket = socket;
        _invoker = invoker;
        Failure = failure;
        LoginMs = loginMs;
        Closed = socket is null ? Task.CompletedTask : DrainAsync(socket);
    }

    public ClientWebSocket? Socket { get; }
    public string Failure { get; }
    public double LoginMs { get; }

    /// <summary>Ends when the server closes the socket.</summary>
    public Task Closed { get; }

    /// <param name="device">The device id it logs in with; null for a socket that never logs in.</param>
    public static async Task<Player> TryAsync(Uri uri, IPAddress from, string? device)
    {
        var started = Stopwatch.StartNew();
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
        var invoker = new HttpMessageInvoker(new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    s.Bind(new IPEndPoint(from, 0));
                    await s.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(s, ownsSocket: true);
                }
                catch
                {
                    s.Dispose();
                    throw;
                }
            },
        });
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await socket.ConnectAsync(uri, invoker, limit.Token);
            if (device is null) return new Player(socket, invoker, "", 0);
            string login = new JsonObject { ["type"] = "DeviceAuthenticationRequest", ["deviceId"] = device, ["requestId"] = "1" }.ToJsonString();
            await socket.SendAsync(Encoding.UTF8.GetBytes(login), WebSocketMessageType.Text, true, limit.Token);
            var reply = await ReceiveAsync(socket, limit.Token);
            if (reply is null || JsonNode.Parse(reply) is not JsonObject o || o["error"] is { } error)
            {
                socket.Abort();
                socket.Dispose();
                invoker.Dispose();
                return new Player(null, null, reply is null ? "closed before its login reply" : "login refused: " + JsonNode.Parse(reply)?["error"]?.ToJsonString(), 0);
            }
            return new Player(socket, invoker, "", started.Elapsed.TotalMilliseconds);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or HttpRequestException)
        {
            socket.Dispose();
            invoker.Dispose();
            string why = e.Message.Contains("503", StringComparison.Ordinal) ? "503 at the handshake" : e.GetType().Name + ": " + e.Message;
            return new Player(null, null, why, 0);
        }
    }

    private static async Task<string?> ReceiveAsync(ClientWebSocket socket, CancellationToken ct)
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, ct);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage) return Encoding.UTF8.GetString(message.ToArray());
        }
    }

    // Reads (and drops) pushes until the server closes the socket.
    private static async Task DrainAsync(ClientWebSocket socket)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (socket.State == WebSocketState.Open)
                if ((await socket.ReceiveAsync(buffer, CancellationToken.None)).MessageType == WebSocketMessageType.Close)
                {
                    // Answered, as the game's socket does by closing.
                    using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", limit.Token);
                    return;
                }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException or IOException) { }
    }

    public async ValueTask DisposeAsync()
    {
        if (Socket is { State: WebSocketState.Open or WebSocketState.CloseReceived } s)
        {
            try
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await s.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", limit.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        }
        Socket?.Dispose();
        _invoker?.Dispose();
    }
}
