namespace Ludo.Game.Ads;

/// <summary>The reward card until it is built: no pouch, no cards.</summary>
public sealed class NoInGameStaticRewardAd : IInGameStaticRewardAdHandler
{
    public void Init(string? matchId) { }

    public void Hide() { }
}
