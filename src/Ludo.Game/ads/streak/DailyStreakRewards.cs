namespace Ludo.Game.Ads.Streak;

/// <summary>The daily ad streak (login-reply key "dailyStreakRewards").</summary>
[Serializable]
public class DailyStreakRewards
{
    public int currentDayIndex;
    public int currentSlotIndex;
    public bool isCompleteCurrentDayStreak;
    public List<DailyReward>? dailyRewards;

    /// <summary>Milliseconds from the reply's arrival until the streak window ends.</summary>
    public long remainingTimeToUnlock;
}
