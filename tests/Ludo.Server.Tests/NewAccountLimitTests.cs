using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>How many accounts one socket, and one address, may create in a minute of the server's clock.</summary>
public sealed class NewAccountLimitTests : IAsyncLifetime
{
    private readonly FakeSocialTokens _social = new();
    private TestServer _server = null!;
    private readonly List<TestSocket> _sockets = [];
    private int _devices;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(social: _social);

    public async Task DisposeAsync()
    {
        foreach (var s in _sockets) await s.DisposeAsync();
        await _server.DisposeAsync();
    }

    private async Task<TestSocket> OpenAsync()
    {
        var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
        _sockets.Add(socket);
        return socket;
    }

    private Task<JsonObject> NewDeviceAsync(TestSocket socket) => socket.RequestAsync(new JsonObject
    {
        ["type"] = "DeviceAuthenticationRequest", ["deviceId"] = "limit-device-" + Interlocked.Increment(ref _devices),
    });

    private static void AssertRefused(JsonObject reply)
    {
        Assert.Equal("TOO_MANY_NEW_ACCOUNTS", (string?)reply["error"]?["authentication"]);
        Assert.Null(reply["authToken"]);
    }

    [Fact]
    public async Task One_socket_creates_only_so_many_accounts_a_minute_and_players_it_knows_still_log_in()
    {
        int limit = _server.Services.Options.NewAccountsPerConnectionPerMinute;
        var socket = await OpenAsync();
        string known = "";
        for (int i = 0; i < limit; i++)
        {
            var created = await NewDeviceAsync(socket);
            Assert.True((bool)created["newPlayer"]!);
            known = "limit-device-" + _devices;
        }

        AssertRefused(await NewDeviceAsync(socket));
        _social.Known["fresh"] = new SocialIdentity("social-fresh", "Fresh");
        AssertRefused(await socket.RequestAsync(new JsonObject { ["type"] = "SocialConnectRequest", ["accessToken"] = "fresh" }));
        int players = CountPlayers();

        // A device that has its player already is not a new account.
        Assert.False((bool)(await socket.LoginAsync(known))["newPlayer"]!);
        // Another socket has its own allowance.
        Assert.True((bool)(await NewDeviceAsync(await OpenAsync()))["newPlayer"]!);

        _server.Clock.Advance(TimeSpan.FromSeconds(59));
        AssertRefused(await NewDeviceAsync(socket));
        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True((bool)(await NewDeviceAsync(socket))["newPlayer"]!);
        Assert.Equal(players + 2, CountPlayers());
    }

    [Fact]
    public async Task All_the_sockets_of_one_address_share_a_limit_a_minute()
    {
        int perSocket = _server.Services.Options.NewAccountsPerConnectionPerMinute;
        int limit = _server.Services.Options.NewAccountsPerAddressPerMinute;
        TestSocket socket = await OpenAsync();
        for (int i = 0; i < limit; i++)
        {
            if (i > 0 && i % perSocket == 0) socket = await OpenAsync();
            Assert.True((bool)(await NewDeviceAsync(socket))["newPlayer"]!);
        }

        // A new socket from the same address is refused too, while logins of known players go on.
        var late = await OpenAsync();
        AssertRefused(await NewDeviceAsync(late));
        Assert.False((bool)(await late.LoginAsync("limit-device-1"))["newPlayer"]!);
        Assert.Equal(limit, CountPlayers());

        _server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True((bool)(await NewDeviceAsync(late))["newPlayer"]!);
    }

    // Clients of one host share a limit, and only they: an IPv4 client seen on a dual-stack socket is its IPv4 address,
    // and an IPv6 host is its /64, whichever address of it the client takes.
    [Theory]
    [InlineData(null, "")]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::ffff:10.1.2.3", "10.1.2.3")]
    [InlineData("::ffff:10.1.2.4", "10.1.2.4")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    public void An_address_is_counted_as_its_host(string? address, string key) =>
        Assert.Equal(key, NewAccountLimits.AddressKey(address is null ? null : System.Net.IPAddress.Parse(address)));

    private int CountPlayers()
    {
        using var db = _server.Services.Database.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM players";
        return Convert.ToInt32(cmd.ExecuteScalar());
    }
}
