using System.Net.NetworkInformation;

namespace Ludo.Engine;

/// <summary>
/// Tells whether the game's server can be reached, by asking its health address every
/// <see cref="interval"/> seconds and comparing the answer with the expected text. A server that
/// cannot be reached counts as no internet. Driven by <see cref="Update"/> from the frame loop (or
/// <see cref="CheckNow"/>); results and status events arrive on the main thread.
/// </summary>
public sealed class ReachabilityChecker
{
    private readonly string _expectedText;
    private float _sinceLastCheck;
    private WebRequest? _inFlight;

    public ReachabilityChecker(string healthUrl, string expectedText, float interval = 5f, int timeoutSeconds = 5)
    {
        ArgumentException.ThrowIfNullOrEmpty(healthUrl);
        this.healthUrl = healthUrl;
        _expectedText = expectedText;
        this.interval = interval;
        this.timeoutSeconds = timeoutSeconds;
        // The first Update checks at once.
        _sinceLastCheck = interval;
    }

    /// <summary>The address asked; can change when the backend environment does.</summary>
    public string healthUrl { get; set; }

    public float interval { get; set; }
    public int timeoutSeconds { get; set; }
    public ReachabilityStatus status { get; private set; } = ReachabilityStatus.PendingVerification;

    /// <summary>Raised on the main thread whenever <see cref="status"/> changes.</summary>
    public event Action<ReachabilityStatus>? statusChanged;

    /// <summary>Raised on the main thread after every finished check, changed or not.</summary>
    public event Action<ReachabilityStatus>? checkCompleted;

    /// <summary>Whether the device has any network interface up at all (no server is asked).</summary>
    public static bool networkAvailable
    {
        get
        {
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { return true; }
        }
    }

    /// <summary>True when the last check verified the server. <paramref name="tag"/> names the caller in the log.</summary>
    public bool CheckForInternet(string tag)
    {
        bool ok = status == ReachabilityStatus.NetVerified;
        if (!ok) Debug.Log($"{tag}: internet not verified ({status})");
        return ok;
    }

    /// <summary>Call once per frame with the frame's time; starts a check when the interval has passed.</summary>
    public void Update(float deltaTime)
    {
        _sinceLastCheck += deltaTime;
        if (_sinceLastCheck >= interval) CheckNow();
    }

    /// <summary>Starts a check now, unless one is running.</summary>
    public void CheckNow()
    {
        if (_inFlight is not null) return;
        _sinceLastCheck = 0;
        var request = WebRequest.Get(healthUrl);
        request.timeout = timeoutSeconds;
        _inFlight = request;
        request.SendWebRequest(OnChecked);
    }

    private void OnChecked(WebRequest request)
    {
        _inFlight = null;
        var found = request.result switch
        {
            WebRequestResult.Success => request.text.Trim() == _expectedText ? ReachabilityStatus.NetVerified : ReachabilityStatus.Mismatch,
            WebRequestResult.ProtocolError => ReachabilityStatus.Error,
            WebRequestResult.DataProcessingError => ReachabilityStatus.Mismatch,
            _ => ReachabilityStatus.Offline,
        };
        if (found != status)
        {
            status = found;
            Debug.Log($"Reachability: {found}");
            statusChanged?.Invoke(found);
        }
        checkCompleted?.Invoke(found);
    }
}
