using System.Text.Json.Nodes;
using Ludo.Server.Match;
using Ludo.Server.Quests;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

/// <summary>Daily quests: progress from the server's own matches, the pushes, the day reward and the next day.</summary>
public sealed class QuestTests : IAsyncLifetime
{
    // Day 20526 since 1970 (day 1 of a cycle counted from 1970): a new account's quest day is still 0.
    private static readonly DateTimeOffset Noon = new(2026, 3, 14, 12, 0, 0, TimeSpan.Zero);
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(clock: new FakeTimeProvider(Noon));

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static MatchSetup Setup(string player) => new(
        "match-" + Guid.NewGuid().ToString("N"), 2, [], true, [],
        [new MatchSeat(1, player, false, "Player 1", "dice_default"), new MatchSeat(2, null, true, "Bot 2", "dice_default")],
        MoveForwardBy: 3, MoveBackwardBy: 2);

    [Theory]
    // cycle day -> each quest's id and target: one match to play, wins and plays that grow with the cycle
    [InlineData(0, "100:1 101:2 102:3")]
    [InlineData(1, "110:1 111:2 112:4")]
    [InlineData(2, "120:1 121:3 122:5")]
    [InlineData(4, "140:1 141:4 142:7")]
    public void Each_day_of_the_cycle_has_its_quests(int cycleDay, string quests)
    {
        var templates = QuestStore.QuestsOf(cycleDay);
        Assert.Equal(quests, string.Join(" ", templates.Select(t => $"{t.QuestId}:{t.Value}")));
        Assert.Equal([QuestStore.ConditionPlayed, QuestStore.ConditionWin, QuestStore.ConditionPlayed], templates.Select(t => t.Condition));
        Assert.All(templates, t => Assert.Equal(-1, t.Type));
    }

    private static JsonArray Quests(JsonObject reply) => (JsonArray)reply["scriptData"]!["DailyQuest"]!["QUESTS"]!;

    [Fact]
    public async Task A_match_left_counts_as_played_pushes_the_quest_and_the_seen_mark_sticks()
    {
        await using var ann = await SearchClient.LoginAsync(_server, "quest-played");
        var today = (JsonObject)(await ann.LogEventAsync("GetDailyTask"))["scriptData"]!;
        // The account was made today: its first day, whatever the calendar's day number.
        Assert.Equal(0, (long)today["DailyQuest"]!["Day_ID"]!);
        Assert.Equal(TimeSpan.FromHours(12).TotalMilliseconds, (long)today["DailyQuest"]!["remainingTimeToComplete"]!);
        var first = (JsonObject)Quests(new JsonObject { ["scriptData"] = today.DeepClone() })[0]!;
        Assert.Equal((false, 0, 1), ((bool)first["isQuestComplete"]!, (int)first["CONDITIONS"]![0]!["completedCount"]!,
            (int)first["CONDITIONS"]![0]!["value"]!));

        var setup = Setup(ann.Id);
        _server.Services.Matches.Open(setup, seed: 6);
        _server.Services.Matches.Find(setup.MatchId)!.ForceLeave(ann.Id);
        Assert.Equal("0", (string?)(await ann.PushAsync("QuestCompleteMsg"))["QuestCompleteMsg"]);

        var quests = Quests(await ann.LogEventAsync("GetDailyTask"));
        Assert.Equal([true, false, false], quests.Select(q => (bool)q!["isQuestComplete"]!));
        Assert.False((bool)quests[0]!["isNotified"]!);
        // A left match is a play, not a win; the longer play quest moved on by one.
        Assert.Equal([1, 0, 1], quests.Select(q => (int)q!["CONDITIONS"]![0]!["completedCount"]!));
        // What the lobby's quest cards show: each quest's text, its plain kind (not of one match, board or mode) and its progress.
        Assert.Equal([100, 101, 102], quests.Select(q => (int)q!["QUESTS_ID"]!));
        Assert.Equal(["key_quest_play_match", "key_quest_win_matches", "key_quest_play_matches"], quests.Select(q => (string)q!["TextID"]!));
        Assert.All(quests, q => Assert.Equal((false, false, false, -1),
            ((bool)q!["isInOneMatch"]!, (bool)q["isLocation"]!, (bool)q["isMode"]!, (int)q["Type"]!)));
        Assert.Equal([(true, 1), (false, 0), (false, 1)],
            quests.Select(q => ((bool)q!["CONDITIONS"]![0]!["isConditionComplete"]!, (int)q["CONDITIONS"]![0]!["progression"]!)));

        Assert.Null((await ann.LogEventAsync("UpdateQuestNotification", new JsonObject { ["QuestID"] = 0 }))["error"]);
        foreach (var bad in new JsonObject[] { new() { ["QuestID"] = 1 }, new() { ["QuestID"] = 7 }, new() { ["QuestID"] = -1 }, new() })
            Assert.NotNull((await ann.LogEventAsync("UpdateQuestNotification", bad))["error"]);
        Assert.Equal([true, false, false], Quests(await ann.LogEventAsync("GetDailyTask")).Select(q => (bool)q!["isNotified"]!));
    }

