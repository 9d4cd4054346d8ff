namespace Ludo.Game.Platform.Links;

/// <summary>A shortened link and the SDK's warnings about it.</summary>
public sealed record DynamicShortLink(Uri ShortLink, IReadOnlyList<string> Warnings);
