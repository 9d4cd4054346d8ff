namespace Ludo.Game.Platform.SecondAds;

/// <summary>Why the second ads SDK could not load or show an ad.</summary>
public sealed record SecondAdsError(int Code, string Message);