    // The seen mark is of a quest complete today: neither yesterday's completed quest nor one part way counts.
    [Fact]
    public async Task The_seen_mark_waits_for_todays_quest_to_be_complete_whatever_yesterday_held()
    {
        await using var ann = await SearchClient.LoginAsync(_server, "quest-seen-days");
        JsonObject Seen() => new() { ["QuestID"] = 0 };
        void PlayOne()
        {
            var setup = Setup(ann.Id);
            _server.Services.Matches.Open(setup, seed: 6);
            _server.Services.Matches.Find(setup.MatchId)!.ForceLeave(ann.Id);
        }
        PlayOne();
        Assert.Null((await ann.LogEventAsync("UpdateQuestNotification", Seen()))["error"]);

        _server.Clock.Advance(TimeSpan.FromHours(12));
        Assert.NotNull((await ann.LogEventAsync("UpdateQuestNotification", Seen()))["error"]);
        Assert.All(Quests(await ann.LogEventAsync("GetDailyTask")), q => Assert.False((bool)q!["isNotified"]!));
        PlayOne();
        Assert.Null((await ann.LogEventAsync("UpdateQuestNotification", Seen()))["error"]);
        // The longer play quest has moved (one of its plays) but is not complete: no mark.
        Assert.NotNull((await ann.LogEventAsync("UpdateQuestNotification", new JsonObject { ["QuestID"] = 2 }))["error"]);
        Assert.Equal([true, false, false], Quests(await ann.LogEventAsync("GetDailyTask")).Select(q => (bool)q!["isNotified"]!));
    }

