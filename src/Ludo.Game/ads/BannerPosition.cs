namespace Ludo.Game.Ads;

/// <summary>Where a banner strip sits.</summary>
public enum BannerPosition
{
    Bottom,
    Top,
}
