/*
 * Picks a banner's window edge; LocalSecondAdsView treats any value but Top as Bottom.
 */
namespace Ludo.Game.Platform.SecondAds;

public enum SecondAdsBannerPosition
{
    Top = 0,
    Bottom = 1,
}
