namespace Ludo.Game.Platform.SecondAds;

/// <summary>How the local second ads SDK answers one load request.</summary>
public enum SecondAdsLoadOutcome
{
    /// <summary>An ad is filled.</summary>
    Loaded = 0,

    /// <summary>No fill: the failed-to-load event.</summary>
    Failed = 1,

    /// <summary>No answer at all (a request left hanging).</summary>
    Pending = 2,
}
