namespace Ludo.Game.Platform.Ads;

/// <summary>The ads-mediation SDK the game uses (the program's; a test may replace it and put it back).</summary>
public static class AdsMediationServices
{
    public static IAdsMediationSdk Current { get; set; } = new LocalAdsMediationSdk();
}
