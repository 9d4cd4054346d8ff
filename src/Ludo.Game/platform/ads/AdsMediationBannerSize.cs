namespace Ludo.Game.Platform.Ads;

/// <summary>The banner sizes the ads-mediation SDK loads; <see cref="Smart"/> adapts to the screen's width.</summary>
public enum AdsMediationBannerSize
{
    Banner,
    Large,
    Rectangle,
    Smart,
}
