namespace Ludo.Game.Ads.Streak;

/// <summary>Approximate value of a streak day.</summary>
[Serializable]
public class ApproxReward
{
    public int gems;
    public int emoji;
    public int coins;
    public int dices;
}
