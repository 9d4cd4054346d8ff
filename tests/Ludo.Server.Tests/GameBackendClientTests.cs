/*
 * Runs the game's GameBackendClient against a live test server and checks how it connects, logs
 * in, times out, receives pushes and recovers. xUnit builds a new instance of the class for each
 * test, so every test has its own server and client list, and DisposeAsync closes the clients
 * before the server. The client answers through callbacks: a test sends, then waits in Pump.Until
 * for a local variable the callback sets. Two clocks are in play, the server's, which tests
 * advance by hand, and real time, which limits the client's requests and pings.
 */
using Ludo.Game.Platform.Backend;
using Ludo.Server.Tests.Support;
using System.Text.Json.Nodes;

namespace Ludo.Server.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// the thread running the test acts as the client's main thread.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class GameBackendClientTests : IAsyncLifetime
{
    /// <summary>
    /// Requests for the event "Held" stay unanswered until Release is completed, which lets a test
    /// keep a request waiting for as long as it needs.
    /// </summary>
    private readonly HeldHandler _held = new();
    private TestServer _server = null!;
    private readonly List<GameBackendClient> _clients = [];

    public async Task InitializeAsync() => _server = await TestServer.StartAsync([new EchoAttributesHandler(), _held, new RefusingHandler()]);

