using System.Net;
using System.Text;
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>
/// The in-house analytics service's limits on the real server: fields, size and request id of a form, the rate of an
/// address, the cap on what the stored forms take, and a form sent twice stored once. Loopback addresses other than
/// 127.0.0.1 stand for other machines.
/// </summary>
public sealed class AnalyticsLimitTests
{
    private const string Key = "key=staging0123456789abcdef0123456789abcdef";

    private static Task<TestServer> StartAsync(Func<LudoServerOptions, LudoServerOptions>? more = null) =>
        TestServer.StartAsync(settings: o => (more ?? (x => x))(o with { AnalyticsKeys = [Key] }));

    private static async Task<HttpResponseMessage> PostAsync(TestServer server, IEnumerable<KeyValuePair<string, string>> fields,
        string? requestId = null, IPAddress? from = null)
    {
        using var http = new HttpClient(from is null ? new SocketsHttpHandler() : RawConnection.HandlerFrom(from)) { Timeout = TestSocket.Patience };
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Url + InHouseAnalyticsPaths.Events)
        {
            Content = new FormUrlEncodedContent(fields),
        };
        request.Headers.TryAddWithoutValidation(InHouseAnalyticsPaths.KeyHeader, Key);
        if (requestId is not null) request.Headers.TryAddWithoutValidation(InHouseAnalyticsPaths.RequestIdHeader, requestId);
        return await http.SendAsync(request);
    }

    private static KeyValuePair<string, string>[] Form(int fields, int valueLength = 1) =>
        Enumerable.Range(0, fields).Select(i => new KeyValuePair<string, string>("param" + i, new string('v', valueLength))).ToArray();

    public static TheoryData<string, int, int, string?, HttpStatusCode, string> Refused => new()
    {
        // what, fields, value length, request id, status, the reason logged
        { "more fields than the limit", 201, 1, null, HttpStatusCode.BadRequest, "more than 200 fields" },
        { "a body over the size limit", 3, 12 * 1024, null, HttpStatusCode.RequestEntityTooLarge, "bytes" },
        { "a request id that is no id", 3, 1, "1; DROP TABLE", HttpStatusCode.BadRequest, "request id" },
        { "a request id that is too long", 3, 1, new string('a', 65), HttpStatusCode.BadRequest, "request id" },
        { "a value over the value limit", 1, 16 * 1024 + 1, null, HttpStatusCode.BadRequest, "16384" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_form_past_a_limit_is_refused_logged_once_and_nothing_is_stored(string what, int fields, int valueLength,
        string? requestId, HttpStatusCode status, string reason)
    {
        await using var server = await StartAsync();
        for (int i = 0; i < 3; i++)
        {
            try
            {
                using var response = await PostAsync(server, Form(fields, valueLength), requestId);
                Assert.Equal(status, response.StatusCode);
            }
            // A body refused by its length may end in a reset while the client still writes it: a refusal too.
            catch (HttpRequestException e) when (status == HttpStatusCode.RequestEntityTooLarge
                                                 && e.InnerException is IOException or System.Net.Sockets.SocketException)
            {
            }
        }
        Assert.Empty(server.Services.Analytics.Forms.All());
        Assert.Single(server.Log.Lines, l => l.Contains("In-house analytics form") && l.Contains(reason));
        // The form the game sends is well within every limit.
        using (var ok = await PostAsync(server, Form(25, 40), Guid.NewGuid().ToString("D"))) Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        // So is one of exactly the size limit (three values of 10915 bytes) and a request id of exactly its limit.
        using (var full = await PostAsync(server, Form(3, 10915), new string('a', 64))) Assert.Equal(HttpStatusCode.OK, full.StatusCode);
        Assert.True(server.Services.Analytics.Forms.All().Count == 2, what);
    }

    // The configured bounds, not the defaults, and a body sent in chunks (no length) held to the size bound as it is read.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_configured_bounds_hold_for_a_body_with_a_length_and_for_one_sent_in_chunks(bool chunked)
    {
        await using var server = await StartAsync(o => o with { MaxAnalyticsFormBytes = 4096, MaxAnalyticsFields = 10 });
        async Task<HttpStatusCode> Post(KeyValuePair<string, string>[] fields)
        {
            using var http = new HttpClient { Timeout = TestSocket.Patience };
            using var request = new HttpRequestMessage(HttpMethod.Post, server.Url + InHouseAnalyticsPaths.Events) { Content = new FormUrlEncodedContent(fields) };
            request.Headers.TryAddWithoutValidation(InHouseAnalyticsPaths.KeyHeader, Key);
            request.Headers.TransferEncodingChunked = chunked;
            try
            {
                using var response = await http.SendAsync(request);
                return response.StatusCode;
            }
            catch (HttpRequestException e) when (e.InnerException is IOException or System.Net.Sockets.SocketException)
            {
                return HttpStatusCode.RequestEntityTooLarge; // cut off while it was still written: refused too
            }
        }
        Assert.Equal(HttpStatusCode.OK, await Post(Form(10)));
        Assert.Equal(HttpStatusCode.BadRequest, await Post(Form(11)));
        Assert.Equal(HttpStatusCode.OK, await Post(Form(2, 1900)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await Post(Form(3, 1900)));
        Assert.Equal(2, server.Services.Analytics.Forms.All().Count);
    }

    [Fact]
    public async Task An_address_past_its_rate_is_told_when_to_come_back_and_others_are_not_held_up()
    {
        await using var server = await StartAsync(o => o with { AnalyticsFormsPerAddressPerMinute = 3 });
        var flooder = IPAddress.Parse("127.0.0.2");
        for (int i = 0; i < 3; i++)
            using (var ok = await PostAsync(server, Form(2), from: flooder)) Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        server.Clock.Advance(TimeSpan.FromSeconds(20));
        for (int i = 0; i < 5; i++)
        {
            using var refused = await PostAsync(server, Form(2), from: flooder);
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(40), refused.Headers.RetryAfter?.Delta);
        }
        Assert.Single(server.Log.Lines, l => l.Contains("refused (429)"));
        using (var other = await PostAsync(server, Form(2), from: IPAddress.Parse("127.0.0.3"))) Assert.Equal(HttpStatusCode.OK, other.StatusCode);

        server.Clock.Advance(TimeSpan.FromSeconds(40));
        using (var again = await PostAsync(server, Form(2), from: flooder)) Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(5, server.Services.Analytics.Forms.All().Count);
    }

    [Fact]
    public async Task A_form_sent_again_with_its_id_is_answered_and_stored_once()
    {
        await using var server = await StartAsync();
        string id = Guid.NewGuid().ToString("D");
        for (int i = 0; i < 3; i++)
            using (var response = await PostAsync(server, [new("event_name", "GAMELAUNCH")], id)) Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using (var other = await PostAsync(server, [new("event_name", "GAMELAUNCH")], Guid.NewGuid().ToString("D")))
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        using (var noId = await PostAsync(server, [new("event_name", "GAMELAUNCH")])) Assert.Equal(HttpStatusCode.OK, noId.StatusCode);
        var stored = server.Services.Analytics.Forms.All();
        Assert.Equal(3, stored.Count);
        Assert.Equal(id, stored[0].RequestId);
        Assert.Null(stored[2].RequestId);
    }

    [Fact]
    public async Task Past_the_cap_on_stored_forms_the_oldest_are_dropped_and_it_is_logged()
    {
        await using var server = await StartAsync(o => o with { MaxAnalyticsStoredBytes = 5000 });
        for (int i = 0; i < 12; i++)
            using (var ok = await PostAsync(server, [new("n", i.ToString()), new("pad", new string('p', 1000))])) Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        var stored = server.Services.Analytics.Forms.All();
        Assert.InRange(server.Services.Analytics.Forms.Bytes, 1, 5000);
        Assert.Equal(4, stored.Count);
        Assert.Equal(["8", "9", "10", "11"], stored.Select(f => f["n"]));
        Assert.Single(server.Log.Lines, l => l.Contains("oldest forms dropped"));

        // The count survives a restart: the cap holds for what an earlier run stored.
        await server.RestartAsync();
        using (var ok = await PostAsync(server, [new("n", "12"), new("pad", new string('p', 1000))])) Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal(["9", "10", "11", "12"], server.Services.Analytics.Forms.All().Select(f => f["n"]));
    }

    [Fact]
    public async Task Dropping_old_forms_stops_once_the_stored_bytes_are_back_at_the_cap()
    {
        static KeyValuePair<string, string>[] FormOf(int n) => [new("n", n.ToString()), new("pad", new string('p', 100))];
        // A form counts its fields as stored (pairs in a list) and its path.
        long size = Encoding.UTF8.GetByteCount(JsonSerializer.Serialize(FormOf(0).Select(f => new[] { f.Key, f.Value })))
                    + Encoding.UTF8.GetByteCount(InHouseAnalyticsPaths.Events);
        await using var server = await StartAsync(o => o with { MaxAnalyticsStoredBytes = 3 * size });
        var forms = server.Services.Analytics.Forms;
        for (int i = 0; i < 4; i++)
        {
            using (var ok = await PostAsync(server, FormOf(i))) Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
            Assert.Equal(Math.Min(i + 1, 3) * size, forms.Bytes);
        }
        // Three forms fill the cap exactly and are all kept; the fourth lets the oldest go, and only it.
        Assert.Equal(["1", "2", "3"], forms.All().Select(f => f["n"]));
    }
}
