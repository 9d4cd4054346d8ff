namespace Ludo.Game.Ads;

/// <summary>
/// The banner ad: shown for a placement at a position, hidden again. The UI draws the strip while
/// <see cref="BannerVisible"/> holds; the ads subsystem puts its networks behind this.
/// </summary>
public interface IBannerAdService
{
    /// <summary>False while the ads side cannot show banners (not started, or switched off).</summary>
    bool IsActive { get; }

    bool BannerVisible { get; }

    string? Placement { get; }

    string? Location { get; }

    BannerPosition Position { get; }

    /// <summary>Raised with the new state whenever the banner appears or goes.</summary>
    event Action<bool>? BannerVisibilityChanged;

    void Show(string placement, string location, BannerPosition position);

    void Hide();
}
