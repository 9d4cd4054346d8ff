namespace Ludo.Game.Platform.SecondAds;

/// <summary>A banner's size: the fixed one, or the smart one that spans the window's width.</summary>
public enum SecondAdsBannerSize
{
    Banner = 0,
    SmartBanner = 1,
}