    public async Task DisposeAsync()
    {
        // Lets a handler that is still waiting finish before the server goes down. The timeout
        // test has already completed Release, and SetResult would throw on a second completion,
        // hence TrySetResult.
        _held.Release.TrySetResult();
        foreach (var c in _clients) await c.DisposeAsync();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The client joins the list before it is switched on, so it is disposed even when the wait for
    /// the connection fails. With enable true the method returns only once the client is connected.
    /// </summary>
    private GameBackendClient NewClient(string deviceId, bool enable = true)
    {
        var client = new GameBackendClient(_server.Url, deviceId);
        _clients.Add(client);
        if (enable)
        {
            client.SetEnabled(true);
            Pump.Until(() => client.Available, "the client to connect");
        }
        return client;
    }

    /// <summary>
    /// Turns a callback call into a blocking one: the callback stores the response and the pump
    /// runs until it is there. Null means "not answered yet", which is why T must be a class. An
    /// error response also ends the wait, so callers check HasErrors themselves.
    /// </summary>
    private static T Answer<T>(Action<Action<T>> send) where T : class
    {
        T? response = null;
        send(r => response = r);
        Pump.Until(() => response is not null, typeof(T).Name);
        return response!;
    }

    private static AuthenticationResponse Login(GameBackendClient client, string? name = null) =>
        Answer<AuthenticationResponse>(cb => client.DeviceAuthentication(
            new DeviceAuthenticationRequest { displayName = name, maxResponseTimeInMillis = 10000 }, cb));

    [Fact]
    public void Client_connects_only_when_switched_on_and_reports_it_on_the_main_thread()
    {
        var client = NewClient("client-switch", enable: false);
        var reports = new List<(bool Available, int Thread)>();
        client.AvailabilityChanged += a => reports.Add((a, Environment.CurrentManagedThreadId));

        // A request on a client that was never switched on is answered with a connection error; it
        // neither waits nor opens a connection.
        var early = Answer<AuthenticationResponse>(cb => client.DeviceAuthentication(new DeviceAuthenticationRequest(), cb));
        Assert.True(early.HasErrors);
        Assert.True(early.Errors!.ContainsKey(BackendResponse.ConnectionError));
        Assert.False(client.Available);

        client.SetEnabled(true);
        Pump.Until(() => client.Available, "the client to connect");
        // Exactly one report, so the failed early request raised none, and it came on the thread
        // that runs this test.
        Assert.Equal([(true, Environment.CurrentManagedThreadId)], reports);
    }

    [Fact]
    public async Task A_client_that_has_not_logged_in_stays_connected_past_the_servers_idle_limit_by_its_pings()
    {
        // A player reading the terms screen: connected, not logged in, sending nothing but keep-alive pings.
        var idle = TimeSpan.FromMinutes(5);
        await using var server = await TestServer.StartAsync(settings: o => o with { IdleTimeout = idle });
        // The pings run on real time, every 20 ms, while the idle limit is measured on the
        // server's clock, so a ping soon follows each jump of that clock.
        var client = new GameBackendClient(server.Url, "client-terms") { KeepAliveInterval = TimeSpan.FromMilliseconds(20) };
        _clients.Add(client);
        int drops = 0;
        client.AvailabilityChanged += available => drops += available ? 0 : 1;
        client.SetEnabled(true);
        Pump.Until(() => client.Available, "the client to connect");
        var watched = server.Services.Guard.Open.Single();

        // Each round moves the clock 4 minutes, under the limit of 5, and three rounds make 12,
        // well past it. Waiting for a ping in every round renews LastHeard; without that, the
        // second jump would bring the silence to 8 minutes.
        for (int round = 0; round < 3; round++)
        {
            server.Clock.Advance(idle - TimeSpan.FromMinutes(1));
            long now = server.Clock.GetTimestamp();
            Pump.Until(() => watched.LastHeard >= now, "a keep-alive ping");
        }
        Assert.Equal(0, drops);
        // The same connection object as at the start, so the client did not drop and come back
        // unnoticed.
        Assert.Same(watched, server.Services.Guard.Open.Single());
        Assert.False(Login(client, "Terms Reader").HasErrors);
    }

    [Fact]
    public void Device_login_then_log_event_round_trip_with_script_data()
    {
        var client = NewClient("client-login");
        var login = Login(client, "Cara");
        Assert.False(login.HasErrors);
        Assert.True(login.NewPlayer);
        Assert.Equal("Cara", login.DisplayName);
        Assert.NotNull(login.AuthToken);
        Assert.Equal(login.UserId, client.UserId);

        int callbackThread = 0;
        // The callback records its thread before passing the answer on, so callbackThread is set
        // by the time Answer returns.
        var reply = Answer<LogEventResponse>(cb => client.LogEvent(
            new LogEventRequest("EchoAttributes").SetEventAttribute("diceid", "d3").SetEventAttribute("progressCount", 3),
            r => { callbackThread = Environment.CurrentManagedThreadId; cb(r); }));
        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
        Assert.False(reply.HasErrors);
        Assert.Equal("d3", (string?)reply.ScriptData!["attributes"]!["diceid"]);
        Assert.Equal(3, (int)reply.ScriptData["attributes"]!["progressCount"]!);
        Assert.Equal(login.UserId, (string?)reply.ScriptData["player"]);
        Assert.Contains("\"scriptData\"", reply.JSONString);

        // An event key the server has no handler for comes back as an error response under
        // "eventKey", not as a timeout.
        var unknown = Answer<LogEventResponse>(cb => client.LogEvent(new LogEventRequest("Nope"), cb));
        Assert.True(unknown.HasErrors);
        Assert.Equal("UNRECOGNISED", (string?)unknown.Errors!["eventKey"]);
    }

    [Fact]
    public void Display_name_change_and_account_details_act_for_the_logged_in_player()
    {
        var client = NewClient("client-name");
        var login = Login(client, "Before");
        var changed = Answer<ChangeUserDetailsResponse>(cb => client.ChangeUserDetails(new ChangeUserDetailsRequest { displayName = "After" }, cb));
        Assert.False(changed.HasErrors);
        var details = Answer<AccountDetailsResponse>(cb => client.AccountDetails(new AccountDetailsRequest(), cb));
        Assert.Equal("After", details.DisplayName);
        Assert.Equal(login.UserId, details.UserId);

        var board = Answer<LeaderboardDataResponse>(cb => client.LeaderboardData(
            new LeaderboardDataRequest { leaderboardShortCode = "HIGH_SCORE.country.Global", entryCount = 25 }, cb));
        Assert.False(board.HasErrors);
        Assert.NotNull(board.Data);
    }

    [Fact]
    public void Request_without_an_answer_in_its_time_reports_a_timeout()
    {
        var client = NewClient("client-timeout");
        Login(client);
        // "Held" is not answered while Release is open, so the 100 ms limit is what ends this
        // request.
        var reply = Answer<LogEventResponse>(cb => client.LogEvent(new LogEventRequest("Held") { maxResponseTimeInMillis = 100 }, cb));
        Assert.True(reply.HasErrors);
        Assert.True(reply.Errors!.ContainsKey(BackendResponse.TimeoutError));

        // A late answer to the timed-out request is dropped; the next request is answered normally.
        _held.Release.SetResult();
        // The late answer to "Held" can arrive while this request waits, and must not be taken for
        // its answer.
        var next = Answer<LogEventResponse>(cb => client.LogEvent(new LogEventRequest("EchoAttributes"), cb));
        Assert.False(next.HasErrors);
    }

    [Fact]
    public void Pushed_messages_reach_the_listener_of_that_player_only()
    {
        var ann = NewClient("client-push-ann");
        var bob = NewClient("client-push-bob");
        string annId = Login(ann).UserId!;
        string bobId = Login(bob).UserId!;
        var toAnn = new List<ScriptMessage>();
        var toBob = new List<ScriptMessage>();
        ann.ScriptMessageReceived += toAnn.Add;
        bob.ScriptMessageReceived += toBob.Add;

        _server.Services.Messages.SendToPlayer(annId, "CustomMatchFound", new JsonObject { ["matchId"] = "m1" });
        // Sent after Ann's message, so if that one had reached Bob as well, "Marker" would not be
        // the first and only entry in his list.
        _server.Services.Messages.SendToPlayer(bobId, "Marker");
        Pump.Until(() => toAnn.Count == 1 && toBob.Count == 1, "both pushes");

        Assert.Equal("CustomMatchFound", toAnn[0].ExtCode);
        Assert.Equal("m1", (string?)toAnn[0].Data["matchId"]);
        Assert.Equal("Marker", toBob[0].ExtCode);
    }

    /// <summary>
    /// At a full server the game's socket, the newest logged-in one of the address holding the most, gives its place to a
    /// newcomer of another address: the client takes it as a lost connection, its try to come back is refused without
    /// taking the newcomer's place, and it is back once a place is free.
    /// </summary>
    [Fact]
    public async Task A_client_whose_socket_gave_way_does_not_take_the_place_back_and_returns_once_one_is_free()
    {
        // Three places, filled by the socket "before", the client and "elsewhere". The first two
        // share one address, which therefore holds the most, so the newcomer, as the fourth, takes
        // the place of one of them.
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxUpgradedConnections = 3 });
        await using var before = await TestSocket.OpenAsync(server.Url, "/ws");
        await before.LoginAsync("same-address-before");
        var client = new GameBackendClient(server.Url, "client-gives-way");
        _clients.Add(client);
        var reports = new List<bool>();
        client.AvailabilityChanged += reports.Add;
        client.SetEnabled(true);
        Pump.Until(() => client.Available, "the client to connect");
        Assert.False(Login(client).HasErrors);
        await using var elsewhere = await TestSocket.OpenAsync(server.Url, "/ws", System.Net.IPAddress.Parse("127.0.0.9"));
        await elsewhere.LoginAsync("elsewhere");

