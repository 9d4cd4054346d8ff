using Ludo.Engine;

namespace Ludo.Game.Ads;

/// <summary>The ads-mediation adapter; here only the banner's loaded flag that the banner handlers share.</summary>
public class MediationVideoAdsWrapper : Behaviour
{
    /// <summary>A banner is loaded in the SDK; written by the banner handlers.</summary>
    public static bool IsBannerAdLoaded;

    static MediationVideoAdsWrapper() => EngineLoop.RunStarted += static () => IsBannerAdLoaded = false;
}
