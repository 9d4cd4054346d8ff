namespace Ludo.Game.Platform.SecondAds;

/// <summary>What a watched rewarded ad of the second ads SDK grants, as the ad unit declares it.</summary>
public sealed record SecondAdsReward(string Type, double Amount);
