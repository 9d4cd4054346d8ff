using System.Net;
using Ludo.Protocol;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>The in-house analytics service against the real server: the key check, the stored forms and the fail switch.</summary>
public sealed class InHouseAnalyticsTests : IAsyncLifetime
{
    private const string Key = "key=staging0123456789abcdef0123456789abcdef";
    private TestServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(settings: o => o with { AnalyticsKeys = ["key=production00000000000000000000000000000000", Key] });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<HttpStatusCode> PostAsync(string path, string? key, params (string, string)[] fields)
    {
        using var http = new HttpClient { Timeout = TestSocket.Patience };
        using var request = new HttpRequestMessage(HttpMethod.Post, _server.Url + path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (key is not null) request.Headers.TryAddWithoutValidation(InHouseAnalyticsPaths.KeyHeader, key);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    [Theory]
    [InlineData("""{"productionKey": "p-key", "stagingKey": "s-key"}""", "p-key s-key")]
    [InlineData("""{"stagingKey": "s-key"}""", "s-key")]
    [InlineData("""{"productionKey": 5, "stagingKey": "s-key"}""", "s-key")]
    [InlineData("""{"productionKey": "", "stagingKey": null}""", "")]
    [InlineData("""["p-key"]""", "")]
    [InlineData("""{"productionKey": "p-""", "")]
    public void The_keys_taken_are_the_settings_files_production_and_staging_keys_and_none_of_a_bad_file(string file, string keys)
    {
        string path = Path.Combine(Path.GetTempPath(), "ludo-analytics-keys-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, file);
        try
        {
            Assert.Equal(keys, string.Join(" ", Analytics.AnalyticsKeyFile.Read(path)));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(InHouseAnalyticsPaths.SessionStart)]
    [InlineData(InHouseAnalyticsPaths.Events)]
    [InlineData(InHouseAnalyticsPaths.Rescue)]
    public async Task A_form_with_an_accepted_key_is_stored_whole_with_its_path_and_time(string path)
    {
        var status = await PostAsync(path, Key, ("event_name", "GAMELAUNCH"), ("param1", "a b&c=d"), ("param1", "again"), ("advid", ""));
        Assert.Equal(HttpStatusCode.OK, status);
        var stored = Assert.Single(_server.Services.Analytics.Forms.All());
        Assert.Equal(path, stored.Path);
        Assert.Equal([("event_name", "GAMELAUNCH"), ("param1", "a b&c=d"), ("param1", "again"), ("advid", "")],
            stored.Fields.Select(f => (f.Key, f.Value)));
        Assert.Equal(_server.Clock.GetUtcNow().ToUnixTimeMilliseconds(), stored.ReceivedAt.ToUnixTimeMilliseconds());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("key=staging0123456789abcdef0123456789abcdee")]
    [InlineData("Bearer key=staging0123456789abcdef0123456789abcdef")]
    public async Task A_wrong_or_missing_key_is_refused_and_nothing_is_stored(string? key)
    {
        Assert.Equal(HttpStatusCode.Unauthorized, await PostAsync(InHouseAnalyticsPaths.Events, key, ("event_name", "x")));
        Assert.Empty(_server.Services.Analytics.Forms.All());
    }

    [Theory]
    [InlineData("application/json", "{\"event_name\":\"x\"}")]
    [InlineData("multipart/form-data; boundary=b", "--b\r\nContent-Disposition: form-data; name=\"event_name\"\r\n\r\nx\r\n--b--\r\n")]
    public async Task A_body_that_is_not_a_url_encoded_form_is_refused_and_nothing_is_stored(string type, string body)
    {
        using var http = new HttpClient { Timeout = TestSocket.Patience };
        using var request = new HttpRequestMessage(HttpMethod.Post, _server.Url + InHouseAnalyticsPaths.Events)
        {
            Content = new StringContent(body, System.Text.Encoding.UTF8),
        };
        request.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(type);
        request.Headers.TryAddWithoutValidation(InHouseAnalyticsPaths.KeyHeader, Key);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        Assert.Empty(_server.Services.Analytics.Forms.All());
    }

    [Fact]
    public async Task A_body_past_the_servers_limit_is_refused_and_nothing_is_stored()
    {
        // The server answers 413 and closes while the client may still be writing the body: on a loaded machine the
        // client then sees its write fail (a broken pipe or a reset) before it reads the status. Either is a refusal.
        try
        {
            var status = await PostAsync(InHouseAnalyticsPaths.Events, Key, ("event_name", new string('a', 3 * 1024 * 1024)));
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        }
        catch (HttpRequestException e) when (e.InnerException is IOException or System.Net.Sockets.SocketException)
        {
        }
        Assert.Empty(_server.Services.Analytics.Forms.All());
    }

    [Fact]
    public async Task While_switched_to_fail_nothing_is_stored_and_after_it_all_is()
    {
        _server.Services.Analytics.Failing = true;
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await PostAsync(InHouseAnalyticsPaths.Events, Key, ("event_name", "x")));
        Assert.Empty(_server.Services.Analytics.Forms.All());
        _server.Services.Analytics.Failing = false;
        Assert.Equal(HttpStatusCode.OK, await PostAsync(InHouseAnalyticsPaths.Events, Key, ("event_name", "x")));
        Assert.Single(_server.Services.Analytics.Forms.All());
    }

    [Fact]
    public async Task A_server_without_keys_refuses_every_form_and_the_start_option_makes_it_fail()
    {
        await using var bare = await TestServer.StartAsync();
        using var http = new HttpClient { Timeout = TestSocket.Patience };
        using var content = new FormUrlEncodedContent([new("event_name", "x")]);
        using var refused = await http.PostAsync(bare.Url + InHouseAnalyticsPaths.Events, content);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);

        await using var failing = await TestServer.StartAsync(settings: o => o with { AnalyticsKeys = [Key], AnalyticsFail = true });
        Assert.True(failing.Services.Analytics.Failing);
    }
}
