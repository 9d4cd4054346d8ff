namespace Ludo.Game.Store.Quests;

/// <summary>Today: the day number, the time left, the day's reward and its quests in display order.</summary>
[Serializable]
public class DailyQuest
{
    public int Day_ID;
    public bool isDayComplete;
    public long remainingTimeToComplete;
    public REWARD? REWARD;
    public List<QUEST>? QUESTS;
}
