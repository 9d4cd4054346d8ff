using System.Text.Json.Nodes;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public sealed class MissingResourceAdTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(settings: o => o with { MissingResourceAdsPerDay = 2 });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static Task<JsonObject> Watched(TestSocket socket, string token) =>
        socket.RequestAsync(new JsonObject
        {
            ["type"] = "LogEventRequest",
            ["authToken"] = token,
            ["eventKey"] = "MissingResourceWatchAd",
            ["attributes"] = new JsonObject(),
        });

    [Fact]
    public async Task Each_video_pays_the_promised_coins_into_the_wallet_up_to_the_days_limit_and_again_the_next_day()
    {
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
        var login = await socket.LoginAsync("device-missing-ad");
        string token = (string)login["authToken"]!, userId = (string)login["userId"]!;
        int promised = (int)login["scriptData"]!["missingResourcesWatchAd"]!["coinsToGive"]!;
        Assert.True(promised > 0);

        var first = await Watched(socket, token);
        Assert.True((bool)first["scriptData"]!["result"]!["isSuccess"]!);
        Assert.Equal(promised, (int)first["scriptData"]!["result"]!["currentCoinsCount"]!);
        var second = await Watched(socket, token);
        Assert.Equal(2 * promised, (int)second["scriptData"]!["result"]!["currentCoinsCount"]!);

        // Past the limit: refused, the balance answered as it stands, a moment later on the same day too.
        _server.Clock.Advance(TimeSpan.FromMilliseconds(1));
        var third = await Watched(socket, token);
        Assert.False((bool)third["scriptData"]!["result"]!["isSuccess"]!);
        Assert.Equal(2 * promised, (int)third["scriptData"]!["result"]!["currentCoinsCount"]!);
        Assert.Equal(2 * promised, _server.Services.Wallets.Get(userId).coins);

        _server.Clock.Advance(TimeSpan.FromDays(1));
        var nextDay = await Watched(socket, token);
        Assert.True((bool)nextDay["scriptData"]!["result"]!["isSuccess"]!);
        Assert.Equal(3 * promised, _server.Services.Wallets.Get(userId).coins);
    }

    [Fact]
    public async Task Requests_arriving_together_never_pay_past_the_limit()
    {
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
        var login = await socket.LoginAsync("device-missing-ad-burst");
        string token = (string)login["authToken"]!;
        int promised = (int)login["scriptData"]!["missingResourcesWatchAd"]!["coinsToGive"]!;
        var replies = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Watched(socket, token)));
        Assert.Equal(2, replies.Count(r => (bool)r["scriptData"]!["result"]!["isSuccess"]!));
        Assert.Equal(2 * promised, _server.Services.Wallets.Get((string)login["userId"]!).coins);
    }
}
