namespace Ludo.Game.Ads.Streak;

/// <summary>The slots of a streak day.</summary>
[Serializable]
public class RewardStreak
{
    public List<Slot>? slots;
    public int slotsCount;
}
