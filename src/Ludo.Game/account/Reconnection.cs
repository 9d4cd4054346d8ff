using System.Collections;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Board.Offline;
using Ludo.Game.Board.Tutorial;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Account;

/// <summary>
/// Logs the player in again when the network comes back (after a start without network, or a drop
/// during play): restarts the dice-catalogue and art downloads, fetches the environment switch and the
/// update configuration when the splash did not get them, then logs in with the social account, else
/// by device. The reply is taken as the landing screen's login takes it, but quietly: no overlay,
/// popup, event or scene change, except a newcomer's way to the tutorial outside a match.
/// </summary>
public class Reconnection : KeptSingleton<Reconnection>
{
    public const string SplashSceneName = "SpashScene";
    public const string MatchSceneName = "MatchBoard";
    public const string ReachabilityTag = "Authentication";

    /// <summary>The data assets a re-login fills: the same ones as the landing screen's login.</summary>
    public LoginReplyTargets targets = LoginReplyTargets.Shared();

    /// <summary>Whether the device has a network at all; a test puts its own answer here.</summary>
    public Func<bool> internetReachable = static () => AdServices.InternetReachable();

    private ReachabilityChecker? _checker;
    // The checker has verified the connection before in this run, so a verified status now is a return.
    private bool _verifiedBefore;
    // A first verified status came while the start-up's own login was ahead or under way; looked at
    // again when the start-up has ended, in case it ended without a login.
    private bool _deferred;

    public static Reconnection? Instance => Registered;

    /// <summary>Makes the one instance of the run (kept across scene loads).</summary>
    public static Reconnection Launch()
    {
        if (Registered is { } kept) return kept;
        return new GameObject(nameof(Reconnection)).AddComponent<Reconnection>();
    }

    protected override void Start()
    {
        Follow(GameServer.Reachability);
        FollowBackend(GameServer.Backend?.Connection);
    }

    protected override void Update()
    {
        // The program may point the game at its server after this started (the server starts beside the window).
        if (!ReferenceEquals(_checker, GameServer.Reachability)) Follow(GameServer.Reachability);
        if (!ReferenceEquals(_backend, GameServer.Backend?.Connection)) FollowBackend(GameServer.Backend?.Connection);
        if (_deferred && !StartupLoginAhead())
        {
            _deferred = false;
            if (!Authentication.LoggedInThisRun && _checker?.status == ReachabilityStatus.NetVerified) ConnectBackend();
        }
    }

    protected override void OnDestroy()
    {
        if (_checker is not null) _checker.statusChanged -= OnInternetStatusChanged;
        FollowBackend(null);
        base.OnDestroy();
    }

    private IBackendConnection? _backend;

    private void FollowBackend(IBackendConnection? backend)
    {
        if (_backend is not null) _backend.SessionResumed -= OnSessionResumed;
        _backend = backend;
        if (backend is not null) backend.SessionResumed += OnSessionResumed;
    }

    /// <summary>
    /// The backend came back by resuming its session, with no login: its reply's record of the last match reaches the
    /// screens as a login's does, so that a match made or ended while the socket was down is told either way.
    /// </summary>
    public void OnSessionResumed(System.Text.Json.Nodes.JsonObject record)
    {
        var detail = GameJson.Deserialize<Authentication.LastmatchDetail>(record.ToJsonString(), "The resumed session's last-match record");
        if (detail is null) return;
        Debug.Log("Reconnection: the game backend resumed its session; its record tells of the last match (running: "
                  + detail.isLastMatchRunning + ")");
        LoginReplyApplier.TellLastMatch(detail);
    }

    private void Follow(ReachabilityChecker? checker)
    {
        if (_checker is not null) _checker.statusChanged -= OnInternetStatusChanged;
        _checker = checker;
        _verifiedBefore = checker?.status == ReachabilityStatus.NetVerified;
        _deferred = false;
        if (checker is not null) checker.statusChanged += OnInternetStatusChanged;
    }

    public void OnInternetStatusChanged(ReachabilityStatus status)
    {
        Debug.Log("Reconnection OnInternetStatusChanged " + status);
        if (status != ReachabilityStatus.NetVerified) return;
        bool first = !_verifiedBefore;
        _verifiedBefore = true;
        // The first verified connection of a run is the start-up's own, not a return, when the landing
        // screen's login is ahead, under way or done: a second login would only race it.
        if (first && (StartupLoginAhead() || Authentication.LoggedInThisRun))
        {
            _deferred = true;
            return;
        }
        ConnectBackend();
    }

    /// <summary>The splash and landing screens are still on their way to a login, or it waits for its reply.</summary>
    private static bool StartupLoginAhead()
    {
        var scene = SceneManager.GetActiveScene().name;
        return Authentication.LoginUnderWay || scene == SplashSceneName || scene == LandingScene.Name;
    }

    public void ConnectBackend()
    {
        Debug.Log("Reconnection ConnectBackend");
        DownloadBuildSpaceModifier();
    }

