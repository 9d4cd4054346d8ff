namespace Ludo.Game.Analytics;

/// <summary>The held record of the login analytics event.</summary>
public class AuthenticationEventData
{
    /// <summary>"guest" or "fb".</summary>
    public string? authType { get; set; }

    /// <summary>"started", "ended", "gameplay" or "fbpage".</summary>
    public string? status { get; set; }

    public bool isRejoined { get; set; }
    public string? country { get; set; }
    public string? city { get; set; }
}
