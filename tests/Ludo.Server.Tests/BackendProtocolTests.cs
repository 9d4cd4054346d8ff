/*
 * Runs a real server and talks to it over its /ws WebSocket in JSON, checking the replies to
 * device logins, account requests, log events, leaderboard requests and broken or oversized
 * messages. InitializeAsync starts a server with two test handlers before each test case, and
 * DisposeAsync ends it afterwards. A test opens one or more sockets with OpenAsync, logs a device
 * in, and puts the authToken from that reply into its later requests. Many tests finish with a
 * plain request on the same socket, to show that a refusal neither closed the connection nor
 * changed the player.
 */
using System.Text.Json.Nodes;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public sealed class BackendProtocolTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body. xUnit makes a new instance
    /// of this class for each test case, so the field is not shared between tests.
    /// </summary>
    private TestServer _server = null!;

    /// <summary>
    /// The log event tests reach these two handlers through the event keys EchoAttributes and
    /// Throws. The key metadataAccesss is answered without a handler being passed here.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync([new EchoAttributesHandler(), new ThrowingHandler()]);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Reads the server's Url at each call, so it can be used again after a restart. The caller
    /// owns the socket and must dispose it.
    /// </summary>
    private Task<TestSocket> OpenAsync() => TestSocket.OpenAsync(_server.Url, "/ws");

    [Fact]
    public async Task Device_login_creates_the_player_once_and_finds_it_after_a_restart()
    {
        // Declared outside the socket's block because the values are compared across the restart,
        // while the socket has to be closed before it.
        string firstToken, latestToken, userId;
        await using (var socket = await OpenAsync())
        {
            var first = await socket.LoginAsync("device-A", "Ann");
            Assert.Equal("AuthenticationResponse", (string?)first["type"]);
            Assert.True((bool)first["newPlayer"]!);
            Assert.Equal("Ann", (string?)first["displayName"]);
            userId = (string)first["userId"]!;
            firstToken = (string)first["authToken"]!;

            // The name given at a later login is ignored: the device already has a player, so the
            // reply keeps Ann. The token is a new one all the same.
            var second = await socket.LoginAsync("device-A", "Other name");
            Assert.False((bool)second["newPlayer"]!);
            Assert.Equal(userId, (string?)second["userId"]);
            Assert.Equal("Ann", (string?)second["displayName"]);
            Assert.NotEqual(firstToken, (string?)second["authToken"]);
            latestToken = (string)second["authToken"]!;

            var otherDevice = await socket.LoginAsync("device-B");
            Assert.True((bool)otherDevice["newPlayer"]!);
            Assert.NotEqual(userId, (string?)otherDevice["userId"]);
        }

        // After this, whatever the server still knows must come from its stored data and not from
        // memory.
        await _server.RestartAsync();

        await using (var socket = await OpenAsync())
        {
            // The device's latest token of the first run still names the player (the device's second
            // login revoked the first), and the device finds it again.
            var details = await socket.RequestAsync(new JsonObject { ["type"] = "AccountDetailsRequest", ["authToken"] = latestToken });
            // The new socket has not logged in yet, so the token alone has to identify the player.
            Assert.Null(details["error"]);
            Assert.Equal(userId, (string?)details["userId"]);
            // Both tokens belong to the same player, so this refusal comes from the token being
            // revoked and not from the rule that a socket acts only for its own player.
            var revoked = await socket.RequestAsync(new JsonObject { ["type"] = "AccountDetailsRequest", ["authToken"] = firstToken });
            Assert.Equal("NOTAUTHORIZED", (string?)revoked["error"]!["authentication"]);

            var again = await socket.LoginAsync("device-A");
            Assert.False((bool)again["newPlayer"]!);
            Assert.Equal(userId, (string?)again["userId"]);
        }
    }

    /// <summary>
    /// Searches the raw bytes on disk for the secrets in clear text, which also catches copies
    /// outside the database's own tables.
    /// </summary>
    [Fact]
    public async Task Tokens_are_stored_only_as_hashes()
    {
        await using var socket = await OpenAsync();
        var login = await socket.LoginAsync("device-hash-check");
        string token = (string)login["authToken"]!;
        // Stopped before the files are read, so that the server no longer writes to them or holds
        // them open. The socket is still open here and is disposed at the end of the test.
        await _server.StopAsync();
        byte[] file = await File.ReadAllBytesAsync(_server.Services.Database.FilePath);
        // Decoding a binary file as UTF-8 garbles the bytes that are not text but leaves ASCII
        // runs intact, which is enough for a substring search.
        string all = System.Text.Encoding.UTF8.GetString(file);
        // Covers the files directly in the data directory, such as a write-ahead log beside the
        // database. The database file may be added a second time, which does not affect the
        // search.
        foreach (var wal in Directory.GetFiles(_server.DataDir)) all += System.Text.Encoding.UTF8.GetString(await File.ReadAllBytesAsync(wal));
        // Two absences would also pass if nothing had been read; the check for the stored hash
        // further down rules that out.
        Assert.DoesNotContain(token, all);
        Assert.DoesNotContain("device-hash-check", all);
        // The device is kept under the hash that the data files of earlier servers hold, so that their players are found again.
        Assert.Contains(Ludo.Server.Accounts.SecureTokens.Hash("device:device-hash-check"), all);
    }

    [Fact]
    public async Task Log_event_round_trip_carries_string_and_number_attributes_into_script_data()
    {
        await using var socket = await OpenAsync();
        var login = await socket.LoginAsync("device-log");
        // The three attributes are edge cases: a string that itself holds JSON and must not be
        // unpacked into an object, a number above the 32-bit maximum of 2147483647, and an empty
        // string that must not turn into null or vanish.
        var reply = await socket.RequestAsync(new JsonObject
        {
            ["type"] = "LogEventRequest",
            ["authToken"] = (string)login["authToken"]!,
            ["eventKey"] = "EchoAttributes",
            ["attributes"] = new JsonObject { ["requestdata"] = "{\"betBlockId\":\"3\"}", ["count"] = 1234567890123L, ["empty"] = "" },
        });
        Assert.Equal("LogEventResponse", (string?)reply["type"]);
        Assert.Null(reply["error"]);
        var data = reply["scriptData"]!;
        Assert.Equal("{\"betBlockId\":\"3\"}", (string?)data["attributes"]!["requestdata"]);
        Assert.Equal(1234567890123L, (long)data["attributes"]!["count"]!);
        Assert.Equal("", (string?)data["attributes"]!["empty"]);
        // The handler sees the player the token belongs to, although the request names no player.
        Assert.Equal((string?)login["userId"], (string?)data["player"]);
    }

    [Fact]
    public async Task Unknown_event_key_and_failing_handler_get_error_replies()
    {
        await using var socket = await OpenAsync();
        string token = (string)(await socket.LoginAsync("device-unknown"))["authToken"]!;

        var unknown = await socket.RequestAsync(new JsonObject { ["type"] = "LogEventRequest", ["authToken"] = token, ["eventKey"] = "NoSuchEvent" });
        Assert.Equal("UNRECOGNISED", (string?)unknown["error"]!["eventKey"]);
        Assert.Null(unknown["scriptData"]);

        // Keys are case-sensitive.
        var wrongCase = await socket.RequestAsync(new JsonObject { ["type"] = "LogEventRequest", ["authToken"] = token, ["eventKey"] = "echoattributes" });
        Assert.Equal("UNRECOGNISED", (string?)wrongCase["error"]!["eventKey"]);

        // Only the presence of an error is checked for a handler that throws, not its name or
        // text.
        var broken = await socket.RequestAsync(new JsonObject { ["type"] = "LogEventRequest", ["authToken"] = token, ["eventKey"] = "Throws" });
        Assert.NotNull(broken["error"]);

        // The same socket still reaches a working handler after two unknown keys and an exception.
        var ok = await socket.RequestAsync(new JsonObject { ["type"] = "LogEventRequest", ["authToken"] = token, ["eventKey"] = "EchoAttributes" });
        Assert.Null(ok["error"]);
    }

    [Fact]
    public async Task Event_metadata_reply_has_dates_and_three_sub_events()
    {
        await using var socket = await OpenAsync();
        string token = (string)(await socket.LoginAsync("device-meta"))["authToken"]!;
        // The key ends in three s and has to be sent exactly so, since keys are matched as they
        // stand.
        var reply = await socket.RequestAsync(new JsonObject { ["type"] = "LogEventRequest", ["authToken"] = token, ["eventKey"] = "metadataAccesss" });
        var ev = reply["scriptData"]!["CurrentEvent"]!;
        // RoundtripKind keeps a UTC time as UTC. Without it Parse would convert to local time, and
        // the comparison with UtcNow, which ignores the kind, would be off by the machine's time
        // zone.
        var start = DateTime.Parse((string)ev["start_date"]!["date"]!, null, System.Globalization.DateTimeStyles.RoundtripKind);
        var end = DateTime.Parse((string)ev["end_date"]!["date"]!, null, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.True(start <= DateTime.UtcNow && DateTime.UtcNow < end);
        // The cast to string throws if MinRW is a JSON number, so this checks its type as well as
        // its presence.
        foreach (var sub in new[] { "Event1", "Event2", "Event3" })
            Assert.NotNull((string?)ev["EventConfiguration"]![sub]!["MinRW"]);
    }

    /// <summary>
    /// Null stands for a request with no authToken field. Absent, empty and unknown tokens must
    /// give the same error.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not-a-token")]
    public async Task Requests_after_login_need_a_valid_token(string? token)
    {
        await using var socket = await OpenAsync();
        var request = new JsonObject { ["type"] = "AccountDetailsRequest" };
        if (token is not null) request["authToken"] = token;
        var reply = await socket.RequestAsync(request);
        Assert.Equal("NOTAUTHORIZED", (string?)reply["error"]!["authentication"]);
    }

    [Fact]
    public async Task A_socket_acts_only_for_its_own_player()
    {
        await using var ann = await OpenAsync();
        await using var bob = await OpenAsync();
        var annLogin = await ann.LoginAsync("device-ann", "Ann");
        // This login ties the second socket to Bob. His own token is not needed, as the test
        // presents Ann's instead.
        await bob.LoginAsync("device-bob", "Bob");

        // Bob's socket presenting Ann's token (a leaked token) cannot rename Ann from there.
        var reply = await bob.RequestAsync(new JsonObject
        {
            ["type"] = "ChangeUserDetailsRequest", ["authToken"] = (string)annLogin["authToken"]!, ["displayName"] = "Hacked",
        });
        Assert.Equal("NOTAUTHORIZED", (string?)reply["error"]!["authentication"]);

        // Asked from Ann's socket, because an error reply alone would not prove that the name was
        // left untouched.
        var details = await ann.RequestAsync(new JsonObject { ["type"] = "AccountDetailsRequest", ["authToken"] = (string)annLogin["authToken"]! });
        Assert.Equal("Ann", (string?)details["displayName"]);
    }

    [Fact]
    public async Task Display_name_change_is_kept_and_a_bad_one_changes_nothing()
    {
        await using var socket = await OpenAsync();
        string token = (string)(await socket.LoginAsync("device-name", "First"))["authToken"]!;

        var ok = await socket.RequestAsync(new JsonObject { ["type"] = "ChangeUserDetailsRequest", ["authToken"] = token, ["displayName"] = "Second" });
        Assert.Equal("ChangeUserDetailsResponse", (string?)ok["type"]);
        Assert.Null(ok["error"]);

        // In turn: 65 characters, only blanks, a number instead of a string, and no displayName at
        // all, which null stands for.
        foreach (JsonNode? bad in new JsonNode?[] { new string('x', 65), "   ", 42, null })
        {
            var request = new JsonObject { ["type"] = "ChangeUserDetailsRequest", ["authToken"] = token };
            if (bad is not null) request["displayName"] = bad;
            var refused = await socket.RequestAsync(request);
            Assert.NotNull(refused["error"]);
        }

        // Read once after the four refusals, so a single one that had changed the name would show
        // here.
        var details = await socket.RequestAsync(new JsonObject { ["type"] = "AccountDetailsRequest", ["authToken"] = token });
        Assert.Equal("Second", (string?)details["displayName"]);
    }

    /// <summary>
    /// Each row is a raw message and the name of the entry expected in the reply's error object.
    /// That name is the offending field, down to a single attribute such as a, or message when the
    /// text as a whole is unusable, as with a duplicate type. TOKEN is replaced by a real token
    /// before sending.
    /// </summary>
    public static TheoryData<string, string> MalformedMessages => new()
    {
        { "not json at all", "message" },
        { "[1,2,3]", "message" },
        { "{\"type\":\"LogEventRequest\",\"requestId\":\"m\",\"type\":\"x\"}", "message" },
        { "{\"type\":5}", "type" },
        { "{\"type\":\"NoSuchRequest\",\"requestId\":\"m\"}", "type" },
        { "{\"type\":\"DeviceAuthenticationRequest\",\"requestId\":\"m\"}", "deviceId" },
        { "{\"type\":\"DeviceAuthenticationRequest\",\"requestId\":\"m\",\"deviceId\":{\"a\":1}}", "deviceId" },
        { "{\"type\":\"LogEventRequest\",\"requestId\":\"m\",\"authToken\":\"TOKEN\",\"eventKey\":\"EchoAttributes\",\"attributes\":{\"a\":{\"b\":1}}}", "a" },
        { "{\"type\":\"LogEventRequest\",\"requestId\":\"m\",\"authToken\":\"TOKEN\",\"eventKey\":\"EchoAttributes\",\"attributes\":[1]}", "attributes" },
        { "{\"type\":\"LeaderboardDataRequest\",\"requestId\":\"m\",\"authToken\":\"TOKEN\",\"leaderboardShortCode\":\"X\",\"entryCount\":100000}", "entryCount" },
    };

    // An escaped lone surrogate is valid JSON but no text: wherever it stands, the message is malformed.
    public static TheoryData<string, string?> LoneSurrogates => new()
    {
        { "{\"type\":\"AccountDetailsRequest\",\"requestId\":\"m\",\"authToken\":\"TOKEN\",\"\\ud800\":1}", null },
        { "{\"type\":\"Account\\ud800Request\",\"requestId\":\"m\",\"authToken\":\"TOKEN\"}", "m" },
        { "{\"type\":\"AccountDetailsRequest\",\"requestId\":\"\\udc00\",\"authToken\":\"TOKEN\"}", null },
        { "{\"type\":\"AccountDetailsRequest\",\"requestId\":\"m\",\"authToken\":\"TOKEN\\ud800\"}", "m" },
        { "{\"type\":\"ChangeUserDetailsRequest\",\"requestId\":\"m\",\"authToken\":\"TOKEN\",\"displayName\":\"Ann\\ud800\"}", "m" },
        { "{\"type\":\"DeviceAuthenticationRequest\",\"requestId\":\"m\",\"deviceId\":\"\\udfff\\ud800\"}", "m" },
        { "{\"type\":\"LogEventRequest\",\"requestId\":\"m\",\"authToken\":\"TOKEN\",\"eventKey\":\"EchoAttributes\",\"attributes\":{\"\\udbff\":\"x\"}}", null },
        { "{\"type\":\"LogEventRequest\",\"requestId\":\"m\",\"authToken\":\"TOKEN\",\"eventKey\":\"EchoAttributes\",\"attributes\":{\"a\":\"x\\ud800y\"}}", "m" },
        { "{\"type\":\"LeaderboardsEntriesRequest\",\"requestId\":\"m\",\"authToken\":\"TOKEN\",\"leaderboards\":[\"A\",\"\\udc00\"]}", "m" },
    };

    /// <summary>
    /// A null requestId is expected when the bad text is a member name or the request id itself.
    /// Bad text in another value leaves the id readable, so m comes back.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoneSurrogates))]
    public async Task Lone_surrogate_in_a_text_gets_an_error_reply_and_the_socket_carries_on(string text, string? requestId)
    {
        await using var socket = await OpenAsync();
        string token = (string)(await socket.LoginAsync("device-surrogate", "Before"))["authToken"]!;

        // Sent as raw text: the escape travels as six ASCII characters, so the frame is valid
        // UTF-8 and the lone surrogate appears only when the JSON string is decoded.
        await socket.SendTextAsync(text.Replace("TOKEN", token));
        var reply = await socket.ReceiveAsync();
        Assert.Equal("MALFORMED", (string?)reply["error"]?["message"]);
        // Where the request's id can be read, the reply carries it, so the client can match the two.
        Assert.Equal(requestId, (string?)reply["requestId"]);

        // The unchanged name also shows that the row with a bad displayName was not applied in
        // part.
        var after = await socket.RequestAsync(new JsonObject { ["type"] = "AccountDetailsRequest", ["authToken"] = token });
        Assert.Null(after["error"]);
        Assert.Equal("Before", (string?)after["displayName"]);
    }

    [Theory]
    [MemberData(nameof(MalformedMessages))]
    public async Task Malformed_message_gets_an_error_and_the_socket_stays_usable(string text, string errorName)
    {
        await using var socket = await OpenAsync();
        string token = (string)(await socket.LoginAsync("device-malformed"))["authToken"]!;

        // With a valid token in place, a row fails for its own defect and not for lack of
        // authorization.
        await socket.SendTextAsync(text.Replace("TOKEN", token));
        var reply = await socket.ReceiveAsync();
        Assert.NotNull(reply["error"]?[errorName]);

        var after = await socket.RequestAsync(new JsonObject { ["type"] = "AccountDetailsRequest", ["authToken"] = token });
        Assert.Null(after["error"]);
    }

    [Fact]
    public async Task Oversized_message_is_refused_and_the_socket_stays_usable() => await OversizedIsRefusedAsync(_server);

    // The bound is the configured one, not the default's.
    [Fact]
    public async Task A_configured_message_bound_is_the_one_kept()
    {
        // A second server beside the one in _server, with only the handler that the size check
        // uses.
        await using var server = await TestServer.StartAsync([new EchoAttributesHandler()], settings: o => o with { MaxMessageBytes = 3000 });
        Assert.Equal(3000, server.Services.Options.MaxMessageBytes);
        await OversizedIsRefusedAsync(server);
    }

    /// <summary>
    /// Tests both sides of the bound that the given server reports, so it works for any configured
    /// size. The server must have the EchoAttributes handler, or the message of the largest size
    /// would get an error too.
    /// </summary>
    private static async Task OversizedIsRefusedAsync(TestServer server)
    {
        await using var socket = await TestSocket.OpenAsync(server.Url, "/ws");
        string token = (string)(await socket.LoginAsync("device-big"))["authToken"]!;
        // A message of the largest size is taken, one byte more is not.
        int max = server.Services.Options.MaxMessageBytes;
        // Builds a message of exactly the given size by measuring it with an empty blob and
        // filling the rest with x, one byte each: if the empty form takes 250 bytes, a size of
        // 3000 needs 2750 of them. The size must be at least that of the empty form, or the string
        // constructor throws.
        JsonObject Message(int bytes)
        {
            var m = new JsonObject
            {
                ["type"] = "LogEventRequest", ["requestId"] = "big", ["authToken"] = token, ["eventKey"] = "EchoAttributes",
                ["attributes"] = new JsonObject { ["blob"] = "" },
            };
            m["attributes"]!["blob"] = new string('x', bytes - m.ToJsonString().Length);
            // The padding was computed from characters while the bound is in bytes. The two agree
            // only while the message is plain ASCII, which this confirms.
            Assert.Equal(bytes, System.Text.Encoding.UTF8.GetByteCount(m.ToJsonString()));
            return m;
        }
        await socket.SendAsync(Message(max));
        Assert.Null((await socket.ReceiveAsync())["error"]);
        await socket.SendAsync(Message(max + 1));
        var reply = await socket.ReceiveAsync();
        Assert.Equal("TOO_LARGE", (string?)reply["error"]!["message"]);

        var after = await socket.RequestAsync(new JsonObject { ["type"] = "AccountDetailsRequest", ["authToken"] = token });
        Assert.Null(after["error"]);
    }

    /// <summary>
    /// Checks the form of the replies only. No score is posted first, so empty arrays pass, but a
    /// missing or null list fails.
    /// </summary>
    [Fact]
    public async Task Leaderboard_routes_answer_with_their_shapes()
    {
        await using var socket = await OpenAsync();
        string token = (string)(await socket.LoginAsync("device-lb"))["authToken"]!;
        var data = await socket.RequestAsync(new JsonObject
        {
            ["type"] = "LeaderboardDataRequest", ["authToken"] = token, ["leaderboardShortCode"] = "HIGH_SCORE.country.Global", ["entryCount"] = 25,
        });
        Assert.Equal("LeaderboardDataResponse", (string?)data["type"]);
        Assert.Equal("HIGH_SCORE.country.Global", (string?)data["leaderboardShortCode"]);
        Assert.IsType<JsonArray>(data["data"]);
        Assert.IsType<JsonArray>(data["scriptData"]!["LB_PLAYER_LIST"]);

        // This request takes an array of short codes, where the one above takes a single code.
        var entries = await socket.RequestAsync(new JsonObject
        {
            ["type"] = "LeaderboardsEntriesRequest", ["authToken"] = token, ["leaderboards"] = new JsonArray("HIGH_SCORE.country.Global"),
        });
        Assert.Equal("LeaderboardsEntriesResponse", (string?)entries["type"]);
        Assert.Null(entries["error"]);
    }
}
