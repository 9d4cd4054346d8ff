namespace Ludo.Game.Analytics;

/// <summary>Ad analytics events; each is sent under its own name.</summary>
public enum e_AdType
{
    Request = 0,
    Served = 1,
    NoAd = 2,
    Watched = 3,
    Banner_Ad = 4,
    interstitialAd = 5,
}