    /// <summary>One pass: the downloads, the start-up configurations the splash did not get, then the login.</summary>
    public void DownloadBuildSpaceModifier()
    {
        Debug.Log("Reconnection DownloadBuildSpaceModifier IsBuildSpecifierDownloaded : " + GameKeys.IsBuildSpecifierDownloaded
                  + " , IsForceUpdateAndMaintenanceDownloaded : " + GameKeys.IsForceUpdateAndMaintenanceDownloaded);
        if (!internetReachable()) return;
        AllDiceDataHandler.instance?.DownloadAWSRemoteConfigData();
        AssetBundleHandler.instance?.StartDownloading(static () => { });
        if (GameKeys.IsBuildSpecifierDownloaded)
        {
            if (GameKeys.IsForceUpdateAndMaintenanceDownloaded) CheckFBAndLogin();
            else DownloadForceUpdateThenLogin();
            return;
        }
        // Whatever the answers, the pass goes on to the login.
        AWSRemoteConfigHandler.Instance.DownloadBuildSpaceModifier(_ =>
        {
            if (this == null) return;
            if (GameKeys.IsForceUpdateAndMaintenanceDownloaded) CheckFBAndLogin();
            else DownloadForceUpdateThenLogin();
        });
    }

    private void DownloadForceUpdateThenLogin() =>
        ForceUpdateAndMaintenanceHandler.Instance.DownLoadForceUpdateAndMaintenanceConfig(EDownloadType.Download, () =>
        {
            if (this != null) CheckFBAndLogin();
        });

    /// <summary>
    /// The social account when the adapter has one signed in; after a start without network the adapter
    /// was never initialised, so it is first, to restore the kept session instead of logging this
    /// device onto an account of its own.
    /// </summary>
    public void CheckFBAndLogin() => StartCoroutine(LoginWhenBackendUp());

    private IEnumerator LoginWhenBackendUp()
    {
        // A social login sent before the backend client is up fails, and its fallback, the device
        // login, would take the player to another account: both wait for the client (however long).
        if (GameServer.Backend is { Connection.Available: false } waiting)
        {
            Debug.Log("Reconnection: waiting for the game backend");
            // The server answers again: the client need not sit out its retry back-off.
            waiting.Connection.Reconnect();
        }
        while (GameServer.Backend is not { Connection.Available: true }) yield return null;
        var social = SocialLogin.Current;
        if (social.IsLoggedIn)
        {
            LinkSocial(social);
            yield break;
        }
        social.InitFB(profile =>
        {
            if (this == null) return;
            if (profile is not null || social.IsLoggedIn) LinkSocial(social);
            else StartCoroutine(Authenticate());
        });
    }

    private void LinkSocial(ISocialLogin social)
    {
        Debug.Log("Reconnection: the social account is signed in; logging in with it");
        var token = social.CurrentAccessToken;
        // An id or token that is empty sends nothing: the pass ends (the adapter logs it).
        social.RegisterAndAuthenticateFBUser(token?.UserId, token?.TokenString, OnAuthenticationResponse, _ =>
        {
            if (this == null) return;
            Debug.Log("onAuthenticationResponse displayName : the social login failed; logging in by device");
            StartCoroutine(Authenticate());
        });
    }

    /// <summary>The device login: only on a verified connection, after the backend client is up (however long that takes).</summary>
    public IEnumerator Authenticate()
    {
        Debug.Log("Reconnection Authenticate " + Time.realtimeSinceStartup);
        if (GameServer.Reachability is not { } net || !net.CheckForInternet(ReachabilityTag)) yield break;
        while (GameServer.Backend is not { Connection.Available: true }) yield return null;
        var backend = GameServer.Backend;
        Debug.Log("Reconnection Authenticate " + Time.realtimeSinceStartup + " Authenticated : " + (backend.Authentication.UserId is not null));
        backend.Authentication.DeviceAuthentication(
            new DeviceAuthenticationRequest { maxResponseTimeInMillis = Authentication.DeviceResponseLimitMs }, OnAuthenticationResponse);
        var auth = CustomAnalytics.authenticationEventData;
        auth.authType = "guest";
        auth.status = "started";
        CustomAnalytics.SendEvent(eAnalyticsEventType.Authentication);
    }

    /// <summary>
    /// The reply, taken as the landing screen's: a failed one is only logged (the assets keep what they
    /// hold), a good one raises no success event, and the tutorial waits while a board is being played.
    /// </summary>
    public void OnAuthenticationResponse(AuthenticationResponse response)
    {
        if (this == null) return;
        Debug.Log("Reconnection DownloadBuildSpaceModifier  : OnAuthenticationResponse realtimeSinceStartup " + Time.realtimeSinceStartup);
        if (!response.HasErrors)
            Debug.Log("Reconnection DownloadBuildSpaceModifier  : OnAuthenticationResponse  not have nay error realtimeSinceStartup " + Time.realtimeSinceStartup);
        Authentication.TakeReply(response, targets, new LoginReplyOptions
        {
            RecordArrival = false,
            Failed = static line => Debug.Log(line),
            MayLoadTutorial = static () => !OnABoard(),
        });
    }

    /// <summary>A match, pass-and-play or the tutorial itself is being played.</summary>
    private static bool OnABoard()
    {
        var scene = SceneManager.GetActiveScene().name;
        return scene == MatchSceneName || scene == OfflineModeScene.Name || scene == TutorialScene.Name;
    }
}
