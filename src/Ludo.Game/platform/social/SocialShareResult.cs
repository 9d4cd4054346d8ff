namespace Ludo.Game.Platform.Social;

/// <summary>The outcome of a feed post or a shared link.</summary>
public sealed class SocialShareResult
{
    public bool Cancelled { get; init; }
    public string? Error { get; init; }
    public string RawResult { get; init; } = "";
    public string? PostId { get; init; }
}
