using Ludo.Engine;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Store.Quests;

namespace Ludo.Game.Tests.Store;

/// <summary>Quest texts and progress as the rows and toasts show them, the day of the cycle, and the toasts' timing.</summary>
public sealed class QuestTextTests
{
    private static QUEST Quest(string textId, params (int Condition, int Value, int Done)[] conditions) => new()
    {
        TextID = textId,
        CONDITIONS = conditions.Select(c => new CONDITION { condition = c.Condition, value = c.Value, completedCount = c.Done }).ToList(),
    };

    public static TheoryData<QUEST, string, string> Quests => new()
    {
        { Quest("key_quest_win_matches", (0, 3, 1)), "Win 3 matches", "1/3" },
        // A location quest: the count from its second condition, the location named by the first; only the win counts in the total.
        { Quest("Win {0} at {1}", (9, 1, 1), (0, 3, 2)), "Win 3 at share", "3/3" },
        { Quest("key_quest_win_matches"), "", "0/0" },
        // Too short or pointing past the manifest's list: the parts it lacks stay empty, nothing is read past the lists.
        { Quest("Win {0} at {1}", (9, 7, 0)), "Win  at ", "0/0" },
        { Quest("key_quest_play_matches", (1, 4, -9)), "Play 4 matches", "0/4" },
    };

    [Theory]
    [MemberData(nameof(Quests))]
    public void A_quest_shows_its_filled_text_and_its_progress(QUEST quest, string text, string progress)
    {
        using var host = HeadlessHost.Start(540, 960);
        GameStartup.ConnectLocalization();
        var locations = QuestText.LocationList;
        QuestText.LocationList = static () => [new Locations { NameKey = "key_english" }, new Locations { NameKey = "key_share" }];
        try
        {
            Assert.Equal(text, QuestText.Build(quest));
            Assert.Equal(progress, QuestText.ProgressText(quest));
        }
        finally
        {
            QuestText.LocationList = locations;
        }
    }

    [Fact]
    public void Hindi_fills_its_own_placeholders()
    {
        using var host = HeadlessHost.Start(540, 960);
        GameStartup.ConnectLocalization();
        try
        {
            Assert.True(LocalizationManager.SetLanguage("hi"));
            Assert.StartsWith("3 ", QuestText.Build(Quest("key_quest_win_matches", (0, 3, 0))));
        }
        finally
        {
            LocalizationManager.SetLanguage("en");
        }
    }

    [Theory]
    [InlineData(7, 2)]
    [InlineData(5, 0)]
    [InlineData(20526, 1)]
    public void The_day_of_the_cycle_picks_its_reward_entry(int dayId, int cycleDay)
    {
        var quest = new TodaysQuest
        {
            DailyQuest = new DailyQuest { Day_ID = dayId },
            DailyQuestMeta = Enumerable.Range(0, 5).Select(d => new DailyQuestMeta { Day_ID = d, REWARD = new REWARD { COINS = 100 * d } }).ToList(),
        };
        Assert.Equal(cycleDay, quest.CycleDay);
        Assert.Equal(100 * cycleDay, quest.MetaReward(quest.CycleDay)!.COINS);
        // A short day table has no entry to pay from.
        quest.DailyQuestMeta = quest.DailyQuestMeta.Take(cycleDay).ToList();
        Assert.Null(quest.MetaReward(quest.CycleDay));
    }

    [Theory]
    [InlineData(2f, 3.1f)]
    [InlineData(8f, 6.1f)]
    public void A_toast_ends_after_its_slides_or_at_the_latest_after_six_seconds(float stay, float goneAfter)
    {
        using var host = HeadlessHost.Start(540, 960);
        var check = QuestCompleteMsgCheck.Ensure();
        check.questNotificationTemplate!.time = stay;
        check.DisplayNotification("first");
        check.DisplayNotification("second");
        host.Step();
        Assert.Equal("first", check.ShowingToast?._questNotificationText?.text);
        host.Advance(goneAfter - 0.2f);
        Assert.Equal("first", check.ShowingToast?._questNotificationText?.text);
        host.Advance(0.3f);
        Assert.Equal("second", check.ShowingToast?._questNotificationText?.text);
        Assert.Equal(["second"], check._notificationStack);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void A_toast_rests_whole_in_the_window_and_leaves_it_afterwards(int width, int height)
    {
        using var host = HeadlessHost.Start(width, height);
        var check = QuestCompleteMsgCheck.Ensure();
        check.DisplayNotification("Play 1 match");
        host.Step();
        var toast = check.ShowingToast!.GetComponent<RectTransform>()!;
        host.Advance(QuestNotification.SlideTime + 0.2f);
        var rest = RectTransformUtility.ScreenRect(toast);
        Assert.True(rest.yMin >= 0 && rest.yMax <= height && rest.xMin >= 0 && rest.xMax <= width, $"toast at rest: {rest}");
        // Just before its end the slide back has taken it out over the edge it came from: the top of a tall
        // window (screen y runs down), the right of a wide one.
        host.Advance(check.questNotificationTemplate!.time + QuestNotification.SlideTime - 0.25f);
        var gone = RectTransformUtility.ScreenRect(toast);
        Assert.True(width > height ? gone.xMin >= width : gone.yMax <= 0, $"toast leaving: {gone}");
    }
}
