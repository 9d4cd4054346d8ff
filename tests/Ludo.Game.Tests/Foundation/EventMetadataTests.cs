/*
 * Checks the metadata request from both ends: what it sends through the game backend and logs on a
 * reply, and how the server's JSON reads into the event records. FixedBackend records each request
 * and answers within the same call, so a test can read the outcome straight after sending.
 * GameServer holds state shared between tests, so the test that configures it resets it in a
 * finally block, and the test without a backend resets it before sending.
 */
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.RealTime;

namespace Ludo.Game.Tests.Foundation;

public class EventMetadataTests
{
    /// <summary>A backend whose log events answer with a fixed reply; nothing else is used here.</summary>
    private sealed class FixedBackend(JsonObject reply) : IGameBackend, ILogEventService
    {
        public List<JsonObject> Sent { get; } = new();

        public IBackendConnection Connection => throw new NotSupportedException();
        public IAuthenticationService Authentication => throw new NotSupportedException();
        public ILogEventService LogEvents => this;
        public IScriptMessageService Messages => throw new NotSupportedException();
        public ILeaderboardService Leaderboards => throw new NotSupportedException();
        public IRealTimeSession RealTime => throw new NotSupportedException();

        public void LogEvent(LogEventRequest request, Action<LogEventResponse>? onResponse)
        {
            // The request is written out and kept before the callback runs, so Sent holds it even
            // if the callback throws.
            var m = new JsonObject();
            request.Write(m);
            Sent.Add(m);
            onResponse?.Invoke(new LogEventResponse(reply, reply.ToJsonString()));
        }
    }

    // The shape the game server sends (Ludo.Server's metadata handler).
    private const string ServerReply = """
        {"scriptData":{"CurrentEvent":{"start_date":{"date":"2025-06-02T00:00:00.0000000Z"},"end_date":{"date":"2025-06-09T00:00:00.0000000Z"},
        "EventConfiguration":{"Event1":{"MinRW":"0"},"Event2":{"MinRW":"10"},"Event3":{"MinRW":"25"}}}}}
        """;

    [Theory]
    [InlineData(ServerReply)]
    [InlineData("""{"error":{"eventKey":"UNRECOGNISED"}}""")]
    public void The_request_sends_the_event_key_alone_and_logs_whatever_comes_back(string replyJson)
    {
        using var host = HeadlessHost.Start();
        var reply = JsonNode.Parse(replyJson)!.AsObject();
        var backend = new FixedBackend(reply);
        GameServer.Configure("http://127.0.0.1:1", backend);
        try
        {
            new GameObject("Metadata").AddComponent<CustomLogEventRequest>().SendCustonEvent();
            var sent = Assert.Single(backend.Sent);
            Assert.Equal("metadataAccesss", (string?)sent["eventKey"]);
            Assert.Empty(sent["attributes"]!.AsObject());
            // The expected text is the parsed reply written out again, so line breaks in the
            // test's JSON make no difference.
            Assert.Contains(host.Log, l => l.text == "response : " + reply.ToJsonString());
            Assert.Empty(host.Errors);
        }
        finally
        {
            GameServer.Reset();
        }
    }

    [Fact]
    public void The_server_reply_reads_into_the_event_records()
    {
        // Only the inner CurrentEvent object is read, as the record models that level and not the
        // scriptData wrapper.
        var data = JsonNode.Parse(ServerReply)!["scriptData"]!["CurrentEvent"]!.ToJsonString();
        var e = GameJson.Deserialize<CurrentEvent>(data)!;
        Assert.Equal(new DateTime(2025, 6, 2, 0, 0, 0, DateTimeKind.Utc), e.start_date!.date.ToUniversalTime());
        Assert.Equal(7, (e.end_date!.date - e.start_date.date).TotalDays);
        Assert.Equal(("0", "10", "25"), (e.EventConfiguration!.Event1!.MinRW, e.EventConfiguration.Event2!.MinRW, e.EventConfiguration.Event3!.MinRW));
    }

    [Fact]
    public void Without_a_backend_the_request_is_reported_not_thrown()
    {
        using var host = HeadlessHost.Start();
        // Clears any backend configured earlier; the send must then leave an error with the host
        // instead of throwing.
        GameServer.Reset();
        new GameObject("Metadata").AddComponent<CustomLogEventRequest>().SendCustonEvent();
        Assert.Contains(host.Errors, e => e.Contains("no game backend"));
    }
}
