/*
 * Plays the spin wheel as a client would, with JSON requests over a WebSocket, and checks each
 * reply against the wallet on the server. xUnit builds a new instance for each test case, so
 * InitializeAsync gives each one a fresh server with no spins taken. Requests go through Spin or
 * LogEvent, and Result takes the wheel's part out of the reply. Chance and time are both under
 * control: the prize is whatever _segment holds, and hours pass only when a test advances the
 * server's clock.
 */
using System.Text.Json.Nodes;
using Ludo.Server.Economy;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public sealed class SpinWheelTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit runs before the test body, so tests never see it as
    /// null.
    /// </summary>
    private TestServer _server = null!;
    /// <summary>
    /// The picker reads this field anew at each spin, so a test can change the next prize on a
    /// running server.
    /// </summary>
    private int _segment = 4; // the free table's segment 4 is 500 coins, the ad table's 800 coins

    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(settings: o => o with { SpinPicker = _ => _segment });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Returns the whole reply, so callers can look at the top-level error as well as at
    /// scriptData.
    /// </summary>
    private static Task<JsonObject> LogEvent(TestSocket socket, string token, string key, JsonObject attributes) =>
        socket.RequestAsync(new JsonObject
        {
            ["type"] = "LogEventRequest", ["authToken"] = token, ["eventKey"] = key, ["attributes"] = attributes,
        });

    /// <summary>
    /// Type 1 asks for the free spin and 2 for the one earned by a video. With null the spinType
    /// attribute is left out altogether, not sent as a JSON null.
    /// </summary>
    private static Task<JsonObject> Spin(TestSocket socket, string token, JsonNode? type) =>
        LogEvent(socket, token, "GetSpinNumber_new", type is null ? new JsonObject() : new JsonObject { ["spinType"] = type });

    /// <summary>
    /// Only for replies that carry a spin result. A refused spin is such a reply, with isSuccess
    /// false, while a malformed request gets a top-level error and is read without this helper.
    /// </summary>
    private static JsonNode Result(JsonObject reply) => reply["scriptData"]!["SpinNumberResult"]!;

    [Fact]
    public async Task The_free_spin_pays_once_per_period_and_the_login_tells_when_the_next_is_due()
    {
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
        var login = await socket.LoginAsync("device-spin-free");
        string token = (string)login["authToken"]!, id = (string)login["userId"]!;
        // A device that has never spun has nothing to wait for, so its first free spin is due at
        // once.
        Assert.Equal(0, (long)login["scriptData"]!["freeDailySpin"]!["timeToFreeSpinInMS"]!);
        Assert.Equal(12, login["scriptData"]!["dailySpin"]![0]!["FreeSpinRewardValue"]!.AsArray().Count);

        var first = Result(await Spin(socket, token, 1));
        Assert.True((bool)first["isSuccess"]!);
        Assert.Equal(4, (int)first["num"]!);
        // 24 * 3,600,000 ms, the whole period, because the fake clock has not moved since the
        // spin.
        Assert.Equal(86_400_000, (long)first["nextSpinTimeInMS"]!);
        Assert.Equal(500, _server.Services.Wallets.Get(id).coins);

        // Resent requests (a lost reply, a second device) are refused and pay nothing.
        var again = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Spin(socket, token, 1)));
        Assert.All(again, r => Assert.False((bool)Result(r)["isSuccess"]!));
        Assert.All(again, r => Assert.Equal("FREE_SPIN_NOT_DUE", (string)Result(r)["errorMsg"]!));
        Assert.All(again, r => Assert.Equal(86_400_000, (long)Result(r)["nextSpinTimeInMS"]!)); // the wheel's countdown
        Assert.Equal(500, _server.Services.Wallets.Get(id).coins);

        // 23 of the 24 hours have passed, so the login must report one hour, 3,600,000 ms. The new
        // login also gives the token used for the next spin.
        _server.Clock.Advance(TimeSpan.FromHours(23));
        var relogin = await socket.LoginAsync("device-spin-free");
        Assert.Equal(3_600_000, (long)relogin["scriptData"]!["freeDailySpin"]!["timeToFreeSpinInMS"]!);
        Assert.Equal(500, (long)relogin["scriptData"]!["PlayerData"]![0]!["coins"]!);

        // Brings the total to exactly 24 hours, so the spin must be due at the very end of the
        // period and not only after it.
        _server.Clock.Advance(TimeSpan.FromHours(1));
        _segment = 1; // 1 gem
        Assert.True((bool)Result(await Spin(socket, (string)relogin["authToken"]!, 1))["isSuccess"]!);
        Assert.Equal(1, _server.Services.Wallets.Get(id).gems);
    }

    // Each kind of prize on the free wheel goes to its own balance: coins, gems, XP or undo tickets.
    [Theory]
    [InlineData(0, 100, 0, 0, 0)]
    [InlineData(1, 0, 1, 0, 0)]
    [InlineData(3, 0, 0, 0, 50)]
    [InlineData(5, 0, 0, 1, 0)]
    public async Task Each_kind_of_prize_is_paid_into_its_own_balance(int segment, long coins, long gems, long tickets, long xp)
    {
        // Set after the server has started but before the spin, which is when the picker reads it.
        _segment = segment;
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
        var login = await socket.LoginAsync("device-spin-kind-" + segment);
        string id = (string)login["userId"]!;
        var before = _server.Services.Wallets.Get(id);
        var spin = Result(await Spin(socket, (string)login["authToken"]!, 1));
        Assert.True((bool)spin["isSuccess"]!);
        Assert.Equal(segment, (int)spin["num"]!);
        // Compares the whole wallet, not just the balance that was paid. For segment 3 that means
        // 50 more xp with coins, gems and tickets unchanged, so a prize paid twice or into the
        // wrong balance fails.
        Assert.Equal(before with { coins = before.coins + coins, gems = before.gems + gems, tickets = before.tickets + tickets, xp = before.xp + xp },
            _server.Services.Wallets.Get(id));
    }

    [Fact]
    public async Task The_ad_spin_pays_once_per_watched_video_and_leaves_the_free_spin_time_alone()
    {
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
        var login = await socket.LoginAsync("device-spin-ad");
        string token = (string)login["authToken"]!, id = (string)login["userId"]!;
        // Takes the free spin first, so that a period is running and the ad spins can be shown not
        // to move it.
        Assert.True((bool)Result(await Spin(socket, token, 1))["isSuccess"]!);
        Assert.Equal(500, _server.Services.Wallets.Get(id).coins);

        // Refused for want of a video, yet the reply still gives the time to the next free spin.
        var unearned = Result(await Spin(socket, token, 2));
        Assert.False((bool)unearned["isSuccess"]!);
        Assert.Equal("NO_AD_WATCHED", (string)unearned["errorMsg"]!);
        Assert.Equal(86_400_000, (long)unearned["nextSpinTimeInMS"]!);

        // Two reports of the same video earn one spin.
        for (int i = 0; i < 2; i++)
            Assert.Null((await LogEvent(socket, token, "adWatched", new JsonObject { ["location"] = "SpinWheel" }))["error"]);
        // Two hours into the period 22 remain, and the ad spin below must report those 22 and not
        // start a new 24.
        _server.Clock.Advance(TimeSpan.FromHours(2));
        var ad = Result(await Spin(socket, token, 2));
        Assert.True((bool)ad["isSuccess"]!);
        Assert.Equal(22 * 3_600_000L, (long)ad["nextSpinTimeInMS"]!);
        // 500 from the free spin and 800 from the ad table.
        Assert.Equal(1300, _server.Services.Wallets.Get(id).coins);
        // The second report of the video left nothing over, so this spin is refused and the
        // balance stays at 1300.
        Assert.False((bool)Result(await Spin(socket, token, 2))["isSuccess"]!);
        Assert.Equal(1300, _server.Services.Wallets.Get(id).coins);

        // A video watched elsewhere earns no spin of the wheel.
        await LogEvent(socket, token, "adWatched", new JsonObject { ["location"] = "FreeRewards_Menu" });
        Assert.False((bool)Result(await Spin(socket, token, 2))["isSuccess"]!);

        // A spin earned by a video and not yet taken stays owed across the next free spin.
        _server.Clock.Advance(TimeSpan.FromHours(22));
        // 2 + 22 hours have passed, so the free spin is due again just as a video spin is earned.
        // Both must pay, whichever is taken first: 1300 + 500 + 800 = 2600.
        await LogEvent(socket, token, "adWatched", new JsonObject { ["location"] = "SpinWheel" });
        Assert.True((bool)Result(await Spin(socket, token, 1))["isSuccess"]!);
        Assert.True((bool)Result(await Spin(socket, token, 2))["isSuccess"]!);
        Assert.Equal(2600, _server.Services.Wallets.Get(id).coins);
    }

    // The period and the day's cap are the configured ones, not the defaults: the login, the replies and the refusals follow them.
    [Fact]
    public async Task The_free_spin_period_and_the_ad_spin_cap_are_the_configured_ones()
    {
        // Settings are given at the start, so this test runs a server of its own beside the shared
        // one and must use server, not _server, throughout.
        await using var server = await TestServer.StartAsync(settings: o => o with
        {
            SpinPicker = _ => 4, FreeSpinPeriod = TimeSpan.FromHours(6), AdSpinsPerDay = 2,
        });
        await using var socket = await TestSocket.OpenAsync(server.Url, "/ws");
        var login = await socket.LoginAsync("device-spin-configured");
        string token = (string)login["authToken"]!;
        Assert.Equal(2, (int)login["scriptData"]!["freeDailySpin"]!["adSpinsLeft"]!);
        Assert.Equal(6 * 3_600_000L, (long)Result(await Spin(socket, token, 1))["nextSpinTimeInMS"]!);
        var ads = new List<JsonNode>();
        // Each round reports its own video, so the third refusal can only come from the cap of two
        // and not from a missing video.
        for (int i = 0; i < 3; i++)
        {
            await LogEvent(socket, token, "adWatched", new JsonObject { ["location"] = "SpinWheel" });
            ads.Add(Result(await Spin(socket, token, 2)));
        }
        Assert.Equal([true, true, false], ads.Select(r => (bool)r["isSuccess"]!));
        Assert.Equal(SpinStore.DailyLimitReason, (string)ads[2]["errorMsg"]!);
        // Six hours reach the configured period; under a 24-hour one the spin would be refused
        // here.
        server.Clock.Advance(TimeSpan.FromHours(6));
        Assert.True((bool)Result(await Spin(socket, (string)(await socket.LoginAsync("device-spin-configured"))["authToken"]!, 1))["isSuccess"]!);
    }

    /// <summary>
    /// Covers no type at all, a number on either side of 1 and 2, and the right digit sent as text,
    /// which is not taken for a number.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData("1")]
    public async Task A_missing_or_bad_spin_type_gets_an_error_and_uses_up_nothing(object? type)
    {
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
        var login = await socket.LoginAsync("device-spin-bad-" + (type ?? "none"));
        string token = (string)login["authToken"]!;
        // InlineData hands over a plain object, so its kind is turned into a JSON number, a JSON
        // string or, for null, no node.
        JsonNode? node = type switch { int i => i, string s => s, _ => null };
        Assert.NotNull((await Spin(socket, token, node))["error"]);
        // The free spin still pays, so the bad request did not count as taking it.
        Assert.True((bool)Result(await Spin(socket, token, 1))["isSuccess"]!);
    }

    [Fact]
    public async Task Ad_spins_stop_at_the_days_cap_one_per_report_and_a_new_server_day_opens_them_again()
    {
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
        var login = await socket.LoginAsync("device-spin-cap");
        string token = (string)login["authToken"]!, id = (string)login["userId"]!;
        // Reads the default cap from the options, since the shared server does not set one. The
        // sums below then follow the default if it changes.
        int cap = new LudoServerOptions { DataDir = "", ContentDir = "" }.AdSpinsPerDay;
        Task<JsonObject> Watched() => LogEvent(socket, token, "adWatched", new JsonObject { ["location"] = "SpinWheel" });
        long start = _server.Services.Wallets.Get(id).coins;
        Assert.Equal(cap, (int)login["scriptData"]!["freeDailySpin"]!["adSpinsLeft"]!);

        // A loop of reports and spins, as the farm did: each report earns one spin, up to the day's cap.
        var results = new List<JsonNode>();
        // Each round sends two reports and two spins, so it adds two results and can pay at most
        // once. The three rounds past the cap are therefore the last six results, from index 2 *
        // cap on.
        for (int i = 0; i < cap + 3; i++)
        {
            var report = await Watched();
            if (i < cap) Assert.True((bool)report["scriptData"]!["spinEarned"]!);
            await Watched();
            results.Add(Result(await Spin(socket, token, 2)));
            results.Add(Result(await Spin(socket, token, 2)));
        }
        // One paid spin for each of the first cap rounds, out of 2 * (cap + 3) tries.
        Assert.Equal(cap, results.Count(r => (bool)r["isSuccess"]!));
        // Only the rounds past the cap are held to this reason; a second spin in an earlier round
        // can be refused for want of a video instead.
        Assert.All(results.Skip(2 * cap), r => Assert.Equal(SpinStore.DailyLimitReason, (string)r["errorMsg"]!));
        Assert.All(results.Skip(2 * cap), r => Assert.Equal(0, (long)r["nextSpinTimeInMS"]!)); // the free spin is due
        // Each reply says how many are left, so the wheel stops offering the video once none are.
        Assert.Equal(cap - 1, (int)results[0]["adSpinsLeft"]!);
        Assert.All(results.Skip(2 * cap), r => Assert.Equal(0, (int)r["adSpinsLeft"]!));
        Assert.Equal(start + cap * 800, _server.Services.Wallets.Get(id).coins);
        Assert.False((bool)(await Watched())["scriptData"]!["spinEarned"]!);
        // Logged once for the flood, not once a request.
        Assert.InRange(_server.Log.Lines.Count(l => l.Contains("Refused ad spin for player " + id, StringComparison.Ordinal)), 1, 2);

        // The next server day (UTC) opens the cap again; a video reported on the capped day earned nothing.
        _server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal("NO_AD_WATCHED", (string)Result(await Spin(socket, token, 2))["errorMsg"]!);
        await Watched();
        Assert.True((bool)Result(await Spin(socket, token, 2))["isSuccess"]!);
        // The old day's prizes and one of the new day, at 800 coins each.
        Assert.Equal(start + (cap + 1) * 800, _server.Services.Wallets.Get(id).coins);
        // The new day's count starts from nothing, not from the old day's: its whole cap is paid, then refused again.
        for (int i = 1; i < cap; i++)
        {
            Assert.True((bool)(await Watched())["scriptData"]!["spinEarned"]!);
            var spin = Result(await Spin(socket, token, 2));
            Assert.True((bool)spin["isSuccess"]!, $"ad spin {i + 1} of the new day");
            // One spin of the day was taken before the loop, so after round i there have been i +
            // 1. Round 1 leaves cap - 2 and the last round leaves 0.
            Assert.Equal(cap - 1 - i, (int)spin["adSpinsLeft"]!);
        }
        // Reported first, so that the refusal comes from the cap and not from a missing video.
        await Watched();
        Assert.Equal(SpinStore.DailyLimitReason, (string)Result(await Spin(socket, token, 2))["errorMsg"]!);
        Assert.Equal(start + 2 * cap * 800, _server.Services.Wallets.Get(id).coins);
    }
}
