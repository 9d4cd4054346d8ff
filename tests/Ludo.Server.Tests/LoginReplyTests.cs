using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

public sealed class LoginReplyTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static JsonObject Sample() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "golden", "login", "login-reply.json")))!.AsObject();

    private static Task<JsonObject> LogEvent(TestSocket socket, string token, string key, JsonObject? attributes = null) =>
        socket.RequestAsync(new JsonObject
        {
            ["type"] = "LogEventRequest", ["authToken"] = token, ["eventKey"] = key, ["attributes"] = attributes ?? new JsonObject(),
        });

    [Fact]
    public async Task The_real_login_reply_has_every_key_and_value_kind_of_the_shared_sample()
    {
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
        var reply = await socket.LoginAsync("device-shape");
        reply.Remove("type");

        var problems = new List<string>();
        CompareShape(Sample(), reply, "", problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_shape_check_catches_a_wrongly_cased_key_and_a_wrong_kind()
    {
        var sample = Sample();
        var bad = Sample();
        var player = bad["scriptData"]!["PlayerData"]![0]!.AsObject();
        player["country"] = player["Country"]!.DeepClone();
        player.Remove("Country");
        player["coins"] = "500";
        var problems = new List<string>();
        CompareShape(sample, bad, "", problems);
        Assert.Contains(problems, p => p.Contains("scriptData.PlayerData[0].Country") && p.Contains("missing"));
        Assert.Contains(problems, p => p.Contains("scriptData.PlayerData[0].country") && p.Contains("not in the sample"));
        Assert.Contains(problems, p => p.Contains("scriptData.PlayerData[0].coins") && p.Contains("String"));
    }

    [Fact]
    public async Task The_reply_carries_the_stored_wallet_records_and_goods_of_the_player()
    {
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
        var first = await socket.LoginAsync("device-wallet", "Ann");
        string token = (string)first["authToken"]!;
        var sd = first["scriptData"]!;
        var pd = sd["PlayerData"]![0]!;
        Assert.True((bool)first["newPlayer"]!);
        Assert.Equal((string?)first["userId"], (string?)pd["playerGSID"]);
        Assert.Equal(0, (int)pd["coins"]!);
        Assert.Equal(1, (int)pd["level"]!);
        Assert.Equal(0, (int)pd["levelXPMin"]!);
        Assert.Equal(500, (int)pd["levelXPMax"]!);
        Assert.Equal("Global", (string?)pd["Country"]);
        Assert.Equal("guest_image", (string?)pd["profileImageId"]);
        Assert.Equal(0, (int)sd["tutorialProgressCount"]!);
        Assert.Equal(1, (int)sd["totalDaysPlayed"]!);
        Assert.Equal(["dice_classic"], sd["ownedDices"]!.AsArray().Select(n => (string)n!));
        Assert.Equal(["emoji_basic"], sd["ownedEmojiPacks"]!.AsArray().Select(n => (string)n!));
        Assert.Equal(["text_basic"], sd["ownedTextPacks"]!.AsArray().Select(n => (string)n!));
        // The streak window closes at the end of the server's day.
        var now = _server.Clock.GetUtcNow();
        Assert.Equal((long)(now.UtcDateTime.Date.AddDays(1) - now.UtcDateTime).TotalMilliseconds,
            (long)sd["dailyStreakRewards"]!["remainingTimeToUnlock"]!);
        // The ad settings: interstitials paced by the starting data, and the paying flag agreeing with the weight.
        var interstitials = sd["interstitialAdsConfig"]!;
        Assert.Equal(0, (int)pd["iapWeightage"]!);
        Assert.False((bool)interstitials["isPayingUser"]!);
        Assert.True((bool)interstitials["isActive"]!);
        Assert.All(new[] { "launchDelay", "delayBetweenTwoAds", "delayAfterRewarded" }, k => Assert.True((double)interstitials[k]! > 0, k));
        Assert.True((bool)sd["isInGameStaticAdRewardAvailable"]!["isEnable"]!);
        Assert.True((int)sd["missingResourcesWatchAd"]!["coinsToGive"]! > 0);
        // Undos are charged in what the reply tells the game they cost.
        Assert.Equal((bool)sd["isUndoTicketActive"]!, _server.Services.Matches.UndoInTickets);
        // Every owned pack and dice is a product of the catalogue.
        var products = sd["iAPProducts"]!.AsArray().Select(p => (string)p!["productId"]!).ToHashSet();
        Assert.Subset(products, sd["ownedDices"]!.AsArray().Concat(sd["ownedTextPacks"]!.AsArray()).Select(n => (string)n!).ToHashSet());

        // The tutorial's reward is paid on the server; the next login carries it, and a second login
        // the same day does not count another day.
        Assert.Null((await LogEvent(socket, token, "OnTutorialComplete", new JsonObject { ["progressCount"] = 2 }))["error"]);
        var second = await socket.LoginAsync("device-wallet");
        var pd2 = second["scriptData"]!["PlayerData"]![0]!;
        Assert.False((bool)second["newPlayer"]!);
        Assert.Equal(500, (int)pd2["coins"]!);
        Assert.Equal(5, (int)pd2["gems"]!);
        Assert.Equal(2, (int)second["scriptData"]!["tutorialProgressCount"]!);
        Assert.Equal(1, (int)second["scriptData"]!["totalDaysPlayed"]!);

        _server.Clock.Advance(TimeSpan.FromDays(1));
        await _server.RestartAsync();
        await using var later = await TestSocket.OpenAsync(_server.Url, "/ws");
        var third = await later.LoginAsync("device-wallet");
        Assert.Equal(2, (int)third["scriptData"]!["totalDaysPlayed"]!);
        Assert.Equal(500, (int)third["scriptData"]!["PlayerData"]![0]!["coins"]!);
    }

    // A day played is a day of the server's clock (UTC): logins the same day count once, whatever the hours between them.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(23, 1)]
    [InlineData(24, 2)]
    public async Task A_day_played_is_counted_once_a_day_of_the_servers_clock(int hoursLater, int days)
    {
        await using var server = await TestServer.StartAsync(clock: new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 0, 30, 0, TimeSpan.Zero)));
        await using var socket = await TestSocket.OpenAsync(server.Url, "/ws");
        Assert.Equal(1, (int)(await socket.LoginAsync("device-days"))["scriptData"]!["totalDaysPlayed"]!);
        server.Clock.Advance(TimeSpan.FromHours(hoursLater));
        Assert.Equal(days, (int)(await socket.LoginAsync("device-days"))["scriptData"]!["totalDaysPlayed"]!);
    }

    [Theory]
    [InlineData(0, 1, 0, 500, 0)]
    [InlineData(250, 1, 0, 500, 50)]
    [InlineData(500, 2, 500, 1500, 0)]
    [InlineData(1499, 2, 500, 1500, 99)]
    [InlineData(1500, 3, 1500, 3000, 0)]
    [InlineData(-5, 1, 0, 500, 0)]
    [InlineData(300_000_000, Levels.MaxLevel, 249_750_000, 250_250_000, 100)]
    public void Levels_grow_by_500_points_each(long xp, int level, long min, long max, int progress) =>
        Assert.Equal(new Levels.Range(level, min, max, progress), Levels.Of(xp));

    [Fact]
    public async Task The_social_picture_is_stored_checked_read_back_and_sent_with_the_next_login()
    {
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
        string token = (string)(await socket.LoginAsync("device-picture"))["authToken"]!;
        string picture = Convert.ToBase64String(Png(128, 128));

        Assert.Null((await LogEvent(socket, token, "SetFBImage", new JsonObject { ["FB_IMG"] = picture }))["error"]);
        Assert.Equal(picture, (string?)(await LogEvent(socket, token, "GetFBImage"))["scriptData"]!["FB_IMG"]);
        Assert.Equal(picture, (string?)(await socket.LoginAsync("device-picture"))["scriptData"]!["PlayerData"]![0]!["profileImageData"]);
        token = (string)(await socket.LoginAsync("device-picture"))["authToken"]!;

        // What other players would decode is refused unless it is a small PNG; the stored one stays.
        foreach (string bad in new[] { "not base64!", Convert.ToBase64String("GIF89a-and-more-bytes-here"u8.ToArray()),
                     Convert.ToBase64String(Png(4096, 4096)), Convert.ToBase64String(Png(0, 10)) })
            Assert.Equal("INVALID", (string?)(await LogEvent(socket, token, "SetFBImage", new JsonObject { ["FB_IMG"] = bad }))["error"]!["FB_IMG"]);
        Assert.Equal(picture, (string?)(await LogEvent(socket, token, "GetFBImage"))["scriptData"]!["FB_IMG"]);

        // A logout clears it with empty text.
        Assert.Null((await LogEvent(socket, token, "SetFBImage", new JsonObject { ["FB_IMG"] = "" }))["error"]);
        Assert.Equal("", (string?)(await LogEvent(socket, token, "GetFBImage"))["scriptData"]!["FB_IMG"]);
    }

    [Theory]
    [InlineData("""{"deviceOs":"ANDROID"}""", null)]
    [InlineData("""{"deviceOs":"OS_AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA"}""", null)]
    [InlineData("""{"deviceOs":"OS_AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA"}""", "INVALID")]
    [InlineData("""{"deviceOs":""}""", "INVALID")]
    [InlineData("""{"deviceOs":"LINUX_DESKTOP"}""", null)]
    [InlineData("""{"deviceOs":"../../etc"}""", "INVALID")]
    [InlineData("""{"os":"ANDROID"}""", "INVALID")]
    [InlineData("""not json""", "INVALID")]
    [InlineData("""{"deviceOs":7}""", "INVALID")]
    public async Task Set_player_data_keeps_the_device_os_and_refuses_anything_else(string data, string? error)
    {
        await using var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
        var login = await socket.LoginAsync("device-os");
        var reply = await LogEvent(socket, (string)login["authToken"]!, "SetPlayerData", new JsonObject { ["data"] = data });
        Assert.Equal(error, (string?)reply["error"]?["data"]);
        string expected = error is null ? JsonNode.Parse(data)!["deviceOs"]!.GetValue<string>() : "";
        Assert.Equal(expected, _server.Services.Profiles.Get((string)login["userId"]!).DeviceOs);
    }

    /// <summary>A PNG signature and header chunk claiming the size (the server reads no further before storing it).</summary>
    private static byte[] Png(int width, int height)
    {
        var bytes = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        bytes.AddRange("IHDR"u8.ToArray());
        bytes.AddRange(BitConverter.GetBytes(width).Reverse());
        bytes.AddRange(BitConverter.GetBytes(height).Reverse());
        bytes.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        return bytes.ToArray();
    }

    /// <summary>
    /// Every key of the sample, spelt and cased exactly, with a value of the same kind (true and false
    /// count as one kind); no key the sample lacks. Lists are compared entry by entry with the sample's first entry.
    /// </summary>
    private static void CompareShape(JsonNode? sample, JsonNode? actual, string path, List<string> problems)
    {
        string sampleKind = Kind(sample), actualKind = Kind(actual);
        if (sampleKind != actualKind)
        {
            problems.Add($"{path}: {actualKind} where the sample has {sampleKind}");
            return;
        }
        switch (sample)
        {
            case JsonObject so:
                var ao = actual!.AsObject();
                foreach (var (key, value) in so)
                {
                    if (ao.TryGetPropertyValue(key, out var av)) CompareShape(value, av, Join(path, key), problems);
                    else problems.Add($"{Join(path, key)}: missing");
                }
                foreach (var (key, _) in ao)
                    if (!so.ContainsKey(key)) problems.Add($"{Join(path, key)}: not in the sample");
                break;
            case JsonArray sa when sa.Count > 0:
                var aa = actual!.AsArray();
                for (int i = 0; i < aa.Count; i++) CompareShape(sa[0], aa[i], $"{path}[{i}]", problems);
                break;
        }
    }

    private static string Join(string path, string key) => path.Length == 0 ? key : path + "." + key;

    private static string Kind(JsonNode? node) => node?.GetValueKind() switch
    {
        null or JsonValueKind.Null => "Null",
        JsonValueKind.True or JsonValueKind.False => "Boolean",
        var k => k.ToString()!,
    };
}
