namespace Ludo.Game.Platform.Ads;

/// <summary>The placement a rewarded video was shown for, with the reward the SDK's configuration gives it.</summary>
public sealed record AdsMediationPlacement(string PlacementName, string RewardName, int RewardAmount);
