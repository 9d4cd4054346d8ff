using System.Net;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Ludo.Protocol;
using Ludo.Server.Network;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>
/// Who gives way at a full WebSocket limit, on a real Kestrel on a loopback port and the server's fake clock: a
/// newcomer takes a place only by the share rule, one that has not logged in waits in the reserve and costs no player
/// a place, a player seated in a running match never loses its seat's real-time socket nor its newest backend one, and
/// a seat's new link takes its old one's place. Loopback addresses other than 127.0.0.1
/// stand for other machines, a LAN behind one router for one of them. The guard chooses before the login that made
/// it choose is answered, so a test looks at its choice at once and names the sockets a wrong one took.
/// </summary>
public sealed class GiveWayTests
{
    private static readonly IPAddress Lan = IPAddress.Parse("127.0.0.60");

    private static async Task<(TestSocket Socket, string Token)> PlayerAsync(TestServer server, IPAddress from, string device)
    {
        var socket = await TestSocket.OpenAsync(server.Url, "/ws", from);
        return (socket, (string)(await socket.LoginAsync(device))["authToken"]!);
    }

    private static async Task AssertAnsweredAsync(TestSocket player, string token, string name)
    {
        var details = await player.RequestAsync(new JsonObject { ["type"] = "AccountDetailsRequest", ["authToken"] = token });
        Assert.True(details["error"] is null, $"{name} was not answered: {details}");
    }

