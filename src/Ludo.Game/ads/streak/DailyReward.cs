namespace Ludo.Game.Ads.Streak;

/// <summary>One day of the streak.</summary>
[Serializable]
public class DailyReward
{
    public ApproxReward? approxReward;
    public RewardStreak? rewardStreak;
    public List<GrandReward>? grandReward;
}