        // Disposed by hand in the finally block and not at the end of the method, because the last
        // step needs its place to be free while the test is still running.
        var newcomer = await TestSocket.OpenAsync(server.Url, "/ws", System.Net.IPAddress.Parse("127.0.0.10"));
        try
        {
            string token = (string)(await newcomer.LoginAsync("newcomer"))["authToken"]!;
            Pump.Until(() => !client.Available, "the client to lose its socket");
            // Waits for the refusal in the server's log, so the request that follows shows the
            // newcomer still being served after the client has tried to return.
            Pump.Until(() => server.Log.Lines.Any(l => l.Contains("holds too many to take another's place")), "the client's try to come back to be refused");
            var details = await newcomer.RequestAsync(new JsonObject { ["type"] = "AccountDetailsRequest", ["authToken"] = token });
            Assert.Null(details["error"]);
        }
        finally
        {
            await newcomer.DisposeAsync();
        }
        Pump.Until(() => client.Available, "the client to come back once a place is free");
        // The refused try adds no entry: the client reports itself available only when it really
        // has a place.
        Assert.Equal([true, false, true], reports);
    }

    [Fact]
    public async Task Dropped_connection_reports_itself_fails_waiting_requests_and_comes_back()
    {
        var client = NewClient("client-drop");
        string userId = Login(client).UserId!;
        var reports = new List<bool>();
        client.AvailabilityChanged += reports.Add;

        LogEventResponse? waiting = null;
        // The limit of 60 seconds is far longer than the restart should take, so the error checked
        // below is the lost connection and not a timeout.
        client.LogEvent(new LogEventRequest("Held") { maxResponseTimeInMillis = 60000 }, r => waiting = r);
        await _server.RestartAsync();

        Pump.Until(() => waiting is not null, "the waiting request to fail");
        // The address is read again after the restart and set before Reconnect, so that the new
        // attempt goes to where the server listens now.
        client.ServerUrl = _server.Url;
        Assert.True(waiting!.Errors!.ContainsKey(BackendResponse.ConnectionError));
        client.Reconnect();
        Pump.Until(() => reports.Count >= 2 && client.Available, "the client to come back", 60_000);
        // The listener was added after the first connection, so the list opens with the loss. Only
        // two entries are compared, as the connection may change again while the client is coming
        // back.
        Assert.Equal([false, true], reports.Take(2));

        // The session of before the restart is resumed: pushes for the player reach this client again.
        var pushes = new List<ScriptMessage>();
        client.ScriptMessageReceived += pushes.Add;
        // The push is repeated on each pass until one arrives, because the client can be available
        // before the server has tied the player to the new socket. Several may come through, so
        // only the first is checked.
        Pump.Until(() =>
        {
            if (pushes.Count == 0) _server.Services.Messages.SendToPlayer(userId, "DayComplete");
            return pushes.Count > 0;
        }, "a push after the reconnect");
        Assert.Equal("DayComplete", pushes[0].ExtCode);
        Assert.Equal(userId, client.UserId);
    }

    [Fact]
    public void Switching_off_reports_unavailable_and_answers_waiting_requests()
    {
        var client = NewClient("client-off");
        Login(client);
        LogEventResponse? waiting = null;
        // With 60 seconds allowed, the answer has to come from the switch-off and not from the
        // request's own limit.
        client.LogEvent(new LogEventRequest("Held") { maxResponseTimeInMillis = 60000 }, r => waiting = r);
        client.SetEnabled(false);
        Pump.Until(() => waiting is not null && !client.Available, "the switch-off");
        Assert.True(waiting!.HasErrors);
    }

    /// <summary>Good logins of the player so far, as the server logged them.</summary>
    private int LoginsOf(string userId) =>
        _server.Log.Lines.Count(l => l.Contains($"player {userId} logged in", StringComparison.Ordinal));

    [Fact]
    public void A_request_refused_for_an_expired_session_logs_in_again_and_is_answered()
    {
        var client = NewClient("client-expired");
        string userId = Login(client, "Ema").UserId!;
        // Only the server's clock moves. The client still holds its old token and learns that the
        // session has expired when its next request is refused.
        _server.Clock.Advance(_server.Services.Options.SessionExpiry);

        var reply = Answer<LogEventResponse>(cb => client.LogEvent(new LogEventRequest("EchoAttributes"), cb));
        Assert.False(reply.HasErrors);
        Assert.Equal(userId, (string?)reply.ScriptData!["player"]);
        Assert.Equal(userId, client.UserId);
        // One login by the test and one by the client itself after the refusal.
        Assert.Equal(2, LoginsOf(userId));

        // The new session serves the requests that follow without another login.
        var next = Answer<AccountDetailsResponse>(cb => client.AccountDetails(new AccountDetailsRequest(), cb));
        Assert.Equal("Ema", next.DisplayName);
        Assert.Equal(2, LoginsOf(userId));
    }

    [Fact]
    public async Task A_login_of_the_same_device_elsewhere_is_taken_in_stride()
    {
        var client = NewClient("client-shared-device");
        string userId = Login(client).UserId!;
        // The second login makes the client's token invalid, and this socket is closed again
        // before the client sends anything.
        await using (var elsewhere = await TestSocket.OpenAsync(_server.Url, "/ws"))
            await elsewhere.LoginAsync("client-shared-device");

        // Several requests meet the revoked token at once; one login serves them all.
        var replies = new List<LogEventResponse>();
        // All three go out before the pump runs, so none of them can profit from a login made for
        // an earlier one.
        for (int i = 0; i < 3; i++) client.LogEvent(new LogEventRequest("EchoAttributes"), replies.Add);
        Pump.Until(() => replies.Count == 3, "three answers");
        Assert.All(replies, r => Assert.False(r.HasErrors));
        // The first login, the one elsewhere and a single repeat. If each request had logged in
        // for itself, the count would be 5.
        Assert.Equal(3, LoginsOf(userId));
    }

    [Fact]
    public void A_refusal_that_a_new_login_does_not_cure_is_answered_as_it_came_once()
    {
        var client = NewClient("client-refused");
        string userId = Login(client).UserId!;
        // This event is refused whatever the session, so the client logs in once more, is refused
        // again and passes that refusal on. A count of 2 shows that it does not keep trying.
        var reply = Answer<LogEventResponse>(cb => client.LogEvent(new LogEventRequest("Refuses"), cb));
        Assert.Equal("NOTAUTHORIZED", (string?)reply.Errors!["authentication"]);
        Assert.Equal(2, LoginsOf(userId));
    }

    [Fact]
    public void Without_a_login_to_repeat_a_refusal_is_answered_as_it_came()
    {
        var client = NewClient("client-never-logged-in");
        var reply = Answer<AccountDetailsResponse>(cb => client.AccountDetails(new AccountDetailsRequest(), cb));
        Assert.Equal("NOTAUTHORIZED", (string?)reply.Errors!["authentication"]);
        // The empty table shows that the client did not log the device in on its own, which would
        // have created a player.
        using var db = _server.Services.Database.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM players";
        Assert.Equal(0L, cmd.ExecuteScalar());
    }

    [Fact]
    public async Task A_reconnect_after_the_session_expired_logs_in_again_and_pushes_come_back()
    {
        var client = NewClient("client-expired-reconnect");
        string userId = Login(client).UserId!;
        var reports = new List<bool>();
        client.AvailabilityChanged += reports.Add;
        await _server.RestartAsync();
        // The session runs out before Reconnect is called, so the old token can no longer resume
        // it and the client has to log in again.
        _server.Clock.Advance(_server.Services.Options.SessionExpiry);
        Pump.Until(() => reports.Count >= 1, "the client to notice the restart");
        client.ServerUrl = _server.Url;
        client.Reconnect();
        Pump.Until(() => reports.Count >= 2 && client.Available, "the client to come back", 60_000);

        var pushes = new List<ScriptMessage>();
        client.ScriptMessageReceived += pushes.Add;
        // Sent again on each pass, since the client can be available before its new login is
        // complete and pushes find the player.
        Pump.Until(() =>
        {
            if (pushes.Count == 0) _server.Services.Messages.SendToPlayer(userId, "DayComplete");
            return pushes.Count > 0;
        }, "a push after the new login");
        Assert.Equal(userId, client.UserId);
        // One login from before the restart, still in the log, and one from after it.
        Assert.Equal(2, LoginsOf(userId));
    }
}
