/*
 * Floods a started test server with refused work, over one player's socket or over many
 * short-lived connections, and counts the lines its log gains. Each test starts its own server,
 * notes the log's length just before it acts, and judges only the lines written after that. Log
 * events come from two tables: one of requests that end up refused, one of requests that are
 * granted, so that several event keys are seen from both sides. The connection tests cover
 * refusals made before a player is known, whose lines name an address instead.
 */
using System.Text.Json.Nodes;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>
/// One client repeating a refused request a few thousand times writes a line or two, not a line a request,
/// whichever handler refuses it: every refusal passes the server's one refusal log. A request granted writes none there.
/// </summary>
public sealed class RefusalFloodTests
{
    /// <summary>
    /// Far above the three lines allowed, so a line for each request cannot pass. The tests that
    /// open a connection for each attempt use half of it, 1000.
    /// </summary>
    private const int Times = 2000;

    // Each refused from the first (or after the few the day pays); an error answer and one that declines in its data alike.
    public static TheoryData<string, string> Requests => new()
    {
        { "Purchase", """{"productId":"no-such-product","purchaseType":"coins"}""" },
        { "ChangeCurrentDice", """{"diceid":"dice_not_owned"}""" },
        { "GiveGemsOrCoins", """{"Gems":100,"Coins":100}""" },
        { "InGameStaticAdSeenNew", "{}" },
        { "OnMatchCompleteDealAdWatched", "{}" },
        { "OnFreeRewardAdWatched", "{}" },
        { "OnDailyStreakRewardAdWatched", "{}" },
        { "OnStoreAdWatched", "{}" },
        { "MissingResourceWatchAd", "{}" },
        { "GetSpinNumber_new", """{"spinType":2}""" },
        { "UpdateNotificationToken", "{}" },
        { "MakeMatch_New", """{"requestdata":"{\"betBlockId\":\"1\",\"matchType\":0,\"isClassic\":0}"}""" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task A_refused_log_event_repeated_thousands_of_times_writes_a_line_or_two(string eventKey, string attributes)
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await SearchClient.LoginAsync(server, "flood-" + eventKey);
        // Taken after the login, so that lines from start-up and login are not counted against the
        // flood.
        int before = server.Log.Lines.Count;

        // Sent all at once, then every answer read: the server has handled them all by then.
        for (int i = 0; i < Times; i++)
            await ann.Socket.SendAsync(new JsonObject
            {
                ["type"] = "LogEventRequest",
                ["requestId"] = "r" + i,
                ["authToken"] = ann.AuthToken,
                ["eventKey"] = eventKey,
                ["attributes"] = JsonNode.Parse(attributes),
            });
        // Answers are counted, not matched by requestId. A ScriptMessage is pushed by the server
        // and answers nothing; counting one would end the loop an answer early, before the last
        // request was handled.
        int answered = 0;
        JsonObject last = new();
        while (answered < Times)
        {
            var message = await ann.Socket.ReceiveAsync();
            if ((string?)message["type"] == "ScriptMessage") continue;
            answered++;
            last = message;
        }
        // Only the last answer is judged, because some kinds are granted a few times first. A
        // refusal may be an error object, a false isSuccess somewhere in the data, or one under
        // SpinNumberResult. The text search relies on ToJsonString writing no space after the
        // colon.
        Assert.True(last["error"] is not null || last["scriptData"]?.ToJsonString().Contains("\"isSuccess\":false") == true
                    || last["scriptData"]?["SpinNumberResult"]?["isSuccess"]?.GetValue<bool>() == false, last.ToJsonString());

        var written = server.Log.Lines.Skip(before).ToList();
        // Counts every new line, not just refusals, so a handler that logs in its own way for each
        // request fails here too. The lower bound demands that the refusal is logged at all.
        Assert.InRange(written.Count, 1, 3);
        Assert.Contains(written, l => l.StartsWith("Refused ", StringComparison.Ordinal) && l.Contains("player " + ann.Id, StringComparison.Ordinal));
    }

    // Each granted to a new player, with the flag of its data that says so.
    public static TheoryData<string, string, string> Granted => new()
    {
        { "adWatched", """{"location":"SpinWheel"}""", "spinEarned" },
        { "GetSpinNumber_new", """{"spinType":1}""", "SpinNumberResult.isSuccess" },
        { "OnFreeRewardAdWatched", "{}", "result.isSuccess" },
        { "OnDailyStreakRewardAdWatched", "{}", "result.isSuccess" },
        { "OnStoreAdWatched", "{}", "result.isSuccess" },
        { "MissingResourceWatchAd", "{}", "result.isSuccess" },
    };

    [Theory]
    [MemberData(nameof(Granted))]
    public async Task A_granted_log_event_writes_no_refusal_line(string eventKey, string attributes, string grantedFlag)
    {
        await using var server = await TestServer.StartAsync();
        await using var ann = await SearchClient.LoginAsync(server, "granted-" + eventKey);
        int before = server.Log.Lines.Count;

        var reply = await ann.LogEventAsync(eventKey, JsonNode.Parse(attributes)!.AsObject());
        JsonNode? flag = reply["scriptData"];
        // Walks the dotted path from scriptData: "SpinNumberResult.isSuccess" takes two steps,
        // "spinEarned" one. A missing step leaves null, which fails the assertion below and prints
        // the whole reply.
        foreach (string key in grantedFlag.Split('.')) flag = flag?[key];
        Assert.True(flag?.GetValue<bool>() == true, reply.ToJsonString());
        Assert.DoesNotContain(server.Log.Lines.Skip(before), l => l.StartsWith("Refused ", StringComparison.Ordinal) && l.Contains("player " + ann.Id, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Real_time_sockets_that_send_no_connect_message_write_a_line_or_two()
    {
        await using var server = await TestServer.StartAsync();
        int before = server.Log.Lines.Count;
        // Even rounds send an object without a type, odd ones a connect with an unknown token, 500
        // of each. Both must be answered "refused", and together they must fit in the three lines.
        for (int i = 0; i < Times / 2; i++)
        {
            await using var socket = await TestSocket.OpenAsync(server.Url, "/rt");
            await socket.SendTextAsync(i % 2 == 0 ? "{}" : """{"type":"connect","accessToken":"no-such-token"}""");
            Assert.Equal("refused", (string?)(await socket.ReceiveAsync())["type"]);
        }
        var written = server.Log.Lines.Skip(before).ToList();
        Assert.InRange(written.Count, 1, 3);
        Assert.Contains(written, l => l.StartsWith("Refused real-time connection for address 127.0.0.1", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("/ws")]
    [InlineData("/rt")]
    public async Task Handshakes_with_another_sites_origin_repeated_write_a_line_or_two(string path)
    {
        await using var server = await TestServer.StartAsync();
        int before = server.Log.Lines.Count;
        // The failure comes out of OpenAsync itself, during the handshake, so there is no socket
        // to dispose of.
        for (int i = 0; i < Times / 2; i++)
            await Assert.ThrowsAsync<System.Net.WebSockets.WebSocketException>(() => TestSocket.OpenAsync(server.Url, path, origin: "http://evil.example"));
        var written = server.Log.Lines.Skip(before).ToList();
        Assert.InRange(written.Count, 1, 3);
        Assert.Contains(written, l => l.StartsWith("Refused WebSocket handshake for address 127.0.0.1", StringComparison.Ordinal));
    }
}
