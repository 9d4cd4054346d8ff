namespace Ludo.Game.Ads.Streak;

/// <summary>The day's grand reward in one currency.</summary>
[Serializable]
public class GrandReward
{
    public Reward? reward;
    public string? type;
}
