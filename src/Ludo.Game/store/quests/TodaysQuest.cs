namespace Ludo.Game.Store.Quests;

/// <summary>The "GetDailyTask" reply: today's quests and the rewards of the cycle's days.</summary>
[Serializable]
public class TodaysQuest
{
    public const int CycleDays = 5;

    public DailyQuest? DailyQuest;
    public List<DailyQuestMeta>? DailyQuestMeta;

    /// <summary>Local time when today's quests end; set on arrival, never sent.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public DateTime _timeToUnlock;

    /// <summary>Today's day of the cycle, 0 to 4.</summary>
    public int CycleDay => ((DailyQuest?.Day_ID ?? 0) % CycleDays + CycleDays) % CycleDays;

    /// <summary>The reward of a day of the cycle; none when the reply's table has no entry for it.</summary>
    public REWARD? MetaReward(int day) =>
        DailyQuestMeta is { } meta && day >= 0 && day < meta.Count ? meta[day]?.REWARD : null;
}
