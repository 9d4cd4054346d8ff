using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>The server's own social-account provider, and the social connect that asks it about a token.</summary>
public sealed class LocalSocialProviderTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    private async Task<(HttpStatusCode Status, JsonObject? Body)> SendAsync(HttpMethod method, string path, string? token = null,
        string? body = null, string? origin = null)
    {
        using var request = new HttpRequestMessage(method, _server.Url + path);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (origin is not null) request.Headers.Add("Origin", origin);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await _http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length > 0 ? JsonNode.Parse(text) as JsonObject : null);
    }

    private async Task<(string Id, string Token)> SignInAsync(string name)
    {
        var (status, body) = await SendAsync(HttpMethod.Post, "/social/signin", body: new JsonObject { ["name"] = name }.ToJsonString());
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(name, (string?)body!["name"]);
        return ((string)body["user_id"]!, (string)body["access_token"]!);
    }

    private static Task<JsonObject> Connect(TestSocket socket, string accessToken, string? authToken = null)
    {
        var request = new JsonObject
        {
            ["type"] = "SocialConnectRequest", ["accessToken"] = accessToken, ["doNotCreateNewPlayer"] = false,
            ["doNotLinkToCurrentPlayer"] = false, ["switchIfPossible"] = true, ["syncDisplayName"] = false,
            // A user id the client claims proves nothing and is not read.
            ["userId"] = "someone-else",
        };
        if (authToken is not null) request["authToken"] = authToken;
        return socket.RequestAsync(request);
    }

    [Fact]
    public async Task Sign_in_profile_friends_connect_and_sign_out()
    {
        var ann = await SignInAsync("Ann Marie Lee");
        var bob = await SignInAsync("Bob");

        var (status, me) = await SendAsync(HttpMethod.Get, "/social/me", ann.Token);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(ann.Id, (string?)me!["id"]);
        Assert.Equal(("Ann Marie Lee", "Ann"), ((string?)me["name"], (string?)me["first_name"]));
        Assert.Equal("Marie Lee", (string?)me["last_name"]);
        var (_, friends) = await SendAsync(HttpMethod.Get, "/social/me/friends", ann.Token);
        Assert.Equal([(bob.Id, "Bob")], friends!["data"]!.AsArray().Select(f => ((string)f!["id"]!, (string)f["name"]!)));

        // The backend asks the provider: the token's account is the one logged in, linked to the device player.
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
        var device = await socket.LoginAsync("social-provider-device");
        var linked = await Connect(socket, ann.Token, (string)device["authToken"]!);
        Assert.Null(linked["error"]);
        Assert.Equal((string?)device["userId"], (string?)linked["userId"]);
        Assert.Equal(5, linked["scriptData"]!["PlayerData"]![0]!.AsObject().Count(p => p.Key is "coins" or "gems" or "tickets" or "xp" or "level"));
        // A later connect of the same account, from a fresh socket with no player, finds that player again.
        await using (var other = await TestSocket.OpenAsync(_server.Url, "/ws"))
            Assert.Equal((string?)device["userId"], (string?)(await Connect(other, ann.Token))["userId"]);

        (status, _) = await SendAsync(HttpMethod.Post, "/social/logout", ann.Token);
        Assert.Equal(HttpStatusCode.NoContent, status);
        Assert.Equal("NOTAUTHENTICATED", (string?)(await Connect(socket, ann.Token))["error"]!["accessToken"]);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync(HttpMethod.Get, "/social/me", ann.Token)).Status);
        // Bob's token is his own and still works.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Get, "/social/me", bob.Token)).Status);
    }

    [Fact]
    public async Task The_first_social_login_of_a_player_pays_the_sign_up_reward_once()
    {
        var ann = await SignInAsync("Ann");
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
        var device = await socket.LoginAsync("reward-device");
        var rewards = device["scriptData"]!["fbSignUpRewards"]!;
        Assert.Equal(0, (int)device["scriptData"]!["PlayerData"]![0]!["coins"]!);

        var first = await Connect(socket, ann.Token, (string)device["authToken"]!);
        var pd = first["scriptData"]!["PlayerData"]![0]!;
        Assert.Equal(0, (int)pd["fbReward"]!); // not given before this login: the game shows it
        Assert.Equal((int)rewards["coins"]!, (int)pd["coins"]!);
        Assert.Equal((int)rewards["gems"]!, (int)pd["gems"]!);
        // The popup that shows it names what was paid.
        Assert.Equal(((int)rewards["coins"]!, (int)rewards["gems"]!), ((int)pd["fbRewardCoins"]!, (int)pd["fbRewardGems"]!));

        // Again, and from another socket at the same time: never paid twice.
        await using var other = await TestSocket.OpenAsync(_server.Url, "/ws");
        var again = await Task.WhenAll(Connect(socket, ann.Token), Connect(other, ann.Token));
        foreach (var reply in again)
        {
            Assert.Equal(1, (int)reply["scriptData"]!["PlayerData"]![0]!["fbReward"]!);
            Assert.Equal((int)rewards["coins"]!, (int)reply["scriptData"]!["PlayerData"]![0]!["coins"]!);
        }
        // A device login of the same player tells the same.
        Assert.Equal(1, (int)(await socket.LoginAsync("reward-device"))["scriptData"]!["PlayerData"]![0]!["fbReward"]!);
    }

    [Fact]
    public async Task Accounts_and_tokens_survive_a_restart_and_no_token_is_stored_or_logged()
    {
        var ann = await SignInAsync("Ann");
        await _server.RestartAsync();
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Get, "/social/me", ann.Token)).Status);
        Assert.DoesNotContain(_server.Log.Lines, line => line.Contains(ann.Token));
        // The write-ahead log holds recent writes, so it is read too. SQLite may fold it into the
        // database and delete it while the files are read; then they are all read again.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                foreach (string file in Directory.GetFiles(_server.DataDir, "ludo.db*"))
                    Assert.DoesNotContain(ann.Token, Encoding.UTF8.GetString(File.ReadAllBytes(file)));
                break;
            }
            catch (FileNotFoundException) when (attempt < 5) { }
        }
    }

    [Theory]
    [InlineData("POST", "/social/signin", """{"name":""}""", null, HttpStatusCode.BadRequest)]
    [InlineData("POST", "/social/signin", """{"name":"\u200B \u202E"}""", null, HttpStatusCode.BadRequest)]
    [InlineData("POST", "/social/signin", """not json""", null, HttpStatusCode.BadRequest)]
    [InlineData("POST", "/social/signin", """{"name":"NNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNNN"}""", null, HttpStatusCode.BadRequest)]
    [InlineData("POST", "/social/signin", """{"name":"Eve"}""", "http://evil.example", HttpStatusCode.Forbidden)]
    [InlineData("POST", "/social/logout", null, "http://evil.example", HttpStatusCode.Forbidden)]
    [InlineData("GET", "/social/me", null, null, HttpStatusCode.Unauthorized)]
    [InlineData("GET", "/social/me/friends", null, null, HttpStatusCode.Unauthorized)]
    public async Task Bad_requests_are_refused(string method, string path, string? body, string? origin, HttpStatusCode expected)
    {
        Assert.Equal(expected, (await SendAsync(new HttpMethod(method), path, token: path.StartsWith("/social/me") ? "forged" : null,
            body: body, origin: origin)).Status);
        // Nor does a refused sign-in make an account behind its answer (a web page's included).
        using var c = _server.Services.Database.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM social_accounts";
        Assert.Equal(0L, (long)cmd.ExecuteScalar()!);
    }

    // A body a little under the sign-in's bound and one over it, as a form or as JSON, with its length or sent in chunks
    // (no length): the first makes an account, the second is refused however it is sent and makes none.
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public async Task A_sign_in_body_over_its_bound_is_refused_with_or_without_a_length(bool form, bool chunked)
    {
        HttpContent Body(string name, int padding)
        {
            // Form values are kept under their own limit, so that only the body's size decides.
            var pads = Enumerable.Range(0, (padding + 1999) / 2000).Select(i => new KeyValuePair<string, string>("pad" + i, new string('p', Math.Min(2000, padding - 2000 * i))));
            return form
                ? new FormUrlEncodedContent(pads.Prepend(new("name", name)))
                : new StringContent(new JsonObject { ["name"] = name, ["pad"] = new string('p', padding) }.ToJsonString(), Encoding.UTF8, "application/json");
        }
        async Task<HttpStatusCode> Post(string name, int padding)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, _server.Url + "/social/signin") { Content = Body(name, padding) };
            request.Headers.TransferEncodingChunked = chunked;
            try
            {
                using var response = await _http.SendAsync(request);
                return response.StatusCode;
            }
            // Refused by its length, the body may meet a closed connection while it is still written: a refusal too.
            catch (HttpRequestException e) when (e.InnerException is IOException or System.Net.Sockets.SocketException)
            {
                return HttpStatusCode.RequestEntityTooLarge;
            }
        }
        Assert.Equal(HttpStatusCode.OK, await Post("Under", 3900));
        Assert.NotEqual(HttpStatusCode.OK, await Post("Over", 6000));
        using var c = _server.Services.Database.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM social_accounts";
        Assert.Equal(1L, (long)cmd.ExecuteScalar()!);
    }

    [Fact]
    public async Task Sign_in_takes_a_form_post_too()
    {
        using var response = await _http.PostAsync(_server.Url + "/social/signin",
            new FormUrlEncodedContent([new KeyValuePair<string, string>("name", "Form Fay")]));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("Form Fay", (string?)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["name"]);
    }

    [Fact]
    public async Task New_accounts_are_limited_per_address_and_minute()
    {
        // The first name is of the longest length taken.
        for (int i = 0; i < 20; i++) await SignInAsync(i == 0 ? new string('N', 64) : "Player " + i);
        var (status, body) = await SendAsync(HttpMethod.Post, "/social/signin", body: """{"name":"One too many"}""");
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Equal("TOO_MANY_NEW_ACCOUNTS", (string?)body!["error"]!["authentication"]);
        _server.Clock.Advance(TimeSpan.FromMinutes(1));
        await SignInAsync("Next minute");
    }
}
