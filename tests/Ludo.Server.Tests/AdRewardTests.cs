/*
 * Plays the rewards for watched videos through a running test server: clients log in over a
 * socket, report videos as events, and the replies are compared with the wallets read straight
 * from the server's services. Expected amounts come mostly from the login reply or the match's
 * record, so the tests follow the configured rewards. Days, locks and pacing pass by advancing the
 * server's clock. The store, free and streak offers need just a login; the cards and the match
 * deal also need a match, which is found through the search, opened directly, or represented by
 * its settlement alone.
 */
using System.Text.Json.Nodes;
using Ludo.Protocol;
using Ludo.Server.Economy;
using Ludo.Server.Match;
using Ludo.Server.RealTime;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>
/// xUnit makes a new instance for each test case and awaits InitializeAsync before it and
/// DisposeAsync after it, so a theory's rows do not run on one another's server.
/// </summary>
public sealed class AdRewardTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit does before the test body; the constructor
    /// must not use it.
    /// </summary>
    private TestServer _server = null!;

    /// <summary>
    /// The free reward test steps through this two-hour lock in two advances of one hour and
    /// expects one hour left in between, so a change here must be made there too.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(settings: o => o with { FreeAdsLockTime = TimeSpan.FromHours(2), StartingCoins = 1_000_000 });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Sends one event and waits for its reply. A refused video is an ordinary reply with isSuccess
    /// false, so refusals come back to the caller as well. The empty attributes are made anew per
    /// call because a JsonNode can have just one parent.
    /// </summary>
    private static async Task<JsonObject> Watched(TestSocket socket, string token, string eventKey, JsonObject? attributes = null)
    {
        var reply = await socket.RequestAsync(new JsonObject
        {
            ["type"] = "LogEventRequest",
            ["authToken"] = token,
            ["eventKey"] = eventKey,
            ["attributes"] = attributes ?? new JsonObject(),
        });
        return reply;
    }

    /// <summary>
    /// The "!" marks do nothing at run time: a reply without scriptData or result throws here, so
    /// an error reply stops the test instead of passing for a refusal. The card test reads "error"
    /// itself for that reason.
    /// </summary>
    private static JsonObject Result(JsonObject reply) => reply["scriptData"]!["result"]!.AsObject();

    private static bool Success(JsonObject reply) => (bool)Result(reply)["isSuccess"]!;

    /// <summary>
    /// Opens a socket and logs in on it. The caller owns the socket and has to dispose it; the
    /// script is the login reply's view of the offers at that moment and does not follow later
    /// videos.
    /// </summary>
    private async Task<(TestSocket socket, string token, string userId, JsonObject script)> LogIn(string device)
    {
        var socket = await TestSocket.OpenAsync(_server.Url, "/ws");
        var login = await socket.LoginAsync(device);
        return (socket, (string)login["authToken"]!, (string)login["userId"]!, login["scriptData"]!.AsObject());
    }

    // A new login on the same socket (the old session may have run out while the clock moved on).
    private static async Task<(JsonObject script, string token)> Relogin(TestSocket socket, string device)
    {
        var login = await socket.LoginAsync(device);
        // The caller puts this token in place of its old one before it sends further events.
        return (login["scriptData"]!.AsObject(), (string)login["authToken"]!);
    }

    [Fact]
    public async Task Store_videos_pay_each_entry_once_a_day_and_the_login_reply_shows_what_is_left()
    {
        var (socket, token, userId, script) = await LogIn("device-store-ad");
        await using var _ = socket;
        Assert.True((bool)script["freeStoreAds"]!["isUnlocked"]!);
        Assert.Equal(0, (int)script["freeStoreAds"]!["currentAdIndex"]!);
        Assert.Equal(0, (long)script["freeStoreAds"]!["remainingTimeToUnlock"]!);
        // The day's amounts in the order they are paid: entry i belongs to video i, so the list
        // must be at least adsCount long for the loop below.
        var rewards = script["freeStoreAds"]!["rewards"]!.AsArray().Select(r => (int)r!["gems"]!).ToList();
        int count = (int)script["freeStoreAds"]!["adsCount"]!;
        long gems = _server.Services.Wallets.Get(userId).gems;

        for (int i = 0; i < count; i++)
        {
            var reply = await Watched(socket, token, "OnStoreAdWatched");
            Assert.True(Success(reply));
            Assert.Equal(rewards[i], (int)Result(reply)["currentReward"]!["gems"]!);
            gems += rewards[i];
            Assert.Equal(gems, _server.Services.Wallets.Get(userId).gems);
            // The index names the next video, counted from 0, so after video i it is i + 1, and
            // after the last one it equals the count.
            Assert.Equal(i + 1, (int)Result(reply)["freeStoreAds"]!["currentAdIndex"]!);
        }

        // Past the day's videos: refused, however often it comes, and the wallet untouched.
        for (int i = 0; i < 3; i++)
        {
            var refused = await Watched(socket, token, "OnStoreAdWatched");
            Assert.False(Success(refused));
            Assert.False((bool)Result(refused)["freeStoreAds"]!["isUnlocked"]!);
        }
        Assert.Equal(gems, _server.Services.Wallets.Get(userId).gems);
        (var again, token) = await Relogin(socket, "device-store-ad");
        Assert.False((bool)again["freeStoreAds"]!["isUnlocked"]!);
        // Closed until the server's next midnight (UTC), which the store's button counts down to.
        long sinceMidnight = _server.Clock.GetUtcNow().ToUnixTimeMilliseconds() % 86_400_000;
        // Unix time has 86,400,000 ms to the day and starts at a UTC midnight, so the remainder is
        // the time since the last one. At 18:00 UTC that is 64,800,000, which leaves 21,600,000.
        // The exact comparison needs the clock to stand still since the login.
        Assert.Equal(86_400_000 - sinceMidnight, (long)again["freeStoreAds"]!["remainingTimeToUnlock"]!);
        Assert.Equal(gems, (long)(int)again["PlayerData"]![0]!["gems"]!);

        // Exactly 24 hours cross one UTC midnight whatever time the test started at, so the store
        // must be open again.
        _server.Clock.Advance(TimeSpan.FromDays(1));
        (var reopened, token) = await Relogin(socket, "device-store-ad");
        Assert.True((bool)reopened["freeStoreAds"]!["isUnlocked"]!);
        Assert.True(Success(await Watched(socket, token, "OnStoreAdWatched")));
        // The reopened store pays entry 0 again: the new day starts the list over and does not go
        // on from where it stopped.
        Assert.Equal(gems + rewards[0], _server.Services.Wallets.Get(userId).gems);
    }

    [Fact]
    public async Task The_free_reward_pays_its_run_then_locks_until_its_time_and_the_login_reply_counts_down()
    {
        var (socket, token, userId, script) = await LogIn("device-free-ad");
        await using var _ = socket;
        var offer = script["freeAdsRewards"]!.AsObject();
        int count = (int)offer["adsCount"]!;
        var gemsOf = offer["rewards"]!.AsArray().Select(r => (int)r!["gems"]!).ToList();
        var coinsOf = offer["rewards"]!.AsArray().Select(r => (int)r!["coins"]!).ToList();
        long gems = _server.Services.Wallets.Get(userId).gems;
        // With a run of one video the offer would already be locked after the first, and the login
        // part way through, which expects it open at index 1, would fail.
        Assert.True(count >= 2);
        Assert.Equal((true, 0L, 0), Offer(script));

        for (int i = 0; i < count; i++)
        {
            var reply = await Watched(socket, token, "OnFreeRewardAdWatched");
            Assert.True(Success(reply));
            gems += gemsOf[i];
            Assert.Equal((coinsOf[i], gemsOf[i]), ((int)Result(reply)["currentReward"]!["coins"]!, (int)Result(reply)["currentReward"]!["gems"]!));
            // One new login part way is enough; the token it returns serves the remaining videos
            // of the loop.
            if (i > 0) continue;
            // Part way through the run, the login reply goes on from the next video.
            (var midway, token) = await Relogin(socket, "device-free-ad");
            Assert.Equal((true, 0L, 1), Offer(midway));
        }
        // The run is used up, so this video is refused at the same clock time as the last paid
        // one. The lock therefore has its full two hours ahead of it here.
        var locked = Result(await Watched(socket, token, "OnFreeRewardAdWatched"));
        Assert.False((bool)locked["isSuccess"]!);
        Assert.False((bool)locked["freeAdsRewards"]!["isUnlocked"]!);
        Assert.Equal(gems, _server.Services.Wallets.Get(userId).gems);

        _server.Clock.Advance(TimeSpan.FromHours(1));
        (var login, token) = await Relogin(socket, "device-free-ad");
        // Half of the two-hour lock is left, 3,600,000 ms, and the index already reads 0 while the
        // offer is still closed.
        Assert.Equal((false, (long)TimeSpan.FromHours(1).TotalMilliseconds, 0), Offer(login));
        // A video refused halfway through must not start the lock anew, or the one hour added next
        // would not open the offer.
        Assert.False(Success(await Watched(socket, token, "OnFreeRewardAdWatched")));

        // At the lock's end a new run starts at its first video, with nothing left to count down.
        _server.Clock.Advance(TimeSpan.FromHours(1));
        (var open, token) = await Relogin(socket, "device-free-ad");
        Assert.Equal((true, 0L, 0), Offer(open));
        Assert.True(Success(await Watched(socket, token, "OnFreeRewardAdWatched")));
        // The new run pays its first entry, and the two refused videos have added nothing to the
        // total.
        Assert.Equal(gems + gemsOf[0], _server.Services.Wallets.Get(userId).gems);
    }

    // One player's offers are counted apart: a video of one moves no other's count, in either order.
    [Fact]
    public async Task Each_offer_of_a_player_keeps_its_own_count_whatever_the_others_took()
    {
        var (socket, token, userId, script) = await LogIn("device-three-offers");
        await using var _ = socket;
        int storeCount = (int)script["freeStoreAds"]!["adsCount"]!;
        Assert.True(storeCount >= 2);

        // The free offer's two videos are set around the store's whole run and a streak slot. A
        // count shared between offers would show as a wrong index or as a refusal before its time.
        Assert.True(Success(await Watched(socket, token, "OnFreeRewardAdWatched")));
        for (int i = 0; i < storeCount; i++) Assert.True(Success(await Watched(socket, token, "OnStoreAdWatched")), $"store video {i + 1}");
        Assert.False(Success(await Watched(socket, token, "OnStoreAdWatched")));
        var slot = Result(await Watched(socket, token, "OnDailyStreakRewardAdWatched"));
        Assert.True((bool)slot["isSuccess"]!);
        Assert.Equal((0, 1), ((int)slot["dailyStreakRewards"]!["currentDayIndex"]!, (int)slot["dailyStreakRewards"]!["currentSlotIndex"]!));
        var second = Result(await Watched(socket, token, "OnFreeRewardAdWatched"));
        Assert.True((bool)second["isSuccess"]!);
        Assert.Equal(2, (int)second["freeAdsRewards"]!["currentAdIndex"]!);

        var (login, _) = await Relogin(socket, "device-three-offers");
        // Still open at index 2, which needs a free run of at least three videos; after the last
        // one the offer would be locked and its index back at 0.
        Assert.Equal((true, 0L, 2), Offer(login));
        // The used-up store keeps its index at the count until the day ends, unlike the locked
        // free offer, whose index goes back to 0.
        Assert.Equal((false, storeCount), ((bool)login["freeStoreAds"]!["isUnlocked"]!, (int)login["freeStoreAds"]!["currentAdIndex"]!));
        Assert.Equal((0, 1), ((int)login["dailyStreakRewards"]!["currentDayIndex"]!, (int)login["dailyStreakRewards"]!["currentSlotIndex"]!));
    }

    // The login reply's free offer: whether it is open, its countdown and the video it goes on from.
    private static (bool unlocked, long countdown, int index) Offer(JsonObject script)
    {
        var offer = script["freeAdsRewards"]!;
        return ((bool)offer["isUnlocked"]!, (long)offer["timesToUnlockInMS"]!, (int)offer["currentAdIndex"]!);
    }

    [Fact]
    public async Task The_streak_pays_three_slots_and_the_grand_reward_once_a_day_then_moves_to_its_next_day()
    {
        var (socket, token, userId, script) = await LogIn("device-streak-ad");
        await using var _ = socket;
        var streak = script["dailyStreakRewards"]!.AsObject();
        Assert.Equal(0, (int)streak["currentDayIndex"]!);
        Assert.Equal(0, (int)streak["currentSlotIndex"]!);
        var day = streak["dailyRewards"]![0]!;
        var before = _server.Services.Wallets.Get(userId);

        var replies = new List<JsonObject>();
        // Sent one after another, each awaited, so the list's order is the order of the slots and
        // the checks below can go by position.
        for (int i = 0; i < 3; i++) replies.Add(Result(await Watched(socket, token, "OnDailyStreakRewardAdWatched")));
        Assert.All(replies, r => Assert.True((bool)r["isSuccess"]!));
        // The grand reward comes with the third slot's reply and not as a request of its own, so
        // three videos pay four things: three slots and the grand reward.
        Assert.Equal([false, false, true], replies.Select(r => (bool)r["isGrandReward"]!));
        Assert.Equal([1, 2, 3], replies.Select(r => (int)r["dailyStreakRewards"]!["currentSlotIndex"]!));
        // Compared as JSON text, so the order of entries and properties has to agree with the
        // login reply too.
        Assert.Equal(day["grandReward"]!.ToJsonString(), replies[2]["grandReward"]!.ToJsonString());

        // Adds up one currency over the day's slots and its grand reward. A type that does not
        // occur sums to 0, and the check then demands that this balance stayed as it was.
        long Paid(string type) =>
            day["rewardStreak"]!["slots"]!.AsArray().Concat(day["grandReward"]!.AsArray())
                .Where(e => (string)e!["type"]! == type).Sum(e => (long)(int)e!["reward"]!["value"]!);
        var after = _server.Services.Wallets.Get(userId);
        Assert.Equal(before.coins + Paid("coins"), after.coins);
        Assert.Equal(before.gems + Paid("gems"), after.gems);
        Assert.Equal(before.tickets + Paid("tickets"), after.tickets);

        var fourth = Result(await Watched(socket, token, "OnDailyStreakRewardAdWatched"));
        Assert.False((bool)fourth["isSuccess"]!);
        Assert.Equal(after, _server.Services.Wallets.Get(userId));
        // The token of this login is dropped, as no event is sent before the next login below
        // replaces it.
        var done = (await Relogin(socket, "device-streak-ad")).script["dailyStreakRewards"]!;
        Assert.Equal((3, true), ((int)done["currentSlotIndex"]!, (bool)done["isCompleteCurrentDayStreak"]!));

        // A finished day leads to the streak's next day; a missed one starts it over.
        _server.Clock.Advance(TimeSpan.FromDays(1));
        (var nextLogin, token) = await Relogin(socket, "device-streak-ad");
        var next = nextLogin["dailyStreakRewards"]!;
        // A new day shows the next day's index with its slots back at 0; the three slots of the
        // finished day do not carry over.
        Assert.Equal((1, 0), ((int)next["currentDayIndex"]!, (int)next["currentSlotIndex"]!));
        Assert.True(Success(await Watched(socket, token, "OnDailyStreakRewardAdWatched")));
        _server.Clock.Advance(TimeSpan.FromDays(2));
        // The second day had one of its three slots paid and the day after it had none, so the
        // streak is back at day 0.
        var over = (await Relogin(socket, "device-streak-ad")).script["dailyStreakRewards"]!;
        Assert.Equal((0, 0), ((int)over["currentDayIndex"]!, (int)over["currentSlotIndex"]!));
    }

    // Two finished days of the streak, then the next day, a gap of one day or a gap of several: only the next
    // day goes on to the streak's third day; after any missed day it starts over at its first. After its last
    // (third) day the streak starts over at its first too.
    [Theory]
    [InlineData(2, 1, 2)]
    [InlineData(2, 2, 0)]
    [InlineData(2, 6, 0)]
    [InlineData(3, 1, 0)]
    public async Task A_missed_day_starts_the_streak_over_at_its_first_day(int finished, int daysLater, int dayIndex)
    {
        string device = $"device-streak-gap-{finished}-{daysLater}";
        var (socket, token, userId, script) = await LogIn(device);
        await using var open = socket;
        var days = script["dailyStreakRewards"]!["dailyRewards"]!.AsArray();
        // The rows count on a streak of three days: day index 2 has to exist, and three finished
        // days have to be the whole streak.
        Assert.Equal(3, days.Count);
        for (int day = 0; day < finished; day++)
        {
            // The first day uses the token from LogIn. Later days follow an advance of a whole
            // day, so they log in again first.
            if (day > 0) (_, token) = await Relogin(socket, device);
            var start = _server.Services.Wallets.Get(userId);
            for (int slot = 0; slot < 3; slot++) Assert.True(Success(await Watched(socket, token, "OnDailyStreakRewardAdWatched")));
            // The day's slots and grand reward, each in its own balance (undo tickets among them on later days).
            var entries = days[day]!["rewardStreak"]!["slots"]!.AsArray().Concat(days[day]!["grandReward"]!.AsArray()).ToList();
            long Pays(string type) => entries.Where(e => (string)e!["type"]! == type).Sum(e => (long)(int)e!["reward"]!["value"]!);
            // The whole wallet is compared, so a balance not named in the "with", such as xp, must
            // stay unchanged.
            Assert.Equal(start with { coins = start.coins + Pays("coins"), gems = start.gems + Pays("gems"), tickets = start.tickets + Pays("tickets") },
                _server.Services.Wallets.Get(userId));
            // Moves on to the following day after each finished one, the last included, so the
            // loop ends one day after the last video.
            _server.Clock.Advance(TimeSpan.FromDays(1));
        }
        // One day has already passed in the loop, so the rest is daysLater - 1: 0 for the next
        // day, 1 for a gap of one missed day, 5 for the row with 6.
        _server.Clock.Advance(TimeSpan.FromDays(daysLater - 1));

        (script, token) = await Relogin(socket, device);
        var streak = script["dailyStreakRewards"]!;
        // Two finished days and no gap lead to index 2; three finished days wrap round to 0, the
        // same index a missed day gives.
        Assert.Equal((dayIndex, 0, false), ((int)streak["currentDayIndex"]!, (int)streak["currentSlotIndex"]!, (bool)streak["isCompleteCurrentDayStreak"]!));
        // The next video pays that day's first slot.
        var before = _server.Services.Wallets.Get(userId);
        var paid = Result(await Watched(socket, token, "OnDailyStreakRewardAdWatched"));
        Assert.Equal((dayIndex, 1), ((int)paid["dailyStreakRewards"]!["currentDayIndex"]!, (int)paid["dailyStreakRewards"]!["currentSlotIndex"]!));
        var first = days[dayIndex]!["rewardStreak"]!["slots"]![0]!;
        // The first slot must be coins for the balance check that follows, which reads nothing but
        // coins.
        Assert.Equal("coins", (string)first["type"]!);
        Assert.Equal(before.coins + (int)first["reward"]!["value"]!, _server.Services.Wallets.Get(userId).coins);
    }

    /// <summary>
    /// One row per offer. Sending the videos without waiting for replies tests that checking the
    /// limit and paying happen as one step; two requests that both saw the last free place would
    /// give one success too many.
    /// </summary>
    [Theory]
    [InlineData("OnStoreAdWatched")]
    [InlineData("OnFreeRewardAdWatched")]
    [InlineData("OnDailyStreakRewardAdWatched")]
    public async Task Requests_arriving_together_never_pay_past_the_limit(string eventKey)
    {
        var (socket, token, userId, script) = await LogIn("device-burst-" + eventKey);
        await using var _ = socket;
        // The store and free offers tell their number of videos in the login reply; a streak day
        // has three slots.
        int limit = eventKey switch
        {
            "OnStoreAdWatched" => (int)script["freeStoreAds"]!["adsCount"]!,
            "OnFreeRewardAdWatched" => (int)script["freeAdsRewards"]!["adsCount"]!,
            _ => 3,
        };
        // ToList-like enumeration by WhenAll starts the whole batch before a reply is awaited.
        // With a limit of 3, seven requests go out, and four of them must be refused.
        var replies = await Task.WhenAll(Enumerable.Range(0, limit + 4).Select(_ => Watched(socket, token, eventKey)));
        // Which of the requests win does not matter, just how many, so the replies are counted and
        // not checked by position.
        Assert.Equal(limit, replies.Count(Success));
        // The last grant's balance is the stored one: nothing was paid beside the answered grants.
        (var login, token) = await Relogin(socket, "device-burst-" + eventKey);
        var wallet = _server.Services.Wallets.Get(userId);
        Assert.Equal(wallet.gems, (long)(int)login["PlayerData"]![0]!["gems"]!);
        Assert.Equal(wallet.coins, (long)(int)login["PlayerData"]![0]!["coins"]!);
    }

    [Fact]
    public async Task Reward_cards_are_paid_only_in_the_players_running_two_seat_match_up_to_its_count_and_after_the_pacing()
    {
        await using var player = await SearchClient.LoginAsync(_server, "device-card-ad");
        var login = player.LoginReply["scriptData"]!;
        int pacing = (int)login["isInGameStaticAdRewardAvailable"]!["adPacingInSec"]!;
        Assert.Null(login["inGameStaticAdRewards"]);
        Assert.Null((await player.SearchAsync("1", 0))["error"]);
        await player.PushAsync("CustomMatchUpdated");
        // No other player searches, so the match comes once the bot fill delay has passed on the
        // server's clock. The first update is awaited before the clock moves, so that the search
        // is known to be under way.
        _server.Clock.Advance(new MatchmakingSettings().BotFillDelay);
        await player.PushAsync("CustomMatchUpdated");
        var found = await player.PushAsync("CustomMatchFound");
        string matchId = (string)found["matchId"]!;

        // More than a read: asking with a match's id is what makes its cards available. The same
        // report that fails before Cards(matchId) is paid after it.
        async Task<int> Cards(string id) =>
            (int)(await player.LogEventAsync("GetInGameStaticRewardAdDetailsNew", new JsonObject { ["matchId"] = id }))
                ["scriptData"]!["inGameStaticAdCurrentDraw"]!["Cards"]!;
        // The report carries no match id, so what it pays depends on the match the player last
        // asked about and on the clock.
        Task<JsonObject> Seen() => player.LogEventAsync("InGameStaticAdSeenNew");

        // Not yet asked about the match, or another match's id: nothing to draw.
        Assert.NotNull((await Seen())["error"]);
        Assert.Equal(0, await Cards("another-match"));
        // The running match has two cards, and the foreign id asked just before gave 0 without
        // getting in the way of this.
        Assert.Equal(2, await Cards(matchId));

        var before = _server.Services.Wallets.Get(player.Id);
        var first = await Seen();
        Assert.Null(first["error"]);
        var card = first["scriptData"]!["Reward"]!;
        Assert.Equal(("coins", 100), ((string)card["type"]!, (int)card["value"]!));
        var paid = _server.Services.Wallets.Get(player.Id);
        Assert.Equal(before with { coins = before.coins + 100 }, paid); // the card's own currency only

        // Within the pacing time the same request pays nothing, however often it comes.
        for (int i = 0; i < 3; i++) Assert.NotNull((await Seen())["error"]);
        Assert.Equal(paid, _server.Services.Wallets.Get(player.Id));
        // One card is gone for the one paid; the three refused reports have not used up the other.
        Assert.Equal(1, await Cards(matchId));

        // Exactly the pacing time is enough: the wait is over at its end, not a moment after it.
        _server.Clock.Advance(TimeSpan.FromSeconds(pacing));
        var second = await Seen();
        Assert.Equal("gems", (string)second["scriptData"]!["Reward"]!["type"]!);
        Assert.Equal(paid with { gems = paid.gems + 2 }, _server.Services.Wallets.Get(player.Id));
        Assert.Equal(0, await Cards(matchId));

        // The pacing is waited out again so that the refusal below can come only from the used-up
        // cards.
        _server.Clock.Advance(TimeSpan.FromSeconds(pacing));
        var past = _server.Services.Wallets.Get(player.Id);
        Assert.NotNull((await Seen())["error"]);
        Assert.Equal(past, _server.Services.Wallets.Get(player.Id));
    }

    [Fact]
    public async Task The_deal_of_a_match_against_a_bot_is_paid_once_from_its_game_over_record()
    {
        await using var player = await SearchClient.LoginAsync(_server, "device-deal-ad");
        Assert.Null((await player.SearchAsync("1", 0))["error"]);
        await player.PushAsync("CustomMatchUpdated");
        _server.Clock.Advance(new MatchmakingSettings().BotFillDelay);
        await player.PushAsync("CustomMatchUpdated");
        var match = await player.PushAsync("CustomMatchFound");
        await using var seat = await MatchClient.ConnectAsync($"http://{(string)match["host"]!}:{(int)match["port"]!}",
            (string)match["accessToken"]!);

        // The seat plays as the game does: roll, and take the first move offered.
        string? record = null;
        // The bound keeps a match that does not end from running the test for ever; the null check
        // after the loop then reports it. The record ends the loop once the batch it came in has
        // been gone through.
        for (int i = 0; i < 20_000 && record is null; i++)
            foreach (var (op, data) in await seat.PumpAsync(_server.Clock, TimeSpan.FromMilliseconds(500)))
            {
                if (op == OpCodes.GameOver) record = data.GetString(1);
                // Turn messages reach this seat for the other seat as well, so the peer id has to
                // match before anything is sent.
                if (op != OpCodes.Turn || data.GetInt(1) != seat.PeerId) continue;
                await seat.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 0), 1);
                // Without offers, or with 0 in their field 1, there is no peg to choose and the
                // turn needs no selection from this seat.
                if (data.GetData(11) is not { } offers || offers.GetInt(1) == 0) continue;
                await seat.SendAsync(OpCodes.DiceRequest, new KeyedData().SetInt(1, 0), 1);
                await seat.SendAsync(OpCodes.PegSelectRequest, new KeyedData().SetInt(1, offers.GetInt(3)!.Value), 1);
            }
        Assert.NotNull(record);
        var deal = JsonNode.Parse(record)!["matchCompleteDeal"]!;
        Assert.True((bool)deal["isEnable"]!);
        // The end time is a time left in milliseconds, not a date: above 0 and at most 300,000,
        // which is five minutes.
        Assert.InRange((int)deal["endTime"]!, 1, 300_000);
        var offered = deal["totalRewards"]!.AsArray();
        // Sums the deal's entries of one type, 0 when there is none, so the check below holds for
        // whichever rewards are configured.
        long Offered(string type) => offered.Where(r => (string)r!["type"]! == type).Sum(r => (long)(int)r!["reward"]!["value"]!);

        var before = _server.Services.Wallets.Get(player.Id);
        var reply = Result(await player.LogEventAsync("OnMatchCompleteDealAdWatched"));
        Assert.True((bool)reply["isSuccess"]!);
        Assert.Equal(offered.ToJsonString(), reply["rewardedData"]!.ToJsonString());
        var after = _server.Services.Wallets.Get(player.Id);
        // The deal calls its undo tickets "undo", where the streak's entries say "tickets"; both
        // go to the same balance. Comparing whole wallets also shows that nothing else was
        // credited.
        Assert.Equal(before with { coins = before.coins + Offered("coins"), gems = before.gems + Offered("gems"),
            tickets = before.tickets + Offered("undo"), xp = before.xp + Offered("xp") }, after);

        for (int i = 0; i < 3; i++)
            Assert.False((bool)Result(await player.LogEventAsync("OnMatchCompleteDealAdWatched"))["isSuccess"]!);
        Assert.Equal(after, _server.Services.Wallets.Get(player.Id));
    }

    [Theory]
    // how long after the deal's end its video's report arrives, whether it is paid
    [InlineData(0L, true)]
    [InlineData(AdRewardStore.DealReportAllowanceMs - 1, true)]
    [InlineData(AdRewardStore.DealReportAllowanceMs, false)]
    public async Task A_deal_is_offered_until_its_end_time_and_its_video_reported_late_is_paid_within_the_allowance(long lateMs, bool paid)
    {
        await using var player = await SearchClient.LoginAsync(_server, "device-deal-late");
        var ads = _server.Services.AdRewards;
        // The settlement has to come first: a match not settled for the player is offered no deal.
        Settle(player.Id, "match-a");
        // The first offer sets the end, and later ones return what is left of it. One millisecond
        // before the end the answer is 1, and at the end itself it is null.
        int endTime = (int)ads.OfferDeal(player.Id, "match-a", _server.Clock.GetUtcNow())!["endTime"]!;
        _server.Clock.Advance(TimeSpan.FromMilliseconds(endTime - 1));
        Assert.Equal(1, (int)ads.OfferDeal(player.Id, "match-a", _server.Clock.GetUtcNow())!["endTime"]!);
        _server.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Null(ads.OfferDeal(player.Id, "match-a", _server.Clock.GetUtcNow()));

        // A video that finished in time may be closed, and so reported, after the end.
        _server.Clock.Advance(TimeSpan.FromMilliseconds(lateMs));
        var before = _server.Services.Wallets.Get(player.Id);
        // The allowance counts from the deal's end and its limit is shut out: one millisecond less
        // is paid, exactly the allowance is refused.
        Assert.Equal(paid, (bool)Result(await player.LogEventAsync("OnMatchCompleteDealAdWatched"))["isSuccess"]!);
        Assert.Equal(paid, _server.Services.Wallets.Get(player.Id) != before);
        // Refused in all three rows, either because the deal has just been paid or because it came
        // too late.
        Assert.False((bool)Result(await player.LogEventAsync("OnMatchCompleteDealAdWatched"))["isSuccess"]!);

        // Only the last match's deal is open: a new match's replaces the old one.
        Settle(player.Id, "match-b");
        ads.OfferDeal(player.Id, "match-b", _server.Clock.GetUtcNow());
        // The report names no match, so it goes to the deal offered last. The refusals before it
        // do not stand in the way of a new match's deal.
        Assert.True((bool)Result(await player.LogEventAsync("OnMatchCompleteDealAdWatched"))["isSuccess"]!);
        // Paid, the match's record offers it no more.
        Assert.Null(ads.OfferDeal(player.Id, "match-b", _server.Clock.GetUtcNow()));
    }

    // The player's seat of a match, paid nothing, as the room's settlement writes it (at the clock's time).
    private void Settle(string playerId, string matchId) => _server.Services.Wallets.SettleMatch(matchId, playerId, 0, 0, 0, (_, _) => (0, 0),
        _server.Clock.GetUtcNow().ToUnixTimeMilliseconds());

    /// <summary>
    /// A missing deal and one with isEnable false both count as not open.
    /// </summary>
    private static bool DealOpen(JsonObject? deal) => deal is not null && (bool)deal["isEnable"]!;

    [Theory]
    // whether the later match's deal is offered before the earlier one's first offer
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_deal_keeps_its_first_end_time_and_an_earlier_match_asked_after_a_later_one_offers_none(bool laterFirst)
    {
        await using var player = await SearchClient.LoginAsync(_server, "device-deal-order-" + laterFirst);
        var ads = _server.Services.AdRewards;
        JsonObject? Offer(string match) => ads.OfferDeal(player.Id, match, _server.Clock.GetUtcNow());
        Settle(player.Id, "match-early");
        // The second between the two settlements gives the matches different times, so which is
        // later does not depend on the order they are asked in; that order is what the rows vary.
        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        Settle(player.Id, "match-late");
        // Not paid to the player's seat (not ended for it, or its fee came back): no deal.
        Assert.Null(Offer("match-unsettled"));

        if (laterFirst)
        {
            // Once the later match's deal has been offered, the earlier one gets none, although it
            // was settled and had not been offered before.
            Assert.True(DealOpen(Offer("match-late")));
            Assert.Null(Offer("match-early"));
        }
        else
        {
            int early = (int)Offer("match-early")!["endTime"]!;
            // Minutes on, the same deal with the time it had left, however often it is asked.
            _server.Clock.Advance(TimeSpan.FromMinutes(2));
            // Two minutes are 120,000 ms, so the second offer must show that much less. A deal
            // that began anew when asked would show the full time again.
            Assert.Equal(early - 120_000, (int)Offer("match-early")!["endTime"]!);
            Assert.Equal(early - 120_000, (int)Offer("match-early")!["endTime"]!);
            Assert.True(DealOpen(Offer("match-late")));
            // The later match's deal is the last: the earlier one's is gone for good, and never offered anew.
            _server.Clock.Advance(TimeSpan.FromMinutes(1));
            Assert.Null(Offer("match-early"));
        }
        // In both rows the later match's deal is the open one here, and asking for the earlier
        // match in between has not closed it.
        Assert.True(Success(await player.LogEventAsync("OnMatchCompleteDealAdWatched")));
        // Asks in both orders, since an offer for one match could otherwise bring the other's
        // back. The report after the loop shows that the asking opened nothing.
        foreach (string match in new[] { "match-early", "match-late", "match-early" }) Assert.Null(Offer(match));
        Assert.False(Success(await player.LogEventAsync("OnMatchCompleteDealAdWatched")));
    }

    // A two-seat match of the player and another, ended at once by the other's leaving: the player stayed to its end.
    private async Task<CreatedRoom> EndedMatchAsync(string playerId, string otherId, Action<string>? beforeTheEnd = null)
    {
        // Opens the room directly, without a search, under an id of its own. The callback gets
        // that id while the match is still running, so a caller can change stored data before the
        // end. playerId has the first seat, which RecordAtReturnAsync relies on.
        var setup = new MatchSetup("match-" + Guid.NewGuid().ToString("N"), 1, [], true, [],
            [new MatchSeat(1, playerId, false, "Player", "dice_default"), new MatchSeat(2, otherId, false, "Other", "dice_default")]);
        var room = _server.Services.Matches.Open(setup);
        beforeTheEnd?.Invoke(setup.MatchId);
        _server.Services.Matches.Find(setup.MatchId)!.ForceLeave(otherId);
        // The leaving starts the end but the test does not take it for done: it waits until the
        // match can no longer be found, so callers go on from an ended match. The returned room
        // still has the token for opening the seat again.
        await Wait.UntilAsync(() => _server.Services.Matches.Find(setup.MatchId) is null, "the match's end");
        return room;
    }

    // The game-over record the player's seat is sent as it opens its socket again.
    private async Task<JsonNode> RecordAtReturnAsync(CreatedRoom room)
    {
        await using var seat = await MatchClient.ConnectAsync(_server.Url, room.Seats[0].AccessToken);
        var got = await seat.PumpAsync(_server.Clock, TimeSpan.Zero);
        // Single demands exactly one game-over message: none, or a second one, fails the test here
        // before the record is read.
        return JsonNode.Parse(Assert.Single(got, p => p.OpCode == OpCodes.GameOver).Data.GetString(1)!)!;
    }

    // The deal's report on a socket that the session's pushes may reach too.
    private static async Task<JsonObject> ReportOnAsync(TestSocket socket, string token)
    {
        // An id of its own tells this report's reply from pushes and from other replies on the
        // same socket.
        string id = "deal-" + Guid.NewGuid().ToString("N");
        await socket.SendAsync(new JsonObject
        {
            ["type"] = "LogEventRequest",
            ["requestId"] = id,
            ["authToken"] = token,
            ["eventKey"] = "OnMatchCompleteDealAdWatched",
            ["attributes"] = new JsonObject(),
        });
        // Reads on until the reply with this id arrives and drops the rest. A message without a
        // requestId gives null, which does not match either.
        while (true)
            if (await socket.ReceiveAsync() is var message && (string?)message["requestId"] == id) return message;
    }

    [Theory]
    // whether the player reported the first match's deal before the second ended, and which seat it opens again first
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    public async Task Two_matches_seats_opened_again_in_turn_with_reports_from_several_sockets_pay_each_deal_once_at_most(bool reportedBetween, int firstOpened)
    {
        string device = $"device-deal-two-{reportedBetween}-{firstOpened}";
        await using var player = await SearchClient.LoginAsync(_server, device);
        await using var other = await SearchClient.LoginAsync(_server, device + "-other");
        // Its session's token on sockets of its own, beside the one it logged in on.
        var sockets = new List<TestSocket>();
        // Several sockets with one token let reports for the same player run side by side on
        // separate connections.
        for (int i = 0; i < 3; i++) sockets.Add(await TestSocket.OpenAsync(_server.Url, "/ws"));
        int paid = 0;
        async Task ReportAsync()
        {
            // Four reports go out together, three on the extra sockets and one on the login's own.
            // At most one of them can be paid for an open deal, and paid keeps the total over the
            // whole test.
            var replies = await Task.WhenAll(sockets.Select(s => ReportOnAsync(s, player.AuthToken))
                .Append(player.LogEventAsync("OnMatchCompleteDealAdWatched")));
            paid += replies.Count(Success);
        }
        var first = await EndedMatchAsync(player.Id, other.Id);
        if (reportedBetween) await ReportAsync();
        // Sets the second match's end ten seconds after the first's, so there is no doubt which is
        // the last.
        _server.Clock.Advance(TimeSpan.FromSeconds(10));
        var second = await EndedMatchAsync(player.Id, other.Id);
        // Taken after both matches have ended, so the coins counted from here on leave out a deal
        // already paid between them.
        int paidBefore = paid;
        long before = _server.Services.Wallets.Get(player.Id).coins;
        // The record tells a time left, so it is added to the clock to give a fixed moment. That
        // sum stays the same however late the seat is opened again.
        var firstEnd = _server.Clock.GetUtcNow().ToUnixTimeMilliseconds() + (int)(await RecordAtReturnAsync(second))["matchCompleteDeal"]!["endTime"]!;

        // Both rooms linger: the player goes from one seat to the other, reporting after each.
        var rooms = firstOpened == 0 ? new[] { first, second } : [second, first];
        // Four rounds over two rooms make eight returns with four reports after each, so a deal
        // that came back on any return would be paid twice and raise the count.
        for (int round = 0; round < 4; round++)
            foreach (var room in rooms)
            {
                var deal = (await RecordAtReturnAsync(room))["matchCompleteDeal"]!;
                // Only the second match's deal is ever shown again, and with its first end time, until it is taken.
                Assert.Equal(room == second && paid < (reportedBetween ? 2 : 1), (bool)deal["isEnable"]!);
                // The time left is checked just for an open deal; it has to lead to the same
                // moment as the first reading.
                if ((bool)deal["isEnable"]!)
                    Assert.Equal(firstEnd, _server.Clock.GetUtcNow().ToUnixTimeMilliseconds() + (int)deal["endTime"]!);
                await ReportAsync();
                _server.Clock.Advance(TimeSpan.FromSeconds(1));
            }

        // Reported in between, both deals are paid. Otherwise the second match's deal has replaced
        // the first's, which is then lost, and one payment is left.
        Assert.Equal(reportedBetween ? 2 : 1, paid);
        long dealCoins = _server.Services.LoginScript.Section("matchCompleteDeal")!["totalRewards"]!.AsArray()
            .Where(r => (string)r!["type"]! == "coins").Sum(r => (long)(int)r!["reward"]!["value"]!);
        // In each row one deal is paid after the balance was read: 1 - 0 without the report in
        // between, 2 - 1 with it.
        Assert.Equal(before + (paid - paidBefore) * dealCoins, _server.Services.Wallets.Get(player.Id).coins);
        foreach (var s in sockets) await s.DisposeAsync();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_match_whose_fee_was_given_back_before_its_seat_was_settled_offers_no_deal(bool refunded)
    {
        await using var player = await SearchClient.LoginAsync(_server, "device-deal-refund-" + refunded);
        await using var other = await SearchClient.LoginAsync(_server, "device-deal-refund-other-" + refunded);
        var room = await EndedMatchAsync(player.Id, other.Id, matchId =>
        {
            // The fee the match took; the server stopping while the room runs gives it back.
            using (var c = _server.Services.Database.Open())
            using (var cmd = c.CreateCommand())
            {
                // The room was opened without the search, so the fee is written by hand: 100 coins
                // leave the wallet and the same 100 are noted as held for this match. Both belong
                // together, or giving the fee back would leave the wallet wrong.
                cmd.CommandText = "UPDATE wallets SET coins = coins - 100 WHERE player_id = $p; INSERT INTO match_fees (match_id, player_id, coins) VALUES ($m, $p, 100)";
                cmd.Parameters.AddWithValue("$p", player.Id);
                cmd.Parameters.AddWithValue("$m", matchId);
                cmd.ExecuteNonQuery();
            }
            // Runs while the match is still open, so in this row the fee is already back when the
            // seat comes to be settled.
            if (refunded) _server.Services.Matchmaking.ReturnHeldFees();
        });
        var deal = (await RecordAtReturnAsync(room))["matchCompleteDeal"]!;
        // The record has its deal part in both rows; isEnable alone tells whether it is open. The
        // report after it must agree, so a closed deal can't be paid by asking for it anyway.
        Assert.Equal(!refunded, (bool)deal["isEnable"]!);
        Assert.Equal(!refunded, Success(await player.LogEventAsync("OnMatchCompleteDealAdWatched")));
    }
}
