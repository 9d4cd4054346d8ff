namespace Ludo.Game.Platform.Ads;

/// <summary>What the local ads-mediation SDK does with the next show when a test scripts it.</summary>
public enum AdsMediationOutcome
{
    /// <summary>Opened, started, ended, rewarded (rewarded videos only), closed.</summary>
    Watched,

    /// <summary>Opened and started, then closed before the end: no reward.</summary>
    ClosedEarly,

    /// <summary>The show fails: only the show-failed event.</summary>
    ShowFailed,

    /// <summary>Watched, with the reward and the close each reported twice, as a faulty SDK may.</summary>
    ReportedTwice,

    /// <summary>Watched, but the reward arrives after the close.</summary>
    RewardAfterClose,
}
