using Ludo.Engine;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Match;

/// <summary>Logs the device's network going away and coming back during a match; the session's own watchdogs act on it.</summary>
public class GameplayNetworkHandler : Behaviour
{
    /// <summary>The checker to listen to; the backend's when not set.</summary>
    public ReachabilityChecker? checker;

    private ReachabilityChecker? _listening;

    protected override void Start()
    {
        _listening = checker ?? GameServer.Reachability;
        if (_listening is not null) _listening.statusChanged += OnStatusChanged;
    }

    protected override void OnEnable()
    {
        // Enabled again after Start: listen again.
        if (_listening is null) return;
        _listening.statusChanged -= OnStatusChanged;
        _listening.statusChanged += OnStatusChanged;
    }

    protected override void OnDisable()
    {
        if (_listening is not null) _listening.statusChanged -= OnStatusChanged;
    }

    private static void OnStatusChanged(ReachabilityStatus status)
    {
        Debug.Log("InternetStat" + status);
        if (status == ReachabilityStatus.Offline) Debug.Log("OnGetOffline");
        else if (status == ReachabilityStatus.NetVerified) Debug.Log("OnGetOnline");
    }
}
