namespace Ludo.Game.Ads.Streak;

/// <summary>One slot of a streak day: what it pays, "coins", "gems" or "tickets".</summary>
[Serializable]
public class Slot
{
    public Reward? reward;
    public string? type;
}
