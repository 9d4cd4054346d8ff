namespace Ludo.Game.Platform.Links;

/// <summary>The dynamic-link SDK: hears of the link the app was opened with, and shortens links.</summary>
public interface IDynamicLinks
{
    /// <summary>Raised with a received link; a link received before anyone listened reaches the first listener.</summary>
    event Action<string>? LinkReceived;

    /// <summary>Shortens <paramref name="longLink"/> under <paramref name="uriPrefix"/>; the task's result is the short link.</summary>
    Task<DynamicShortLink> CreateShortLinkAsync(string longLink, string uriPrefix);
}