    [Fact]
    public async Task The_day_completes_once_pays_its_reward_once_and_the_next_day_starts_afresh()
    {
        await using var ann = await SearchClient.LoginAsync(_server, "quest-day");
        var pushes = new QuestPushes(_server.Services.Quests, _server.Services.Messages, NullLogger.Instance);
        var before = _server.Services.Wallets.Get(ann.Id);
        const int cycleDay = 0;
        var templates = QuestStore.QuestsOf(cycleDay);
        int matches = templates.Max(t => t.Value);
        var ids = Enumerable.Range(0, matches).Select(i => "won-" + i).ToList();
        var pushed = new List<string>();
        // Every match sent twice: a match counts once however often its end is reported.
        foreach (string id in ids.Concat(ids))
            pushes.OnMatchEnded(new MatchOutcome(id, [new MatchSeatResult(1, ann.Id, 1, false), new MatchSeatResult(2, null, 2, false)]));
        for (int i = 0; i < templates.Count + 1; i++)
        {
            var message = await ann.Socket.ReceiveAsync();
            pushed.Add((string)message["extCode"]! + ":" + (string?)message["data"]![(string)message["extCode"]!]);
        }
        Assert.Equal(["QuestCompleteMsg:0", "QuestCompleteMsg:1", "QuestCompleteMsg:2", "DayComplete:DayComplete"], pushed);

        var (coins, gems, undo) = QuestStore.RewardOf(cycleDay);
        Assert.Equal(before with { coins = before.coins + coins, gems = before.gems + gems, tickets = before.tickets + undo },
            _server.Services.Wallets.Get(ann.Id));
        pushes.OnMatchEnded(new MatchOutcome("one-more", [new MatchSeatResult(1, ann.Id, 1, false)]));
        Assert.Equal(before.coins + coins, _server.Services.Wallets.Get(ann.Id).coins);
        var reply = await ann.LogEventAsync("GetDailyTask");
        Assert.True((bool)reply["scriptData"]!["DailyQuest"]!["isDayComplete"]!);
        Assert.Equal(coins, (int)reply["scriptData"]!["DailyQuest"]!["REWARD"]!["COINS"]!);
        Assert.Equal(coins, (int)reply["scriptData"]!["DailyQuestMeta"]![cycleDay]!["REWARD"]!["COINS"]!);

        _server.Clock.Advance(TimeSpan.FromHours(12));
        var tomorrow = await ann.LogEventAsync("GetDailyTask");
        Assert.Equal(1, (long)tomorrow["scriptData"]!["DailyQuest"]!["Day_ID"]!);
        Assert.Equal(QuestStore.RewardOf(1).Coins, (int)tomorrow["scriptData"]!["DailyQuest"]!["REWARD"]!["COINS"]!);
        Assert.False((bool)tomorrow["scriptData"]!["DailyQuest"]!["isDayComplete"]!);
        Assert.All(Quests(tomorrow), q => Assert.Equal(0, (int)q!["CONDITIONS"]![0]!["completedCount"]!));
    }

    // What completing every quest of each day of the cycle pays: coins, gems and undo tickets.
    [Theory]
    [InlineData(0, 250, 0, 0)]
    [InlineData(1, 500, 0, 0)]
    [InlineData(2, 750, 2, 0)]
    [InlineData(3, 1000, 4, 0)]
    [InlineData(4, 1250, 6, 1)]
    public async Task Completing_a_days_quests_credits_that_days_reward_on_the_server(int cycleDay, int coins, int gems, int tickets)
    {
        // The cycle counts from the day the account was made.
        await using var ann = await SearchClient.LoginAsync(_server, "quest-cycle-" + cycleDay);
        _server.Clock.Advance(TimeSpan.FromDays(cycleDay));
        var shown = (await ann.LogEventAsync("GetDailyTask"))["scriptData"]!["DailyQuest"]!;
        Assert.Equal(cycleDay, (int)((long)shown["Day_ID"]! % QuestStore.CycleDays));
        Assert.Equal((coins, gems, tickets), ((int)shown["REWARD"]!["COINS"]!, (int)shown["REWARD"]!["GEMS"]!, (int)shown["REWARD"]!["UNDO"]!));
        var before = _server.Services.Wallets.Get(ann.Id);

        // Won matches until every quest is done; the day is paid by the match that completes it, and only then.
        int needed = QuestStore.QuestsOf(cycleDay).Max(q => q.Value);
        for (int i = 0; i < needed; i++)
        {
            var advance = _server.Services.Quests.RecordMatch(ann.Id, $"cycle-{cycleDay}-{i}", won: true);
            Assert.Equal(i == needed - 1, advance.DayCompleted);
            if (i < needed - 1) Assert.Equal(before, _server.Services.Wallets.Get(ann.Id));
        }
        Assert.Equal(before with { coins = before.coins + coins, gems = before.gems + gems, tickets = before.tickets + tickets },
            _server.Services.Wallets.Get(ann.Id));
    }

