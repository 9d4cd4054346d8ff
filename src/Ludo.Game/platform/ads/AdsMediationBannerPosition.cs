namespace Ludo.Game.Platform.Ads;

/// <summary>Where the ads-mediation SDK puts its banner.</summary>
public enum AdsMediationBannerPosition
{
    Top,
    Bottom,
}
