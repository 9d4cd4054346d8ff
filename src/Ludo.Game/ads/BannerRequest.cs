namespace Ludo.Game.Ads;

/// <summary>One show or hide of the banner, as the recorded banner keeps it.</summary>
public sealed record BannerRequest(bool Show, string? Placement, string? Location, BannerPosition Position);
