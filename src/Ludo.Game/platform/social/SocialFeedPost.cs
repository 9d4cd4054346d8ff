namespace Ludo.Game.Platform.Social;

/// <summary>A feed post: recipient, link, its name, caption and description, picture address and media source.</summary>
public sealed record SocialFeedPost(string To, string Link, string LinkName, string LinkCaption, string LinkDescription,
    string Picture, string MediaSource);
