/*
 * Follows session tokens from login to their end through a running server, by presenting them in
 * requests and by counting rows of the sessions table. A token can end by disuse, by a new login
 * of its device, or by the limit on sessions for one player. ErrorOfAsync is the common probe, and
 * the server's fake clock is moved by hand to bring about disuse. Tests that need other settings
 * or social logins start a server of their own; the rest use the one in the field.
 */
using System.Text.Json.Nodes;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>Session tokens stop working after a time of disuse, and when their device logs in again.</summary>
public sealed class SessionTokenTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test runs. xUnit makes a new instance
    /// of the class for each test, so no test sees another's server or sessions.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Returns null when the token is accepted. The probe is itself a use of the token, so a
    /// successful call also restarts its time of disuse; a test that measures expiry has to count
    /// from the last probe.
    /// </summary>
    private static async Task<string?> ErrorOfAsync(TestSocket socket, string token)
    {
        var reply = await socket.RequestAsync(new JsonObject { ["type"] = "AccountDetailsRequest", ["authToken"] = token });
        return (string?)reply["error"]?["authentication"];
    }

    // The time of disuse is the configured one, not the default's.
    [Fact]
    public async Task A_configured_session_expiry_is_the_one_kept()
    {
        await using var server = await TestServer.StartAsync(settings: o => o with { SessionExpiry = TimeSpan.FromHours(2) });
        await using var socket = await TestSocket.OpenAsync(server.Url, "/ws");
        string token = (string)(await socket.LoginAsync("device-short-expiry"))["authToken"]!;
        // At 1 h 59 min the token still works, and that use starts its two hours anew. The second
        // advance is therefore a full two hours of disuse, and reaching the limit exactly is
        // enough to expire.
        server.Clock.Advance(TimeSpan.FromHours(2) - TimeSpan.FromMinutes(1));
        Assert.Null(await ErrorOfAsync(socket, token));
        server.Clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal("NOTAUTHORIZED", await ErrorOfAsync(socket, token));
    }

    [Fact]
    public async Task A_token_expires_after_its_time_of_disuse_and_each_use_keeps_it_alive()
    {
        var expiry = _server.Services.Options.SessionExpiry;
        // Three rounds of this come to three times the expiry less three minutes, so the token
        // outlives its time only if each use renews it.
        var almost = expiry - TimeSpan.FromMinutes(1);
        string token, player, name;
        await using (var socket = await TestSocket.OpenAsync(_server.Url, "/ws"))
        {
            var login = await socket.LoginAsync("device-expiry");
            (token, player, name) = ((string)login["authToken"]!, (string)login["userId"]!, (string)login["displayName"]!);
        }

        // Used now and then, it lives far past its time; the disuse is counted on the stored data,
        // so a restart in between changes nothing.
        for (int i = 0; i < 3; i++)
        {
            _server.Clock.Advance(almost);
            // A new socket each round shows that the session belongs to the token, not to the
            // connection that logged in.
            await using var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
            Assert.Null(await ErrorOfAsync(socket, token));
            // Resuming names the player the token is of.
            var resumed = await socket.RequestAsync(new JsonObject { ["type"] = "ResumeSessionRequest", ["authToken"] = token });
            Assert.Equal((player, name), ((string?)resumed["userId"], (string?)resumed["displayName"]));
        }
        await _server.RestartAsync();

        // Counted from the last use in the loop, before the restart.
        _server.Clock.Advance(expiry);
        await using (var socket = await TestSocket.OpenAsync(_server.Url, "/ws"))
        {
            Assert.Equal("NOTAUTHORIZED", await ErrorOfAsync(socket, token));
            var resume = await socket.RequestAsync(new JsonObject { ["type"] = "ResumeSessionRequest", ["authToken"] = token });
            Assert.Equal("NOTAUTHORIZED", (string?)resume["error"]!["authentication"]);

            // The device logs in again and carries on as the same player.
            var again = await socket.LoginAsync("device-expiry");
            // Expiry ends the session, not the account: the device id still leads to the same
            // player.
            Assert.False((bool)again["newPlayer"]!);
            Assert.Null(await ErrorOfAsync(socket, (string)again["authToken"]!));
        }
        // The spent session is gone from the data with that login.
        using var c = _server.Services.Database.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM sessions WHERE token_hash = $h";
        // The table is searched by the token's hash, so the token has to be hashed here in the
        // same way.
        cmd.Parameters.AddWithValue("$h", Ludo.Server.Accounts.SecureTokens.Hash(token));
        Assert.Equal(0L, (long)cmd.ExecuteScalar()!);
    }

    [Fact]
    public async Task A_new_login_of_a_device_revokes_that_devices_older_tokens_only()
    {
        await using var first = await TestSocket.OpenAsync(_server.Url, "/ws");
        await using var second = await TestSocket.OpenAsync(_server.Url, "/ws");
        await using var other = await TestSocket.OpenAsync(_server.Url, "/ws");
        string oldToken = (string)(await first.LoginAsync("device-revoke"))["authToken"]!;
        string otherToken = (string)(await other.LoginAsync("device-other"))["authToken"]!;
        // Shows that the token worked until the second login, so that the refusal below can only
        // come from that login.
        Assert.Null(await ErrorOfAsync(first, oldToken));

        string newToken = (string)(await second.LoginAsync("device-revoke"))["authToken"]!;

        // Refused on the socket that logged in with it as well as on the newer one: an open
        // connection does not keep a revoked token alive.
        Assert.Equal("NOTAUTHORIZED", await ErrorOfAsync(first, oldToken));
        Assert.Equal("NOTAUTHORIZED", await ErrorOfAsync(second, oldToken));
        Assert.Null(await ErrorOfAsync(second, newToken));
        Assert.Null(await ErrorOfAsync(other, otherToken));
    }

    // Many logins of one client: with one device id each ends the last, and social ones end none of their own.
    [Fact]
    public async Task Many_logins_of_one_player_keep_its_session_rows_bounded_and_its_newest_session_working()
    {
        var social = new FakeSocialTokens();
        await using var server = await TestServer.StartAsync(social: social, settings: o => o with { MaxSessionsPerPlayer = 3 });
        await using var socket = await TestSocket.OpenAsync(server.Url, "/ws");
        // Every social login with the token "access" resolves to this one identity.
        social.Known["access"] = new Ludo.Server.Accounts.SocialIdentity("social-many", "Many");
        long Rows()
        {
            using var c = server.Services.Database.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM sessions";
            return (long)cmd.ExecuteScalar()!;
        }

        var device = await socket.LoginAsync("device-many");
        // With the first, 41 logins of one device leave a single row, as each replaces the one
        // before; the limit of three is not reached.
        for (int i = 0; i < 40; i++) device = await socket.LoginAsync("device-many");
        Assert.Equal(1L, Rows());
        Assert.Null(await ErrorOfAsync(socket, (string)device["authToken"]!));

        var logins = new List<string>();
        // The device's token is sent in each round, though it has ended by the time the loop is
        // over. The user id must stay the same throughout.
        for (int i = 0; i < 40; i++)
        {
            var linked = await socket.RequestAsync(new JsonObject
            {
                ["type"] = "SocialConnectRequest", ["accessToken"] = "access", ["authToken"] = (string)device["authToken"]!,
            });
            Assert.Equal((string?)device["userId"], (string?)linked["userId"]);
            logins.Add((string)linked["authToken"]!);
        }
        // One device session and 40 social ones are cut to three: logins[37] to logins[39] live,
        // while logins[36] and the device's token are refused.
        Assert.Equal(3L, Rows());
        // The newest three live on, the device's among them only while it is one of them; the oldest ended.
        foreach (string token in logins[^3..]) Assert.Null(await ErrorOfAsync(socket, token));
        Assert.Equal("NOTAUTHORIZED", await ErrorOfAsync(socket, logins[^4]));
        Assert.Equal("NOTAUTHORIZED", await ErrorOfAsync(socket, (string)device["authToken"]!));

        // The bound holds across a restart, and the device's next login works.
        await server.RestartAsync();
        await using var again = await TestSocket.OpenAsync(server.Url, "/ws");
        var last = await again.LoginAsync("device-many");
        Assert.Null(await ErrorOfAsync(again, (string)last["authToken"]!));
        // The device's login adds a session at the limit, so an older one must make way, but not
        // the newest social one.
        Assert.Null(await ErrorOfAsync(again, logins[^1]));
        Assert.Equal(3L, Rows());
    }

    [Fact]
    public async Task A_social_login_keeps_the_device_token_of_the_same_player()
    {
        var social = new FakeSocialTokens();
        await using var server = await TestServer.StartAsync(social: social);
        await using var socket = await TestSocket.OpenAsync(server.Url, "/ws");
        var device = await socket.LoginAsync("device-and-social");
        social.Known["access"] = new Ludo.Server.Accounts.SocialIdentity("social-dev", "Dev");
        var linked = await socket.RequestAsync(new JsonObject
        {
            ["type"] = "SocialConnectRequest", ["accessToken"] = "access", ["authToken"] = (string)device["authToken"]!,
        });
        Assert.Equal((string?)device["userId"], (string?)linked["userId"]);

        // Unlike a second login of the device, a social login adds a session beside the device's,
        // and both tokens work while the player is under the limit.
        Assert.Null(await ErrorOfAsync(socket, (string)device["authToken"]!));
        Assert.Null(await ErrorOfAsync(socket, (string)linked["authToken"]!));
    }
}
