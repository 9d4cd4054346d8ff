/*
 * Runs the lobby's daily quests against the fixture's loopback server: finished matches are handed
 * to the server's quest service, its pushes come back as toasts, and the popup then shows progress
 * and the day's claim. EndMatch feeds the server, ToastText reads what is on screen, and
 * OpenQuests taps the lobby's button and waits for a new reply. Each test waits for TodaysQuest
 * before it ends a match, so the list's state is known when the first push arrives. Toasts follow
 * one another, so tests that expect several collect their texts while polling.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Lobby;
using Ludo.Game.Store.Quests;
using Ludo.Server.Match;
using Ludo.Server.Quests;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Game.Tests.Home;

/// <summary>Today's quests in the lobby against the real server: pushes become toasts, the popup shows progress and the day's claim once.</summary>
public sealed class DailyQuestTests
{
    /// <summary>
    /// Static and raised atomically, so each reported match gets an id of its own across the class:
    /// quest-match-1, quest-match-2 and so on.
    /// </summary>
    private static int s_match;

    // The server counts a match its rooms ended for this player, as its own match rooms report one.
    private static void EndMatch(HomeFixture f, bool won) =>
        new QuestPushes(f.Server.Services.Quests, f.Server.Services.Messages, NullLogger.Instance).OnMatchEnded(
            new MatchOutcome("quest-match-" + Interlocked.Increment(ref s_match),
                [new MatchSeatResult(1, f.UserId, won ? 1 : 2, false), new MatchSeatResult(2, null, won ? 2 : 1, false)]));

    /// <summary>
    /// Null while no toast is showing, which lets the waits use it directly as their condition.
    /// </summary>
    private static string? ToastText(QuestCompleteMsgCheck check) => check.ShowingToast?._questNotificationText?.text;

    private static DailyQuestUI OpenQuests(HomeFixture f)
    {
        // Counted before the tap: the wait below needs one reply more than this, so an earlier
        // answer for the same key cannot end it.
        int answered = f.Backend.Answered.Count(k => k == DailyQuestRequest.EventKey);
        f.Host.TapControl(LobbyScene.QuestButtonName);
        Assert.True(f.RunUntil(() => f.Backend.Answered.Count(k => k == DailyQuestRequest.EventKey) > answered), "the quests should be asked for");
        // The recorder notes a reply just before handing it to the game; the extra frames let the
        // popup settle before it is read.
        f.Host.Step(2);
        var ui = DailyQuestUI.Current!;
        Assert.True(ui.IsShowing);
        return ui;
    }

    private static List<(string Text, string Progress)> Rows(DailyQuestUI ui) =>
        ui._taskContainer!.content!.GetComponentsInChildren<DailyTaskObjectUI>()
            .Select(r => (r.questText!.text, r.progressionText!.text)).ToList();

    private static readonly Sprite[] s_marks = [ThemeSprites.ToggleBox, ThemeSprites.ToggleCheck];

    /// <summary>
    /// Collects the active images that carry either mark. A row drawing both box and tick would
    /// return two entries and fail a comparison with a single one.
    /// </summary>
    private static List<Sprite?> StateMarks(DailyTaskObjectUI row) =>
        row.GetComponentsInChildren<Image>().Where(i => i.gameObject.activeInHierarchy && s_marks.Contains(i.sprite))
            .Select(i => i.sprite).ToList();

    [Fact]
    public void A_completed_quest_is_toasted_badged_shown_done_and_reported_seen_once()
    {
        var silent = new List<string>();
        void OnLog(LogType type, string text) { if (type == LogType.Error && text.Contains("clip was null", StringComparison.Ordinal)) silent.Add(text); }
        Debug.MessageLogged += OnLog;
        // The log event is static and outlives the test, so the handler is removed even when an
        // assertion throws. Declared before the fixture, it is disposed after it.
        using var _ = new Unsubscribe(() => Debug.MessageLogged -= OnLog);
        using var f = new HomeFixture();
        f.OpenLobby(expectedRequests: 1);
        var check = QuestCompleteMsgCheck.Instance!;
        Assert.True(f.RunUntil(() => DailyQuestSO.Shared.TodaysQuest is not null), "the listener should fetch today's quests");
        // Clears the badge, so that the 1 read further down must have been written after this
        // point.
        PlayerPrefs.DeleteKey(GameKeys.QUEST_INFO_BADGE);

        // A lost match is enough, because the first quest counts matches played and not won.
        EndMatch(f, won: false);
        Assert.True(f.RunUntil(() => ToastText(check) is not null), "the completed quest should be toasted");
        Assert.Equal("Play 1 match", ToastText(check));
        // The toast is heard, and no sound on the way is missing.
        Assert.Contains("questnotification", ((SilentAudioBackend)Audio.Backend).Started);
        Assert.Empty(silent);
        Assert.Equal(1, PlayerPrefs.GetInt(GameKeys.QUEST_INFO_BADGE, 0));
        Assert.True(DailyQuestUI.Current!._notificationImage!.activeSelf);

        var ui = OpenQuests(f);
        // A new account is on its first day: the day the server counts, shown as day 1 with its marker raised.
        Assert.Equal("Day 1", ui._dayInfoText!.text);
        Assert.NotEqual(Vector3.One, ui.days[0].localScale);
        // Today's marker is filled in the green of a done quest's tick; the other days keep the plain fill.
        Assert.Equal([DailyQuestUI.TodayColor, DailyQuestUI.DayColor, DailyQuestUI.DayColor, DailyQuestUI.DayColor, DailyQuestUI.DayColor],
            ui.days.Select(d => d.GetComponent<Image>()!.color));
        Assert.NotEqual(DailyQuestUI.DayColor, DailyQuestUI.TodayColor);
        // Opening the popup removes the badge's key, not just its picture.
        Assert.False(PlayerPrefs.HasKey(GameKeys.QUEST_INFO_BADGE));
        Assert.False(ui._notificationImage!.activeSelf);
        var rows = Rows(ui);
        Assert.Equal(("Play 1 match", "1/1"), rows[0]);
        // Only the count is compared, whatever the target: "0/2" and "0/5" both give "0/".
        Assert.Equal("0/", rows[1].Progress[..2]);
        // Waiting for the answer, not just the sending, means the server has handled the report
        // before its own record is read on the next line.
        Assert.True(f.RunUntil(() => f.Backend.Answered.Contains(DailyQuestUI.NotifyEvent)), "the seen quest should be reported");
        Assert.True(f.Server.Services.Quests.TodaysQuest(f.UserId)["DailyQuest"]!["QUESTS"]![0]!["isNotified"]!.GetValue<bool>());

        // Reopened: the quest is shown done without its highlight, and not reported again.
        f.Host.PressBack();
        Assert.False(ui.IsShowing);
        ui = OpenQuests(f);
        var first = ui._taskContainer!.content!.GetComponentsInChildren<DailyTaskObjectUI>()[0];
        Assert.True(first.done!.activeSelf);
        Assert.False(first.animator!.activeSelf);
        // One mark per row: the ticked box on a done quest, the empty box on an open one, nothing drawn beside it.
        var second = ui._taskContainer!.content!.GetComponentsInChildren<DailyTaskObjectUI>()[1];
        Assert.Equal([ThemeSprites.ToggleCheck], StateMarks(first));
        Assert.Equal([ThemeSprites.ToggleBox], StateMarks(second));
        // Opening the lobby clears Answered but not Sent, so this count covers both openings of
        // the popup.
        Assert.Equal(1, f.Backend.Sent.Count(k => k == DailyQuestUI.NotifyEvent));
    }

    [Fact]
    public void The_day_complete_push_shows_the_days_reward_in_the_claim_once_and_the_wallet_already_holding_it_stays_the_servers()
    {
        using var f = new HomeFixture();
        f.OpenLobby(expectedRequests: 1);
        var check = QuestCompleteMsgCheck.Instance!;
        Assert.True(f.RunUntil(() => DailyQuestSO.Shared.TodaysQuest is not null), "the listener should fetch today's quests");
        int cycleDay = DailyQuestSO.Shared.TodaysQuest!.CycleDay;
        var (coins, gems, undo) = QuestStore.RewardOf(cycleDay);
        // The highest target of the day decides how many matches are needed: with targets of 1, 2
        // and 3, three won matches would complete all of them.
        int matches = QuestStore.QuestsOf(cycleDay).Max(q => q.Value);
        // Read before any match ends, as the base to which the day's reward is added below.
        var before = f.Server.Services.Wallets.Get(f.UserId);

        for (int i = 0; i < matches; i++) EndMatch(f, won: true);
        // Four toasts one after another, in the order of the pushes.
        var seen = new List<string>();
        Assert.True(f.RunUntil(() =>
        {
            // A toast stays up over many polls, so a text is added only when it differs from the
            // last one. Two equal texts in a row would count as one.
            if (ToastText(check) is { } t && (seen.Count == 0 || seen[^1] != t)) seen.Add(t);
            return seen.Count == 4;
        }), "every push should be toasted");
        Assert.Equal(Localization.Translate(QuestCompleteMsgCheck.AllTasksKey), seen[3]);
        Assert.StartsWith("Play 1", seen[0]);
        // The server paid the day with the match that completed it, and the wallet on screen took its figures then
        // (the match's game-over record, as a purchase's or a login's reply would).
        var server = f.Server.Services.Wallets.Get(f.UserId);
        Assert.Equal((before.coins + coins, before.gems + gems, before.tickets + undo), (server.coins, server.gems, server.tickets));
        PlayerStats.Shared.coins = (int)server.coins;
        PlayerStats.Shared.gems = (int)server.gems;
        PlayerStats.Shared.tickets = (int)server.tickets;

        var ui = OpenQuests(f);
        Assert.True(ui._claimPopup!.activeSelf);
        Assert.Equal(coins.ToString(), ui.RewardCoins_Text!.text);
        Assert.Equal(gems > 0, ui.RewardGems!.activeSelf);
        // The client's figures were just set to the server's. If opening the claim added the
        // reward locally, they would now be too high by that reward.
        Assert.Equal((server.coins, server.gems, server.tickets), (PlayerStats.Shared.coins, PlayerStats.Shared.gems, (long)PlayerStats.Shared.tickets));

        // The claim's button, then the popup closed and opened again: the claim shows once, and nothing is added.
        f.Host.TapControl(DailyQuestUI.PanelName + "/" + DailyQuestUI.ClaimPanelName + "/Body/" + DailyQuestUI.ClaimButtonName);
        Assert.False(ui._claimPopup!.activeSelf);
        f.Host.PressBack();
        ui = OpenQuests(f);
        Assert.False(ui._claimPopup!.activeSelf);
        Assert.Equal((server.coins, server.gems, server.tickets), (PlayerStats.Shared.coins, PlayerStats.Shared.gems, (long)PlayerStats.Shared.tickets));
        Assert.Equal(server, f.Server.Services.Wallets.Get(f.UserId));
        // A finished quest has equal halves, such as "3/3"; the part after the slash is the
        // expected value.
        Assert.All(Rows(ui), r => Assert.Equal(r.Progress.Split('/')[1], r.Progress.Split('/')[0]));
    }

    [Theory]
    [InlineData("in the lobby, today's list at hand", true)]
    [InlineData("after a match, the list asked for when the quest's push came", false)]
    public void The_days_toast_comes_after_the_toast_of_the_quest_that_completed_it(string where, bool listAtHand)
    {
        using var f = new HomeFixture();
        f.OpenLobby(expectedRequests: 1);
        var check = QuestCompleteMsgCheck.Instance!;
        Assert.True(f.RunUntil(() => DailyQuestSO.Shared.TodaysQuest is not null), "the listener should fetch today's quests");
        int matches = QuestStore.QuestsOf(DailyQuestSO.Shared.TodaysQuest!.CycleDay).Max(q => q.Value);
        var seen = new List<string>();
        // Both collects and tests, so it has to be the polled condition itself. The list carries
        // over between the two waits, which is why the second one asks for 4 and not 2.
        bool Seen(int count)
        {
            if (ToastText(check) is { } t && (seen.Count == 0 || seen[^1] != t)) seen.Add(t);
            return seen.Count == count;
        }
        // Stops one match short, leaving the quest with the highest target open while the other
        // two are completed.
        for (int i = 0; i < matches - 1; i++) EndMatch(f, won: true);
        Assert.True(f.RunUntil(() => Seen(2)), "the quests done before the last match should be toasted");

        // Without a list the quest's toast has to wait for a reply, while the day's push needs no
        // quest text. This is the case in which the two could change places.
        if (!listAtHand) DailyQuestSO.Shared.TodaysQuest = null;
        EndMatch(f, won: true);
        Assert.True(f.RunUntil(() => Seen(4)), $"{where}: the last quest and the day should be toasted ({string.Join(" | ", seen)})");
        Assert.True(seen[3] == Localization.Translate(QuestCompleteMsgCheck.AllTasksKey), $"{where}: {string.Join(" | ", seen)}");
        // The highest target appears in the third toast, which ties it to the quest that the last
        // match completed.
        Assert.Contains(matches.ToString(), seen[2]);
    }

    [Fact]
    public void A_quest_push_before_any_quest_list_asks_for_it_and_a_bad_index_toasts_nothing()
    {
        using var f = new HomeFixture();
        f.OpenLobby(expectedRequests: 1);
        var check = QuestCompleteMsgCheck.Instance!;
        Assert.True(f.RunUntil(() => DailyQuestSO.Shared.TodaysQuest is not null), "the listener should fetch today's quests");
        DailyQuestSO.Shared.TodaysQuest = null;
        int asked = f.Backend.Sent.Count(k => k == DailyQuestRequest.EventKey);
        // One index beyond the list and one that is no number. Both go out before the real match,
        // so a toast made from either would turn up ahead of the expected text or remain queued.
        f.Server.Services.Messages.SendToPlayer(f.UserId, QuestPushes.QuestCompleteCode, new() { [QuestPushes.QuestCompleteCode] = "9" });
        f.Server.Services.Messages.SendToPlayer(f.UserId, QuestPushes.QuestCompleteCode, new() { [QuestPushes.QuestCompleteCode] = "x" });
        EndMatch(f, won: false);
        Assert.True(f.RunUntil(() => ToastText(check) is not null), "the quest should be toasted once the list came");
        Assert.Equal("Play 1 match", ToastText(check));
        Assert.True(f.Backend.Sent.Count(k => k == DailyQuestRequest.EventKey) > asked);
        // The toast stays its time and slides back; nothing else was queued.
        f.Host.Advance(4f);
        Assert.Null(check.ShowingToast);
        Assert.Empty(check._notificationStack);
    }

    /// <summary>
    /// Turns an action into something a using declaration can run on every way out of a test.
    /// </summary>
    private sealed class Unsubscribe(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
