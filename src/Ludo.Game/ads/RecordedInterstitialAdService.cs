namespace Ludo.Game.Ads;

/// <summary>The interstitial until the ad networks stand: it keeps each placement asked for and shows nothing.</summary>
public sealed class RecordedInterstitialAdService : IInterstitialAdService
{
    private readonly List<IntestitialAdsHandler.e_AdPlacement> _placements = new();

    public IReadOnlyList<IntestitialAdsHandler.e_AdPlacement> Placements => _placements;

    public void Show(IntestitialAdsHandler.e_AdPlacement placement) => _placements.Add(placement);

    public void Clear() => _placements.Clear();
}
