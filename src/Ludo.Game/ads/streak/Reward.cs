namespace Ludo.Game.Ads.Streak;

/// <summary>An amount of a streak reward.</summary>
[Serializable]
public class Reward
{
    public string? id;
    public int value;
}
