namespace Ludo.Game.Analytics;

/// <summary>The login report. Plain fields: the SDK event carries no parameters, the in-house one carries them all.</summary>
public class AuthenticationEventData
{
    /// <summary>"fb" or "guest".</summary>
    public string? authType;

    /// <summary>"started", "ended", "fbpage", "menu" or "gameplay".</summary>
    public string? status;

    public bool isRejoined;
    public string? country;
    public string? city;
}
