using Ludo.Game.Analytics;

namespace Ludo.Game.Ads;

/// <summary>
/// The banner until the ad networks stand: a banner is "loaded" at once, so showing makes it visible
/// (and reports the banner analytics event) and hiding removes it; every request is kept in <see cref="History"/>.
/// </summary>
public sealed class RecordedBannerAdService : IBannerAdService
{
    private readonly List<BannerRequest> _history = new();

    public bool IsActive { get; set; } = true;

    public bool BannerVisible { get; private set; }

    public string? Placement { get; private set; }

    public string? Location { get; private set; }

    public BannerPosition Position { get; private set; }

    public IReadOnlyList<BannerRequest> History => _history;

    public event Action<bool>? BannerVisibilityChanged;

    public void Show(string placement, string location, BannerPosition position)
    {
        _history.Add(new BannerRequest(true, placement, location, position));
        Placement = placement;
        Location = location;
        Position = position;
        CustomAnalytics.SendCustomEvent("banner_ad", new() { ["placement"] = placement, ["location"] = location });
        SetVisible(true);
    }

    public void Hide()
    {
        _history.Add(new BannerRequest(false, Placement, Location, Position));
        SetVisible(false);
    }

    private void SetVisible(bool visible)
    {
        if (BannerVisible == visible) return;
        BannerVisible = visible;
        BannerVisibilityChanged?.Invoke(visible);
    }
}