    [Fact]
    public async Task The_match_that_completes_the_day_pays_it_before_its_record_whose_wallet_holds_it_and_whose_change_is_the_prize()
    {
        // The fifth day of the cycle: its reward has coins, gems and an undo ticket.
        await using var ann = await SearchClient.LoginAsync(_server, "quest-record-ann");
        await using var bob = await SearchClient.LoginAsync(_server, "quest-record-bob");
        const int cycleDay = QuestStore.CycleDays - 1;
        _server.Clock.Advance(TimeSpan.FromDays(cycleDay));
        var templates = QuestStore.QuestsOf(cycleDay);
        int needed = templates.Max(t => t.Value);
        // Won matches counted before, one short of the day: the next won match completes the last quest and the day.
        for (int i = 0; i < needed - 1; i++) Assert.False(_server.Services.Quests.RecordMatch(ann.Id, "earlier-" + i, won: true).DayCompleted);
        var before = _server.Services.Wallets.Get(ann.Id);

        var setup = Setup(ann.Id) with
        {
            Seats = [new MatchSeat(1, ann.Id, false, "Ann", "dice_default"), new MatchSeat(2, bob.Id, false, "Bob", "dice_default")],
        };
        var room = _server.Services.Matches.Open(setup, seed: 6);
        await using var seat = await MatchClient.ConnectAsync(_server.Url, room.Seats[0].AccessToken);
        _server.Services.Matches.Find(setup.MatchId)!.ForceLeave(bob.Id);
        var got = await seat.PumpAsync(_server.Clock, TimeSpan.Zero);
        var record = JsonNode.Parse(got.Single(p => p.OpCode == Ludo.Protocol.OpCodes.GameOver).Data.GetString(1)!)!;

        var (coins, gems, undo) = QuestStore.RewardOf(cycleDay);
        var after = _server.Services.Wallets.Get(ann.Id);
        Assert.Equal((before.coins + coins, before.gems + gems, before.tickets + undo),
            (after.coins - ((int)record["coins"]!["current"]! - (int)record["coins"]!["prev"]!),
             after.gems - ((int)record["gems"]!["current"]! - (int)record["gems"]!["prev"]!), after.tickets));
        // The record's after-match figures are the server's wallet, the day included; its change is the match's own.
        Assert.Equal((after.coins, after.gems, after.tickets),
            ((long)record["coins"]!["current"]!, (long)record["gems"]!["current"]!, (long)record["tickets"]!["current"]!));
        Assert.Equal(1, (int)record["rank"]!);

        // The player is told as before: the last quest, then the day.
        Assert.Equal((templates.Count - 1).ToString(), (string?)(await ann.PushAsync("QuestCompleteMsg"))["QuestCompleteMsg"]);
        Assert.Equal("DayComplete", (string?)(await ann.PushAsync("DayComplete"))["DayComplete"]);
        Assert.True((bool)(await ann.LogEventAsync("GetDailyTask"))["scriptData"]!["DailyQuest"]!["isDayComplete"]!);
    }

    [Fact]
    public async Task The_same_match_reported_twice_advances_the_quests_once()
    {
        await using var ann = await SearchClient.LoginAsync(_server, "quest-twice");
        var setup = Setup(ann.Id);
        MatchOutcome? ended = null;
        _server.Services.Matches.MatchEnded += o => { if (o.MatchId == setup.MatchId) ended = o; };
        _server.Services.Matches.Open(setup, seed: 6);
        _server.Services.Matches.Find(setup.MatchId)!.ForceLeave(ann.Id);
        Assert.NotNull(ended);
        Assert.Equal("0", (string?)(await ann.PushAsync("QuestCompleteMsg"))["QuestCompleteMsg"]);

        // The same end reported again, as a won match this time: nothing moves.
        var pushes = new QuestPushes(_server.Services.Quests, _server.Services.Messages, NullLogger.Instance);
        pushes.OnMatchEnded(ended!);
        pushes.OnMatchEnded(ended! with { Seats = [new MatchSeatResult(1, ann.Id, 1, false)] });
        Assert.Equal([1, 0, 1], Quests(await ann.LogEventAsync("GetDailyTask")).Select(q => (int)q!["CONDITIONS"]![0]!["completedCount"]!));
        // Nor is anything to tell: no quest and no day completed again.
        var again = _server.Services.Quests.RecordMatch(ann.Id, setup.MatchId, won: true);
        Assert.Equal((0, false), (again.CompletedQuests.Count, again.DayCompleted));
    }
}
