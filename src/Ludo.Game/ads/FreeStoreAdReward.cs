namespace Ludo.Game.Ads;

/// <summary>One reward of the store's free-gems ads.</summary>
[Serializable]
public class FreeStoreAdReward
{
    public int gems;
}
