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
// that holds what a full server keeps for logins would. With --seated, each address instead makes that many accounts
// (one a socket, within the server's 20 new accounts an address a minute), seats them in two-seat matches at the lowest
// block (against each other, or a bot when a search finds no one), keeps each seat on its real-time socket playing its
// own turns, and opens SOCKETS backend sockets an account, the first logged in and the others resuming its session.
// With --rt-return, the first seat's real-time socket is left open and unread and a new one with its token is tried
// from another address once a second until it is in. Prints what each side got.
const string Usage = """
    Usage: Ludo.Flood --url http://127.0.0.1:PORT [--addresses 14] [--accounts 16] [--sockets 4] [--seconds 30] [--waiting 0]
                    [--seated N] [--rt-return]
      Only a server on 127.0.0.0/8; at most 1000 addresses, 64 accounts an address (20 seated ones), 8 sockets an
      account, 4000 sockets in all (a seat's real-time socket counted), 120 seconds and 250 addresses of sockets that
      never log in. --seated N: N seated accounts an address in place of --accounts; --rt-return needs --seated.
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
int addresses, accounts, perAccount, seconds, waitingAddresses, seated;
bool rtReturn = args.Contains("--rt-return");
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
    // At most the server's new accounts an address a minute, so that every account is made at the first try.
    seated = Option("--seated") is null ? 0 : Number("--seated", 0, 20);
    if (seated > 0) accounts = seated;
    if (rtReturn && seated == 0) throw new ArgumentException("--rt-return needs --seated");
    if (addresses * accounts * (perAccount + (seated > 0 ? 1 : 0)) > 4000) throw new ArgumentException("at most 4000 sockets in all");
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

var rtUri = new UriBuilder(baseUri) { Scheme = "ws", Path = "/rt" }.Uri;
var clock = Stopwatch.StartNew();
// Token: the session a lost socket resumes (a seated account's), null for one that logs in with its device again.
var flood = new List<(IPAddress From, string Device, string? Token, Player Player)>();
var seats = new List<Seat>();
int refusedAtFill = 0, seatsRefused = 0;
using (var gate = new SemaphoreSlim(32))
{
    async Task<T> Gated<T>(Func<Task<T>> work)
    {
        await gate.WaitAsync();
        try { return await work(); }
        finally { gate.Release(); }
    }

    var tries = new List<Task<(IPAddress, string, string?, Player)>>();
    var seating = new List<Task<(IPAddress From, string Device, Player First, Seat? Seat)>>();
    for (int a = 0; a < addresses; a++)
        for (int n = 0; n < accounts; n++)
        {
            var from = IPAddress.Parse($"127.1.{a / 250}.{1 + a % 250}");
            string device = $"flood-{run}-{a}-{n}";
            if (seated > 0)
            {
                // Its first socket logs in (making the account) and searches; its seat connects with the match's token.
                seating.Add(Task.Run(() => Gated(async () =>
                {
                    string? access = null;
                    var first = await Player.TryAsync(wsUri, from, device, then: async (socket, token) => (access = await Player.SearchAsync(socket, token)) is not null);
                    return (from, device, first, first.Socket is null ? null : await Seat.TryAsync(rtUri, from, access!));
                })));
                continue;
            }
            for (int s = 0; s < perAccount; s++)
                tries.Add(Task.Run(() => Gated(async () => (from, device, (string?)null, await Player.TryAsync(wsUri, from, device)))));
        }
    foreach (var (from, device, first, seat) in await Task.WhenAll(seating))
    {
        flood.Add((from, device, first.Token, first));
        if (first.Socket is null) { refusedAtFill++; continue; }
        if (seat is null || seat.PeerId == 0) seatsRefused++;
        if (seat is not null) seats.Add(seat);
        // Its other backend sockets resume its session, the last of them the newest.
        for (int s = 1; s < perAccount; s++)
            tries.Add(Task.Run(() => Gated(async () => (from, device, first.Token, await Player.TryAsync(wsUri, from, device, first.Token)))));
    }
    foreach (var (from, device, token, player) in await Task.WhenAll(tries))
    {
        if (player.Socket is null) refusedAtFill++;
        flood.Add((from, device, token, player));
    }
}
int heldAtStart = flood.Count(f => f.Player.Socket is not null && !f.Player.Closed.IsCompleted);
Console.WriteLine($"Flood: {addresses} addresses x {accounts} {(seated > 0 ? "seated " : "")}accounts x {perAccount} sockets = {flood.Count} tried in {clock.Elapsed.TotalSeconds:F1} s; " +
                  $"{flood.Count - refusedAtFill} logged in, {heldAtStart} of them still held; {refusedAtFill} refused or failed");
foreach (var why in flood.Where(f => f.Player.Socket is null).GroupBy(f => f.Player.Failure).OrderByDescending(g => g.Count()).Take(3))
    Console.WriteLine($"  {why.Count()} x {why.Key}");
if (seated > 0)
{
    Console.WriteLine($"Seats: {seats.Count(s => s.PeerId > 0)} connected to their matches' rooms, {seatsRefused} not seated or refused");
    foreach (var why in seats.Where(s => s.PeerId == 0).GroupBy(s => s.Failure).OrderByDescending(g => g.Count()).Take(3))
        Console.WriteLine($"  {why.Count()} x {why.Key}");
}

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
var lost = new List<(IPAddress From, string Device, string? Token)>();
// The seat whose real-time socket is left open and unread, and its return's tries from another address.
var stranded = rtReturn ? seats.FirstOrDefault(s => s.PeerId > 0) : null;
stranded?.StopReading();
Seat? returned = null;
int returnTries = 0;
double returnMs = 0;
var failures = new List<string>();
for (int second = 0; second < seconds; second++)
{
    var tick = Stopwatch.StartNew();
    var back = Player.TryAsync(wsUri, returning, $"flood-returning-{run}");
    var fresh = Player.TryAsync(wsUri, IPAddress.Parse($"127.0.1.{1 + second}"), $"flood-new-{run}-{second}");
    if (stranded is not null && returned is null)
    {
        returnTries++;
        var again = await Seat.TryAsync(rtUri, IPAddress.Parse("127.0.2.1"), stranded.AccessToken);
        if (again.PeerId > 0) (returned, returnMs) = (again, again.ConnectMs);
        else
        {
            failures.Add("the seat's new real-time socket: " + again.Failure);
            await again.DisposeAsync();
        }
    }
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
            lost.Add((flood[i].From, flood[i].Device, flood[i].Token));
            await flood[i].Player.DisposeAsync();
            flood[i] = (flood[i].From, flood[i].Device, flood[i].Token, Player.None);
        }
    var retry = lost.ToList();
    lost.Clear();
    foreach (var (from, device, token) in retry)
    {
        reopenTries++;
        var again = await Player.TryAsync(wsUri, from, device, token);
        if (again.Socket is null) { lost.Add((from, device, token)); await again.DisposeAsync(); continue; }
        reopened++;
        int free = flood.FindIndex(x => x.Player.Socket is null && x.Device == device);
        flood[free] = (from, device, token, again);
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
if (seated > 0)
    Console.WriteLine($"Seats at the end: {seats.Count(s => s.Playing && s != stranded)} of {seats.Count(s => s.PeerId > 0 && s != stranded)} " +
                      $"still connected and playing (the one left unread apart), {seats.Count(s => s.Over)} saw their match end; " +
                      $"{seats.Sum(s => s.Turns)} of their turns answered in all");
if (stranded is not null)
    Console.WriteLine(returned is null
        ? $"The seat left unread: its new real-time socket from another address was refused {returnTries} of {returnTries} times"
        : $"The seat left unread: its new real-time socket from another address got in at try {returnTries} ({returnMs:F0} ms), " +
          $"{(returned.Playing ? "still playing" : "closed")} at the end, {returned.Turns} turns answered on it");
Console.WriteLine($"The flood lost {lostByFlood} sockets, tried {reopenTries} times to re-open them and got {reopened} back; it holds {heldAtEnd} " +
                  $"(from {heldAtStart})");

foreach (var (_, _, _, p) in flood) await p.DisposeAsync();
foreach (var seat in seats) await seat.DisposeAsync();
if (returned is not null) await returned.DisposeAsync();
foreach (var n in newcomers) await n.DisposeAsync();
foreach (var (_, w) in waiting) await w.DisposeAsync();
return 0;

/// <summary>One backend socket from a given loopback address, logged in with a device id, or why it is not.</summary>
internal sealed class Player : IAsyncDisposable
{
    public static readonly Player None = new(null, null, "", 0);
    private readonly HttpMessageInvoker? _invoker;

    private Player(ClientWebSocket? socket, HttpMessageInvoker? invoker, string failure, double loginMs, string? token = null)
    {
        Token = token;
        Socket = socket;
        _invoker = invoker;
        Failure = failure;
        LoginMs = loginMs;
        Closed = socket is null ? Task.CompletedTask : DrainAsync(socket);
    }

    public ClientWebSocket? Socket { get; }

    /// <summary>The session token it logged in with or resumed.</summary>
    public string? Token { get; }

    public string Failure { get; }
    public double LoginMs { get; }

    /// <summary>Ends when the server closes the socket.</summary>
    public Task Closed { get; }

    /// <param name="device">The device id it logs in with; null for a socket that never logs in.</param>
    /// <param name="resume">A session token it resumes in place of a device login.</param>
    /// <param name="then">What it does once logged in, given its token, before it only reads; false: it fails.</param>
    public static async Task<Player> TryAsync(Uri uri, IPAddress from, string? device, string? resume = null,
        Func<ClientWebSocket, string, Task<bool>>? then = null)
    {
        var started = Stopwatch.StartNew();
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
        var invoker = From(from);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await socket.ConnectAsync(uri, invoker, limit.Token);
            if (device is null) return new Player(socket, invoker, "", 0);
            var login = resume is null
                ? new JsonObject { ["type"] = "DeviceAuthenticationRequest", ["deviceId"] = device, ["requestId"] = "1" }
                : new JsonObject { ["type"] = "ResumeSessionRequest", ["authToken"] = resume, ["requestId"] = "1" };
            await socket.SendAsync(Encoding.UTF8.GetBytes(login.ToJsonString()), WebSocketMessageType.Text, true, limit.Token);
            var reply = await ReceiveAsync(socket, limit.Token);
            var o = reply is null ? null : JsonNode.Parse(reply) as JsonObject;
            string? failure = o is null ? "closed before its login reply" : o["error"] is { } error ? "login refused: " + error.ToJsonString() : null;
            string? token = resume ?? (string?)o?["authToken"];
            if (failure is null && then is not null && !await then(socket, token!)) failure = "no match found";
            if (failure is not null)
            {
                socket.Abort();
                socket.Dispose();
                invoker.Dispose();
                return new Player(null, null, failure, 0);
            }
            return new Player(socket, invoker, "", started.Elapsed.TotalMilliseconds, token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or HttpRequestException)
        {
            socket.Dispose();
            invoker.Dispose();
            return new Player(null, null, Why(e), 0);
        }
    }

    public static string Why(Exception e) => e.Message.Contains("503", StringComparison.Ordinal) ? "503 at the handshake" : e.GetType().Name + ": " + e.Message;

    /// <summary>A client whose connections come from <paramref name="from"/>.</summary>
    public static HttpMessageInvoker From(IPAddress from) => new(new SocketsHttpHandler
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

    /// <summary>
    /// Searches a two-seat match at the lowest block (classic) and waits for it: its real-time access token, or null
    /// when the search is refused or nothing is found in time (a bot takes a free seat after a few seconds).
    /// </summary>
    public static async Task<string?> SearchAsync(ClientWebSocket socket, string authToken)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var search = new JsonObject
        {
            ["type"] = "LogEventRequest",
            ["requestId"] = "2",
            ["authToken"] = authToken,
            ["eventKey"] = "MakeMatch_New",
            ["attributes"] = new JsonObject
            {
                ["requestdata"] = new JsonObject { ["betBlockId"] = "1", ["matchType"] = 0, ["isClassic"] = 0 }.ToJsonString(),
            },
        };
        await socket.SendAsync(Encoding.UTF8.GetBytes(search.ToJsonString()), WebSocketMessageType.Text, true, limit.Token);
        for (int read = 0; read < 100; read++)
        {
            if (await ReceiveAsync(socket, limit.Token) is not { } text || JsonNode.Parse(text) is not JsonObject message) return null;
            if ((string?)message["requestId"] == "2" && message["error"] is not null) return null;
            if ((string?)message["extCode"] == "CustomMatchFound") return (string?)message["data"]?["accessToken"];
        }
        return null;
    }

    /// <summary>The next whole text message; null when the server closes.</summary>
    public static async Task<string?> ReceiveAsync(ClientWebSocket socket, CancellationToken ct)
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
        await CloseAsync(Socket);
        Socket?.Dispose();
        _invoker?.Dispose();
    }

    /// <summary>Closes an open socket as a client that leaves does, waiting for its close at most a moment.</summary>
    public static async Task CloseAsync(ClientWebSocket? socket)
    {
        if (socket is not { State: WebSocketState.Open or WebSocketState.CloseReceived }) return;
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", limit.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
    }
}
