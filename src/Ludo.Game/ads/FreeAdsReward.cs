namespace Ludo.Game.Ads;

/// <summary>One reward of the lobby's free-reward ads.</summary>
[Serializable]
public class FreeAdsReward
{
    public int coins;
    public int gems;
}