    private static async Task AssertRefusedAsync(TestServer server, IPAddress from, string what)
    {
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => TestSocket.OpenAsync(server.Url, "/ws", from));
        Assert.True(refused.Message.Contains("503"), $"{what} should have been refused (503): {refused.Message}");
    }

    private static int OpenFrom(TestServer server, IPAddress address) =>
        server.Services.Guard.Open.Count(c => c.Address.Equals(address));

    private static WatchedConnection? Watched(TestServer server, TestSocket socket)
    {
        var local = socket.Local ?? throw new InvalidOperationException("The guard's tests open their sockets from a given address.");
        return server.Services.Guard.Open.FirstOrDefault(c => c.Port == local.Port && c.Address.Equals(local.Address));
    }

    // The guard has let it go (or it ended).
    private static bool LetGo(TestServer server, TestSocket socket) => Watched(server, socket) is not { Aborted: false };

    private static string Names(IEnumerable<string> names) => names.Any() ? string.Join(", ", names) : "none";

    /// <summary>
    /// Of the named sockets, the guard has let go exactly <paramref name="leaving"/>, and each of those is closed as
    /// "try again later" (a lost connection to the game, which reconnects after its wait).
    /// </summary>
    private static async Task AssertLetGoAsync(TestServer server, IReadOnlyDictionary<string, TestSocket> sockets, params string[] leaving)
    {
        var gone = sockets.Where(s => LetGo(server, s.Value)).Select(s => s.Key).Order().ToList();
        Assert.True(gone.SequenceEqual(leaving.Order()), $"Should have given way: {Names(leaving)}; the guard let go: {Names(gone)}");
        foreach (var name in leaving)
        {
            var socket = sockets[name];
            // What was sent to it before (a room's packets) comes first.
            var reading = System.Diagnostics.Stopwatch.StartNew();
            while (await socket.ReceiveTextAsync() is not null)
                if (reading.Elapsed > TestSocket.Patience) Assert.Fail($"{name} should have closed after what was sent to it, and still sends");
            Assert.True(socket.ClosedBecause?.Contains("1013") == true, $"{name} ended by {socket.ClosedBecause}, not as try-again-later");
        }
    }

    /// <summary>
    /// Players of <paramref name="from"/> each seated in a running match, their real-time sockets open from it too, with
    /// the access token each connected with.
    /// </summary>
    private static async Task<List<(SearchClient Player, TestSocket Seat, string Token)>> SeatAsync(TestServer server, IPAddress from, params string[] devices)
    {
        var players = new List<SearchClient>();
        foreach (string device in devices)
        {
            var player = await SearchClient.LoginAsync(server, device, from: from);
            players.Add(player);
            Assert.Null((await player.SearchAsync("2", 1))["error"]);
        }
        server.Clock.Advance(new Ludo.Server.Match.MatchmakingSettings().BotFillDelay);
        var seated = new List<(SearchClient, TestSocket, string)>();
        foreach (var player in players)
        {
            var match = await player.PushSkippingAsync("CustomMatchFound");
            string token = (string)match["accessToken"]!;
            var seat = await TestSocket.OpenAsync(server.Url, "/rt", from);
            await seat.SendAsync(new JsonObject { ["type"] = "connect", ["accessToken"] = token });
            Assert.Equal("ready", (string?)(await seat.ReceiveAsync())["type"]);
            Assert.True(server.Services.Matchmaking.IsInRunningMatch(player.Id));
            seated.Add((player, seat, token));
        }
        return seated;
    }

    /// <summary>
    /// Logged-in WebSockets of addresses that hold one each keep their places at a full limit (a newcomer of a third
    /// address holds as many as each once in), and a socket that logged in and closed takes its address's count down
    /// once, not twice.
    /// </summary>
    [Fact]
    public async Task Logged_in_sockets_of_addresses_holding_one_each_keep_their_places_and_count_down_once()
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxUpgradedConnections = 2, MaxPendingSocketsPerAddress = 2 });
        var players = new List<TestSocket>();
        var quiet = new List<RawConnection>();
        try
        {
            foreach (var from in new[] { IPAddress.Parse("127.0.0.2"), IPAddress.Parse("127.0.0.5") })
                players.Add((await PlayerAsync(server, from, "placed-player-" + from)).Socket);
            await AssertRefusedAsync(server, IPAddress.Parse("127.0.0.3"), "a newcomer of an address holding none");
            Assert.All(players, p => Assert.Equal(WebSocketState.Open, p.State));

            // One quiet connection of the address, then a player of it who logs in and leaves: the address holds one.
            var other = IPAddress.Parse("127.0.0.4");
            quiet.Add(await RawConnection.OpenAsync(server.Port, other));
            await Wait.UntilAsync(() => OpenFrom(server, other) == 1, "the quiet connection to be let in");
            await players[0].DisposeAsync();
            players.RemoveAt(0);
            await using (var leaving = await TestSocket.OpenAsync(server.Url, "/ws", other)) await leaving.LoginAsync("leaving-player");
            await Wait.UntilAsync(() => OpenFrom(server, other) == 1, "the player's socket to close");
            quiet.Add(await RawConnection.OpenAsync(server.Port, other));
            await Wait.UntilAsync(() => OpenFrom(server, other) == 2, "a second quiet connection to be let in");
            using var third = await RawConnection.OpenAsync(server.Port, other);
            Assert.Equal("", await third.ReadToCloseAsync());
        }
        finally
        {
            foreach (var c in quiet) c.Dispose();
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    /// <summary>
    /// A few addresses fill every WebSocket with players that logged in. A newcomer of a fresh address logs in at its
    /// first try, each time in place of the newest socket of the address holding the most, which is closed as a lost
    /// connection and cannot take its place back; the addresses of a few players each that do not hold the most keep
    /// all of theirs. Each newcomer waits for its login in the reserve, more of them than it holds, so each gives its
    /// room in it back.
    /// </summary>
    [Fact]
    public async Task A_newcomer_takes_the_place_of_the_newest_logged_in_socket_of_the_address_holding_the_most()
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxUpgradedConnections = 16 });
        int rounds = server.Services.Guard.Reserve + 1, bigHolds = rounds + 3;
        var big = IPAddress.Parse("127.0.0.41");
        var sockets = new Dictionary<string, TestSocket>();
        var tokens = new Dictionary<string, string>();
        async Task AddAsync(IPAddress from, string name)
        {
            var (socket, token) = await PlayerAsync(server, from, name);
            sockets[name] = socket;
            tokens[name] = token;
        }
        try
        {
            for (int i = 0; i < bigHolds; i++) await AddAsync(big, "big-" + i);
            foreach (var from in new[] { IPAddress.Parse("127.0.0.42"), IPAddress.Parse("127.0.0.43") })
                for (int i = 0; i < 2; i++) await AddAsync(from, $"lan-{from}-{i}");
            await AssertRefusedAsync(server, big, "one more socket of the address holding the most");

            for (int round = 0; round < rounds; round++)
            {
                await AddAsync(IPAddress.Parse("127.0.0." + (50 + round)), "newcomer-" + round);
                string newest = "big-" + (bigHolds - 1 - round);
                await AssertLetGoAsync(server, sockets, newest);
                sockets.Remove(newest);
                tokens.Remove(newest);
                // Its player comes back at once: its address holds more than half as many as any, so it is refused.
                await AssertRefusedAsync(server, big, newest + " coming back");
            }
            foreach (var (name, socket) in sockets) await AssertAnsweredAsync(socket, tokens[name], name);
        }
        finally
        {
            foreach (var s in sockets.Values) await s.DisposeAsync();
        }
    }

    public enum Newcomer { LogsIn, NeverLogsIn }

    /// <summary>
    /// A player seated in a running match keeps both its sockets at a full server: neither ever gives way, and its
    /// real-time one takes no share of its address's places, so that alone behind its address it holds one place in
    /// the share as each neighbour does, and a newcomer is refused. A player of its address that is not seated gives way
    /// to a newcomer that logs in; one that never logs in costs no one a place, and is closed once its wait in the
    /// reserve is over.
    /// </summary>
    [Theory]
    [InlineData(false, Newcomer.LogsIn)]
    [InlineData(true, Newcomer.LogsIn)]
    [InlineData(true, Newcomer.NeverLogsIn)]
    public async Task A_player_seated_in_a_running_match_keeps_both_its_sockets_at_a_full_server(bool freePlayerAtHome, Newcomer newcomer)
    {
        // Home's sockets (the seated player's two, and the free player's) and two neighbours of one each fill it.
        await using var server = await TestServer.StartAsync(settings: o => o with
        {
            MaxUpgradedConnections = freePlayerAtHome ? 5 : 4, StartingCoins = 1_000_000,
        });
        var home = IPAddress.Parse("127.0.0.44");
        var sockets = new Dictionary<string, TestSocket>();
        var tokens = new Dictionary<string, string>();
        var newcomers = new List<TestSocket>();
        try
        {
            if (freePlayerAtHome) (sockets["the free player's socket"], tokens["the free player's socket"]) = await PlayerAsync(server, home, "not-seated");
            var (seated, seat, _) = (await SeatAsync(server, home, "seated")).Single();
            sockets["the seated player's backend socket"] = seated.Socket;
            tokens["the seated player's backend socket"] = seated.AuthToken;
            sockets["the seated player's real-time socket"] = seat;
            foreach (var from in new[] { IPAddress.Parse("127.0.0.45"), IPAddress.Parse("127.0.0.46") })
            {
                string name = $"the neighbour's of {from}";
                (sockets[name], tokens[name]) = await PlayerAsync(server, from, "neighbour-" + from);
            }

            var fresh = IPAddress.Parse("127.0.0.50");
            if (!freePlayerAtHome)
            {
                await AssertRefusedAsync(server, fresh, "a newcomer where every address holds one place");
            }
            else if (newcomer == Newcomer.LogsIn)
            {
                newcomers.Add((await PlayerAsync(server, fresh, "first-newcomer")).Socket);
                await AssertLetGoAsync(server, sockets, "the free player's socket");
                sockets.Remove("the free player's socket");
                tokens.Remove("the free player's socket");
                await AssertRefusedAsync(server, IPAddress.Parse("127.0.0.51"), "a second newcomer");
            }
            else
            {
                var waiting = await TestSocket.OpenAsync(server.Url, "/ws", fresh, keepAlive: TimeSpan.Zero);
                newcomers.Add(waiting);
                await AssertLetGoAsync(server, sockets);
                server.Clock.Advance(ConnectionGuard.ReserveLoginTime);
                Assert.True(LetGo(server, waiting), "the newcomer that never logged in should have been let go after its wait in the reserve");
                // Cut, with no close to wait for: it holds none of Kestrel's margin above the limit.
                Assert.Null(await waiting.ReceiveTextAsync());
                Assert.DoesNotContain("close frame", waiting.ClosedBecause);
            }
            await AssertLetGoAsync(server, sockets);
            foreach (var (name, token) in tokens) await AssertAnsweredAsync(sockets[name], token, name);
            Assert.True(server.Services.Matchmaking.IsInRunningMatch(seated.Id));
        }
        finally
        {
            foreach (var s in sockets.Values.Concat(newcomers)) await s.DisposeAsync();
        }
    }

    /// <summary>
    /// The address that gives way gives up its socket that has not logged in first, though no address holds enough of
    /// those for the first rule (one, against the newcomer's none): every player keeps its place, whether that socket
    /// came before the address's players or after them.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_address_that_gives_way_gives_up_its_socket_that_has_not_logged_in_first(bool waitingCameFirst)
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxUpgradedConnections = 6 });
        var big = IPAddress.Parse("127.0.0.41");
        var sockets = new Dictionary<string, TestSocket>();
        var tokens = new Dictionary<string, string>();
        const string Waiting = "the big address's socket that has not logged in";
        try
        {
            if (waitingCameFirst) sockets[Waiting] = await TestSocket.OpenAsync(server.Url, "/ws", big);
            for (int i = 0; i < 3; i++) (sockets["big-" + i], tokens["big-" + i]) = await PlayerAsync(server, big, "big-" + i);
            if (!waitingCameFirst) sockets[Waiting] = await TestSocket.OpenAsync(server.Url, "/ws", big);
            foreach (var from in new[] { IPAddress.Parse("127.0.0.42"), IPAddress.Parse("127.0.0.43") })
                (sockets["single-" + from], tokens["single-" + from]) = await PlayerAsync(server, from, "single-" + from);

            sockets["newcomer"] = (await PlayerAsync(server, IPAddress.Parse("127.0.0.50"), "newcomer")).Socket;
            await AssertLetGoAsync(server, sockets, Waiting);
            sockets.Remove(Waiting);
            foreach (var (name, token) in tokens) await AssertAnsweredAsync(sockets[name], token, name);
        }
        finally
        {
            foreach (var s in sockets.Values) await s.DisposeAsync();
        }
    }

    /// <summary>
    /// A socket that gives way and ignores its try-again-later close (it reads nothing, so it never answers) is cut soon
    /// after, so that it holds one of Kestrel's places above the limit only briefly.
    /// </summary>
    [Fact]
    public async Task A_socket_that_ignores_its_try_again_later_close_is_cut()
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxUpgradedConnections = 3 });
        var big = IPAddress.Parse("127.0.0.41");
        var players = new List<TestSocket>();
        try
        {
            for (int i = 0; i < 2; i++) players.Add((await PlayerAsync(server, big, "big-" + i)).Socket);
            var deaf = await TestSocket.OpenAsync(server.Url, "/ws", big, keepAlive: TimeSpan.Zero);
            players.Add(deaf);
            await deaf.LoginAsync("deaf");
            var watched = Watched(server, deaf)!;

            players.Add((await PlayerAsync(server, IPAddress.Parse("127.0.0.50"), "newcomer")).Socket);
            Assert.True(watched.Aborted, "the deaf socket, the newest of the address holding the most, should have given way");
            await Wait.UntilAsync(() => !server.Services.Guard.Open.Contains(watched), "the deaf socket that ignores its close to be cut");
            // It was sent its close before the cut.
            Assert.Null(await deaf.ReceiveTextAsync());
            Assert.Contains("1013", deaf.ClosedBecause);
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    /// <summary>
    /// A full server of 14 places: a LAN of six players behind one address, three of them seated in running matches
    /// (each with its real-time socket, which takes no share), beside five addresses of one player each.
    /// </summary>
    private sealed class LanAtFullServer : IAsyncDisposable
    {
        private LanAtFullServer(TestServer server) => Server = server;

        public TestServer Server { get; }

        /// <summary>Every player's socket, by name; the seated players' real-time ones too.</summary>
        public Dictionary<string, TestSocket> Sockets { get; } = [];

        /// <summary>The token of each backend socket, by its name.</summary>
        public Dictionary<string, string> Tokens { get; } = [];

        public List<SearchClient> Seated { get; } = [];

        public static async Task<LanAtFullServer> StartAsync()
        {
            var lan = new LanAtFullServer(await TestServer.StartAsync(settings: o => o with { MaxUpgradedConnections = 14, StartingCoins = 1_000_000 }));
            foreach (var (player, seat, _) in await SeatAsync(lan.Server, Lan, "lan-seated-0", "lan-seated-1", "lan-seated-2"))
            {
                string name = "lan-seated-" + lan.Seated.Count;
                lan.Seated.Add(player);
                lan.Sockets[name] = player.Socket;
                lan.Tokens[name] = player.AuthToken;
                lan.Sockets[name + "-rt"] = seat;
            }
            for (int i = 0; i < 3; i++) (lan.Sockets["lan-free-" + i], lan.Tokens["lan-free-" + i]) = await PlayerAsync(lan.Server, Lan, "lan-free-" + i);
            for (int i = 0; i < 5; i++)
            {
                var from = IPAddress.Parse("127.0.0." + (71 + i));
                (lan.Sockets["single-" + i], lan.Tokens["single-" + i]) = await PlayerAsync(lan.Server, from, "single-" + i);
            }
            Assert.Equal(14, lan.Server.Services.Guard.Open.Count(c => c.HoldsSocket && !c.Aborted));
            return lan;
        }

        /// <summary>Every seated player still plays its seat, and every backend socket that has not given way answers.</summary>
        public async Task AssertSeatedAndAnsweredAsync()
        {
            foreach (var player in Seated) Assert.True(Server.Services.Matchmaking.IsInRunningMatch(player.Id), $"{player.Id} lost its seat");
            foreach (var (name, token) in Tokens)
                if (!LetGo(Server, Sockets[name])) await AssertAnsweredAsync(Sockets[name], token, name);
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var s in Sockets.Values) await s.DisposeAsync();
            await Server.DisposeAsync();
        }
    }

    /// <summary>
    /// Three addresses keep re-opening sockets that never log in at a full server. They wait in the reserve, where its
    /// own rule and its time let them go, and the LAN holding the most places keeps every socket and every seat.
    /// </summary>
    [Fact]
    public async Task A_LAN_keeps_every_socket_and_seat_while_a_few_addresses_re_open_sockets_that_never_log_in()
    {
        await using var lan = await LanAtFullServer.StartAsync();
        var server = lan.Server;
        var attackers = Enumerable.Range(81, 3).Select(n => IPAddress.Parse("127.0.0." + n)).ToList();
        var attack = new List<TestSocket>();
        try
        {
            for (int round = 0; round < 3; round++)
            {
                int accepted = 0;
                foreach (var from in attackers)
                    for (int i = 0; i < 4; i++)
                    {
                        try
                        {
                            attack.Add(await TestSocket.OpenAsync(server.Url, "/ws", from, keepAlive: TimeSpan.Zero));
                            accepted++;
                        }
                        catch (WebSocketException e) when (e.Message.Contains("503"))
                        {
                            // Past what the reserve lets it hold.
                        }
                    }
                Assert.True(accepted > 0, $"the attack should reach the reserve (round {round})");
                await AssertLetGoAsync(server, lan.Sockets);
                // Their wait is over; the next round re-opens them.
                server.Clock.Advance(ConnectionGuard.ReserveLoginTime);
                Assert.All(attack, s => Assert.True(LetGo(server, s), "a socket that never logged in outlived its wait in the reserve"));
                // Cut, they end soon; until then Kestrel counts them in its margin above the limit.
                await Wait.UntilAsync(() => attack.All(s => Watched(server, s) is null), "the attack's cut sockets to end");
            }
            await AssertLetGoAsync(server, lan.Sockets);
            await lan.AssertSeatedAndAnsweredAsync();
        }
        finally
        {
            foreach (var s in attack) await s.DisposeAsync();
        }
    }

    /// <summary>
    /// Three addresses that do log in keep opening sockets at a full server. The LAN holding the most places gives up
    /// its players that are not seated, once, and no more than keeps it holding as many as any of them; its seated
    /// players keep both their sockets; then nothing changes hands: its players that lost their place are refused when
    /// they come back (before the attack's next sockets or after them), as the attack's are.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_LAN_loses_at_most_its_share_once_to_a_few_addresses_that_log_in_and_keeps_every_seat(bool lanComesBackFirst)
    {
        await using var lan = await LanAtFullServer.StartAsync();
        var server = lan.Server;
        var attackers = Enumerable.Range(81, 3).Select(n => IPAddress.Parse("127.0.0." + n)).ToList();
        var attack = new Dictionary<string, TestSocket>();
        var lost = new List<string>();
        var all = new Dictionary<string, TestSocket>(lan.Sockets);
        try
        {
            for (int round = 0; round < 3; round++)
            {
                async Task LanComesBackAsync()
                {
                    foreach (string name in lost) await AssertRefusedAsync(server, Lan, name + " coming back");
                }
                if (lanComesBackFirst) await LanComesBackAsync();
                foreach (var from in attackers)
                    for (int i = 0; i < 2; i++)
                    {
                        string name = $"attacker-{from}-{round}-{i}";
                        try
                        {
                            (attack[name], _) = await PlayerAsync(server, from, name);
                        }
                        catch (WebSocketException e) when (e.Message.Contains("503"))
                        {
                            // Its address holds its share.
                        }
                    }
                if (!lanComesBackFirst) await LanComesBackAsync();

                if (round == 0)
                {
                    lost = lan.Sockets.Keys.Where(name => LetGo(server, lan.Sockets[name])).ToList();
                    Assert.NotEmpty(lost);
                    Assert.All(lost, name => Assert.StartsWith("lan-free-", name));
                    foreach (var (name, socket) in attack) all[name] = socket;
                    var leaving = all.Keys.Where(name => LetGo(server, all[name])).ToArray();
                    await AssertLetGoAsync(server, all, leaving);
                    foreach (string name in leaving) all.Remove(name);
                }
                else
                {
                    // No churn: what holds a place after the first round keeps it, and the new tries take none.
                    await AssertLetGoAsync(server, all);
                    Assert.DoesNotContain(attack.Keys, name => name.Contains($"-{round}-"));
                }
            }
            int lanHolds = all.Keys.Count(name => name.StartsWith("lan-") && !name.EndsWith("-rt"));
            foreach (var from in attackers)
                Assert.True(lanHolds >= all.Keys.Count(name => name.StartsWith($"attacker-{from}-")),
                    $"the LAN holds {lanHolds} places, fewer than {from}");
            await lan.AssertSeatedAndAnsweredAsync();
        }
        finally
        {
            foreach (var s in attack.Values) await s.DisposeAsync();
        }
    }

    /// <summary>What a round of the reserve's flood waits before the newcomer comes.</summary>
    public enum Waited { Nothing, ALogin, TheReserve }

    /// <summary>
    /// Four addresses fill every place with players that logged in, and a few others keep sockets that never log in in
    /// the reserve, more than it holds, re-opening each one closed: a newcomer of a fresh address logs in at its first try every time, in
    /// place of the newest of an address holding the most places. The reserve makes room for it by its address rule
    /// when its addresses hold several each, and by its time (a wait longer than a login) when each holds one, also
    /// when the flood re-opens what it lost at once before the newcomer comes: an address whose socket the reserve let
    /// go without a login cannot take the places of others as they age, and its new ones, all cut once their wait was
    /// over and re-opened at once, give way to the newcomer.
    /// </summary>
    [Theory]
    [InlineData(3, 4, Waited.Nothing, false)]
    [InlineData(3, 4, Waited.Nothing, true)]
    [InlineData(10, 1, Waited.ALogin, false)]
    [InlineData(10, 1, Waited.ALogin, true)]
    [InlineData(10, 1, Waited.TheReserve, true)]
    public async Task A_newcomer_logs_in_at_its_first_try_while_a_few_addresses_keep_sockets_waiting_in_the_reserve(int waitingAddresses,
        int each, Waited eachRound, bool reopenBeforeTheNewcomer)
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxUpgradedConnections = 24 });
        var guard = server.Services.Guard;
        var flood = new List<(IPAddress From, string Device, TestSocket? Socket)>();
        var waiting = new List<(IPAddress From, TestSocket Socket)>();
        var newcomers = new List<(TestSocket Socket, string Token)>();
        try
        {
            foreach (var from in Enumerable.Range(20, 4).Select(n => IPAddress.Parse("127.0.0.1" + n)))
                for (int i = 0; i < 6; i++)
                {
                    string device = $"flood-{from}-{i}";
                    flood.Add((from, device, (await PlayerAsync(server, from, device)).Socket));
                }
            var wanting = Enumerable.Range(90, waitingAddresses).Select(n => IPAddress.Parse("127.0.0." + n)).ToList();
            // The reserve's flood: each address tries again for each socket it wants and lost (or never got), once over;
            // or at once, for as long as that gets it any.
            async Task TopUpAsync(bool whileItGetsAny)
            {
                bool gotAny;
                int passes = 0;
                do
                {
                    // Each pass takes a place in the reserve from another of the flood's: it holds so few that a few passes stop it.
                    if (++passes > 4 * guard.Reserve)
                        Assert.Fail($"the reserve's flood should stop getting sockets in once it re-opens what it lost, and got some in each of {passes - 1} passes");
                    gotAny = false;
                    foreach (var (from, socket) in waiting.Where(w => LetGo(server, w.Socket)).ToList())
                    {
                        waiting.Remove((from, socket));
                        await socket.DisposeAsync();
                    }
                    foreach (var from in wanting)
                        for (int i = waiting.Count(w => w.From.Equals(from)); i < each; i++)
                        {
                            try
                            {
                                waiting.Add((from, await TestSocket.OpenAsync(server.Url, "/ws", from, keepAlive: TimeSpan.Zero)));
                                gotAny = true;
                            }
                            catch (WebSocketException e) when (e.Message.Contains("503"))
                            {
                                // The reserve is full, and its rule makes no room for this address.
                            }
                        }
                } while (whileItGetsAny && gotAny);
            }
            await TopUpAsync(whileItGetsAny: false);
            Assert.Equal(guard.Reserve, guard.Open.Count(c => c.Place == SocketPlace.Reserve && !c.Aborted));
            Assert.True(guard.Reserve < waitingAddresses * each, "the reserve's flood should want more than the reserve holds");

            for (int round = 0; round < 3; round++)
            {
                if (eachRound != Waited.Nothing)
                    server.Clock.Advance(eachRound == Waited.ALogin ? ConnectionGuard.LoginTime : ConnectionGuard.ReserveLoginTime);
                if (reopenBeforeTheNewcomer) await TopUpAsync(whileItGetsAny: true);
                newcomers.Add(await PlayerAsync(server, IPAddress.Parse("127.0.0." + (30 + round)), "newcomer-" + round));
                // Both floods take back what they lost: the reserve's, and the players' (refused).
                await TopUpAsync(whileItGetsAny: false);
                for (int i = 0; i < flood.Count; i++)
                    if (flood[i].Socket is { } socket && LetGo(server, socket))
                    {
                        await socket.DisposeAsync();
                        await AssertRefusedAsync(server, flood[i].From, flood[i].Device + " coming back");
                        flood[i] = (flood[i].From, flood[i].Device, null);
                    }
            }
            Assert.Equal(3, flood.Count(f => f.Socket is null));
            foreach (var (socket, token) in newcomers) await AssertAnsweredAsync(socket, token, "a newcomer");
        }
        finally
        {
            foreach (var f in flood) if (f.Socket is { } s) await s.DisposeAsync();
            foreach (var (_, s) in waiting) await s.DisposeAsync();
            foreach (var (s, _) in newcomers) await s.DisposeAsync();
        }
    }

    /// <summary>
    /// Two addresses of two seated accounts each fill every place, each account on as many backend sockets as a player
    /// may hold and on its seat's real-time socket. Each seated player keeps its seat, its real-time socket and its
    /// newest backend socket, the one its game plays with; its other sockets give way as anyone's, so that returning
    /// players and new accounts of fresh addresses log in at their first try.
    /// </summary>
    [Fact]
    public async Task Addresses_of_seated_accounts_keep_each_seat_and_its_newest_socket_and_newcomers_log_in()
    {
        const int Addresses = 2, SeatedEach = 2, Newcomers = 3, Each = 4;
        await using var server = await TestServer.StartAsync(settings: o => o with
        {
            MaxUpgradedConnections = Addresses * SeatedEach * (Each + 1), MaxSocketsPerPlayer = Each, StartingCoins = 1_000_000,
        });
        var returning = Enumerable.Range(0, Newcomers).Select(i => (From: IPAddress.Parse("127.0.0." + (110 + i)), Device: "returning-" + i)).ToList();
        var open = new List<TestSocket>();
        var seats = new List<(SearchClient Player, TestSocket Seat, TestSocket Newest)>();
        try
        {
            foreach (var (from, device) in returning)
                await using ((await PlayerAsync(server, from, device)).Socket) { }
            await Wait.UntilAsync(() => server.Services.Guard.Open.Count == 0, "the returning players' first sockets to close");
            foreach (var from in Enumerable.Range(101, Addresses).Select(n => IPAddress.Parse("127.0.0." + n)))
                foreach (var (player, seat, _) in await SeatAsync(server, from, Enumerable.Range(0, SeatedEach).Select(i => $"seated-{from}-{i}").ToArray()))
                {
                    open.AddRange([player.Socket, seat]);
                    var newest = player.Socket;
                    for (int i = 1; i < Each; i++)
                    {
                        open.Add(newest = await TestSocket.OpenAsync(server.Url, "/ws", from));
                        var resumed = await newest.RequestAsync(new JsonObject { ["type"] = "ResumeSessionRequest", ["authToken"] = player.AuthToken });
                        Assert.True(resumed["error"] is null, $"a seated player's socket {i} should resume its session: {resumed}");
                    }
                    seats.Add((player, seat, newest));
                }
            await AssertRefusedAsync(server, IPAddress.Parse("127.0.0.101"), "one more socket of an address of seated accounts");

            var newcomers = new List<(TestSocket Socket, string Token, string Name)>();
            for (int i = 0; i < Newcomers; i++)
            {
                // Each at its first try.
                var (socket, token) = await PlayerAsync(server, returning[i].From, returning[i].Device);
                open.Add(socket);
                newcomers.Add((socket, token, returning[i].Device));
                (socket, token) = await PlayerAsync(server, IPAddress.Parse("127.0.0." + (120 + i)), "new-account-" + i);
                open.Add(socket);
                newcomers.Add((socket, token, "new-account-" + i));
            }
            foreach (var (socket, token, name) in newcomers) await AssertAnsweredAsync(socket, token, name);
            foreach (var (player, seat, newest) in seats)
            {
                Assert.True(server.Services.Matchmaking.IsInRunningMatch(player.Id), $"{player.Id} lost its seat");
                Assert.False(LetGo(server, seat), $"{player.Id}'s real-time socket gave way");
                await AssertAnsweredAsync(newest, player.AuthToken, $"{player.Id}'s newest backend socket");
            }
        }
        finally
        {
            foreach (var s in open) await s.DisposeAsync();
        }
    }

    /// <summary>
    /// The real-time sockets of a home's seated players take no share of its places: a newcomer takes its place from
    /// an address of more players, and the home keeps its free player.
    /// </summary>
    [Fact]
    public async Task A_homes_seated_players_real_time_sockets_take_no_share_so_a_larger_address_gives_way_first()
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxUpgradedConnections = 9, StartingCoins = 1_000_000 });
        var home = IPAddress.Parse("127.0.0.44");
        var sockets = new Dictionary<string, TestSocket>();
        var tokens = new Dictionary<string, string>();
        try
        {
            foreach (var (player, seat, _) in await SeatAsync(server, home, "seated-0", "seated-1"))
            {
                (sockets[player.Id], tokens[player.Id]) = (player.Socket, player.AuthToken);
                sockets[player.Id + "-rt"] = seat;
            }
            (sockets["the home's free player"], tokens["the home's free player"]) = await PlayerAsync(server, home, "home-free");
            var larger = IPAddress.Parse("127.0.0.45");
            for (int i = 0; i < 4; i++) (sockets["larger-" + i], tokens["larger-" + i]) = await PlayerAsync(server, larger, "larger-" + i);

            var (newcomer, _) = await PlayerAsync(server, IPAddress.Parse("127.0.0.50"), "newcomer");
            await using (newcomer)
            {
                await AssertLetGoAsync(server, sockets, "larger-3");
                sockets.Remove("larger-3");
                tokens.Remove("larger-3");
                foreach (var (name, token) in tokens) await AssertAnsweredAsync(sockets[name], token, name);
            }
        }
        finally
        {
            foreach (var s in sockets.Values) await s.DisposeAsync();
        }
    }

    /// <summary>
    /// A newcomer waits for its login in the reserve while its own address holds a socket that has not logged in. That
    /// one logs in, and at the newcomer's login the address holding the most sockets that have not logged in gives up its
    /// oldest, though another address holds more places, all of players: every player keeps its place.
    /// </summary>
    [Fact]
    public async Task A_newcomer_from_the_reserve_takes_the_place_of_an_idle_socket_before_a_players()
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxUpgradedConnections = 8 });
        var (idle, newcomerAt) = (IPAddress.Parse("127.0.0.42"), IPAddress.Parse("127.0.0.50"));
        var sockets = new Dictionary<string, TestSocket>();
        var tokens = new Dictionary<string, string>();
        try
        {
            for (int i = 0; i < 4; i++) (sockets["player-" + i], tokens["player-" + i]) = await PlayerAsync(server, IPAddress.Parse("127.0.0.41"), "player-" + i);
            for (int i = 0; i < 3; i++) sockets["idle-" + i] = await TestSocket.OpenAsync(server.Url, "/ws", idle);
            var neighbour = sockets["the newcomer's neighbour"] = await TestSocket.OpenAsync(server.Url, "/ws", newcomerAt);
            var newcomer = sockets["newcomer"] = await TestSocket.OpenAsync(server.Url, "/ws", newcomerAt);
            Assert.Equal(SocketPlace.Reserve, Watched(server, newcomer)?.Place);
            tokens["the newcomer's neighbour"] = (string)(await neighbour.LoginAsync("neighbour"))["authToken"]!;

            await newcomer.LoginAsync("newcomer");
            await AssertLetGoAsync(server, sockets, "idle-0");
            sockets.Remove("idle-0");
            foreach (var (name, token) in tokens) await AssertAnsweredAsync(sockets[name], token, name);
        }
        finally
        {
            foreach (var s in sockets.Values) await s.DisposeAsync();
        }
    }

    /// <summary>
    /// A seated player's real-time link dies without a close (left open and unread) at a full server where every
    /// address holds one place. Links that connect with no token, an unknown one or the seat's replaced one, from the
    /// seat's own address and from others, are let in for their connect and refused: they take no place and cut nothing,
    /// nor do links that fill the reserve and send nothing, of the seat's address or of another, re-opening what the
    /// reserve cut once a login's time has passed, so that their address is struck. The seat's new link, with its
    /// current token, takes the old one's place at once, whether it comes from the seat's address or from another
    /// network, and the old one is cut.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public async Task A_seats_new_link_takes_its_old_ones_place_at_a_full_server_and_links_without_its_token_take_none(bool backFromHome,
        bool silentFromHome)
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxUpgradedConnections = 6, StartingCoins = 1_000_000 });
        var home = IPAddress.Parse("127.0.0.44");
        var sockets = new Dictionary<string, TestSocket>();
        var tokens = new Dictionary<string, string>();
        var links = new List<TestSocket>();
        try
        {
            var (seated, oldLink, replaced) = (await SeatAsync(server, home, "seated")).Single();
            links.Add(oldLink);
            (sockets["the seated player's backend socket"], tokens["the seated player's backend socket"]) = (seated.Socket, seated.AuthToken);
            foreach (var from in Enumerable.Range(45, 4).Select(n => IPAddress.Parse("127.0.0." + n)))
                (sockets["neighbour-" + from], tokens["neighbour-" + from]) = await PlayerAsync(server, from, "neighbour-" + from);
            var old = Watched(server, oldLink)!;
            var (room, seat) = server.Services.Rooms.Claim(replaced)!.Value;
            // The player's login meanwhile gave the seat a new token.
            string current = server.Services.Rooms.ReissueToken(room.MatchId, seat.PeerId)!;
            await AssertRefusedAsync(server, IPAddress.Parse("127.0.0.50"), "a newcomer where every address holds one place");

            foreach (var from in new[] { home, IPAddress.Parse("127.0.0.51") })
                for (int round = 0; round < 3; round++)
                    foreach (var (token, refusal) in new (string?, string)[]
                             { (null, SeatRefusal.Malformed), ("unknown-" + round, SeatRefusal.InvalidToken), (replaced, SeatRefusal.TokenReplaced) })
                    {
                        var link = await TestSocket.OpenAsync(server.Url, "/rt", from);
                        links.Add(link);
                        var connect = new JsonObject { ["type"] = "connect" };
                        if (token is not null) connect["accessToken"] = token;
                        await link.SendAsync(connect);
                        Assert.Equal(refusal, (string?)(await link.ReceiveAsync())["error"]);
                        Assert.Null(await link.ReceiveTextAsync());
                        Assert.False(old.Uncounted, $"a link of {from} with {token ?? "no token"} took the old link's place");
                        Assert.True(room.IsConnected(seat.PeerId), $"a link of {from} with {token ?? "no token"} cut the seat off");
                    }
            // Links that send nothing fill the reserve meanwhile; once they are older than a login, the first of their
            // address's next ones takes an old one's place there, which strikes the address.
            var guard = server.Services.Guard;
            var silentFrom = silentFromHome ? home : IPAddress.Parse("127.0.0.51");
            var silent = new List<TestSocket>();
            for (int i = 0; i < guard.Reserve; i++)
                silent.Add(await TestSocket.OpenAsync(server.Url, "/rt", silentFrom, keepAlive: TimeSpan.Zero));
            Assert.Equal(guard.Reserve, guard.Open.Count(c => c.Place == SocketPlace.Reserve && !c.Uncounted));
            server.Clock.Advance(ConnectionGuard.LoginTime);
            for (int i = 0; i < guard.Reserve; i++)
            {
                try
                {
                    silent.Add(await TestSocket.OpenAsync(server.Url, "/rt", silentFrom, keepAlive: TimeSpan.Zero));
                }
                catch (WebSocketException e) when (e.Message.Contains("503"))
                {
                    // Its address is struck.
                }
            }
            links.AddRange(silent);
            Assert.Contains(silent, s => LetGo(server, s));
            Assert.Equal(guard.Reserve, guard.Open.Count(c => c.Place == SocketPlace.Reserve && !c.Uncounted));
            Assert.False(old.Uncounted, "a link that sent nothing took the old link's place");
            await AssertLetGoAsync(server, sockets);

            var newLink = await TestSocket.OpenAsync(server.Url, "/rt", backFromHome ? home : IPAddress.Parse("127.0.0.52"));
            links.Add(newLink);
            await newLink.SendAsync(new JsonObject { ["type"] = "connect", ["accessToken"] = current });
            Assert.Equal("ready", (string?)(await newLink.ReceiveAsync())["type"]);
            await Wait.UntilAsync(() => !server.Services.Guard.Open.Contains(old), "the seat's old link to be cut");
            Assert.Equal(SocketPlace.Place, Watched(server, newLink)?.Place);
            Assert.True(server.Services.Matchmaking.IsInRunningMatch(seated.Id));
            await AssertLetGoAsync(server, sockets);
            foreach (var (name, token) in tokens) await AssertAnsweredAsync(sockets[name], token, name);
        }
        finally
        {
            foreach (var s in sockets.Values.Concat(links)) await s.DisposeAsync();
        }
    }

    /// <summary>
    /// A seated player's backend link dies without a close (left open and unread) at a full server where every address
    /// holds one place. While it may still be heard, a new backend socket of its address is refused at the upgrade as
    /// anyone's. Once it has been silent past a live game's keep-alive, the player's socket back from its address, or
    /// from the network its seat's new real-time link came back from, waits in the reserve, resumes its session and
    /// takes the old one's place, which is closed as try-again-later; a newcomer of an address with no seat is still
    /// refused at the upgrade, every neighbour keeps its place, and once the player is back its address's next socket
    /// is refused again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_seated_players_backend_socket_back_after_its_link_died_takes_the_old_ones_place_where_no_share_yields(bool backFromHome)
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxUpgradedConnections = 6, StartingCoins = 1_000_000 });
        var (home, away) = (IPAddress.Parse("127.0.0.44"), IPAddress.Parse("127.0.0.52"));
        var sockets = new Dictionary<string, TestSocket>();
        var tokens = new Dictionary<string, string>();
        var links = new List<TestSocket>();
        try
        {
            var (seated, seat, token) = (await SeatAsync(server, home, "seated")).Single();
            links.Add(seat);
            sockets["the seated player's old backend socket"] = seated.Socket;
            foreach (var from in Enumerable.Range(45, 4).Select(n => IPAddress.Parse("127.0.0." + n)))
                (sockets["neighbour-" + from], tokens["neighbour-" + from]) = await PlayerAsync(server, from, "neighbour-" + from);
            await AssertRefusedAsync(server, home, "a backend socket of the seated player's address while its link may be heard");

            server.Clock.Advance(ConnectionGuard.SilentLinkTime);
            if (!backFromHome)
            {
                var newLink = await TestSocket.OpenAsync(server.Url, "/rt", away);
                links.Add(newLink);
                await newLink.SendAsync(new JsonObject { ["type"] = "connect", ["accessToken"] = token });
                Assert.Equal("ready", (string?)(await newLink.ReceiveAsync())["type"]);
            }
            await AssertRefusedAsync(server, IPAddress.Parse("127.0.0.53"), "a newcomer of an address with no seat");
            var back = await TestSocket.OpenAsync(server.Url, "/ws", backFromHome ? home : away);
            links.Add(back);
            Assert.Equal(SocketPlace.Reserve, Watched(server, back)?.Place);
            Assert.Null((await back.RequestAsync(new JsonObject { ["type"] = "ResumeSessionRequest", ["authToken"] = seated.AuthToken }))["error"]);
            await AssertLetGoAsync(server, sockets, "the seated player's old backend socket");
            sockets.Remove("the seated player's old backend socket");
            Assert.Equal(SocketPlace.Place, Watched(server, back)?.Place);
            await AssertAnsweredAsync(back, seated.AuthToken, "the seated player's new backend socket");
            foreach (var (name, t) in tokens) await AssertAnsweredAsync(sockets[name], t, name);
            Assert.True(server.Services.Matchmaking.IsInRunningMatch(seated.Id));
            await AssertRefusedAsync(server, backFromHome ? home : away, "another socket of the address once the player is back");
        }
        finally
        {
            foreach (var s in sockets.Values.Concat(links)) await s.DisposeAsync();
        }
    }

    /// <summary>
    /// A seated player's backend socket comes back from another network at a full server and resumes its session: it
    /// takes the place of the one its player kept, which is closed as try-again-later, and the address holding the
    /// most places keeps all of its players.
    /// </summary>
    [Fact]
    public async Task A_seated_players_backend_socket_that_resumes_its_session_takes_the_place_of_the_one_it_kept()
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxUpgradedConnections = 5, StartingCoins = 1_000_000 });
        var sockets = new Dictionary<string, TestSocket>();
        var tokens = new Dictionary<string, string>();
        try
        {
            var (seated, seat, _) = (await SeatAsync(server, IPAddress.Parse("127.0.0.44"), "seated")).Single();
            sockets["the seated player's old backend socket"] = seated.Socket;
            sockets["the seated player's real-time socket"] = seat;
            for (int i = 0; i < 2; i++) (sockets["big-" + i], tokens["big-" + i]) = await PlayerAsync(server, IPAddress.Parse("127.0.0.41"), "big-" + i);
            (sockets["neighbour"], tokens["neighbour"]) = await PlayerAsync(server, IPAddress.Parse("127.0.0.45"), "neighbour");

            var back = await TestSocket.OpenAsync(server.Url, "/ws", IPAddress.Parse("127.0.0.52"));
            await using (back)
            {
                Assert.Null((await back.RequestAsync(new JsonObject { ["type"] = "ResumeSessionRequest", ["authToken"] = seated.AuthToken }))["error"]);
                await AssertLetGoAsync(server, sockets, "the seated player's old backend socket");
                sockets.Remove("the seated player's old backend socket");
                await AssertAnsweredAsync(back, seated.AuthToken, "the seated player's new backend socket");
                foreach (var (name, token) in tokens) await AssertAnsweredAsync(sockets[name], token, name);
                Assert.True(server.Services.Matchmaking.IsInRunningMatch(seated.Id));
            }
        }
        finally
        {
            foreach (var s in sockets.Values) await s.DisposeAsync();
        }
    }
}
