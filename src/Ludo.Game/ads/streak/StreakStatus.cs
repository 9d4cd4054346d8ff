namespace Ludo.Game.Ads.Streak;

/// <summary>How a slot of the daily streak shows.</summary>
public enum StreakStatus
{
    LOCKED = 0,
    UNLOCKED = 1,
    CLAIMED = 2,
}
