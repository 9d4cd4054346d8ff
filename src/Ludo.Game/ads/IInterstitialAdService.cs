namespace Ludo.Game.Ads;

/// <summary>The interstitial ad network; the ads subsystem puts its pacing and networks behind this.</summary>
public interface IInterstitialAdService
{
    void Show(IntestitialAdsHandler.e_AdPlacement placement);
}
