using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Account;

/// <summary>
/// "SpashScene": locks portrait, records the install once, imports the localisation table, then (with
/// a network) fetches the environment switch and only after its answer switches the backend client on,
/// then the force-update and maintenance configuration; each fetch has a two-second limit. Offline, or
/// when a limit passes, the client is switched on and "LandingScene" follows at once. The landing scene
/// is asked for once: an answer that comes after the splash has moved on is recorded and goes no further.
/// </summary>
public class SplashScreen : Behaviour
{
    public const string InstallKey = "GAMEINSTALL";
    public const string InstalledValue = "installed";
    public const string ScreenName = "SplashScreen";

    /// <summary>Each of the two fetches waits at most this long.</summary>
    public const float FetchLimitSeconds = 2f;

    /// <summary>The scene object that carries the backend client's connection: activating it switches the client on.</summary>
    public GameObject? BackendConnection;

    public float delayTime;
    public PlayerStats? playerStats;

    /// <summary>Whether the device has a network at all; a test puts its own answer here.</summary>
    public Func<bool> internetReachable = static () => Ads.AdServices.InternetReachable();

    private bool _left;
    private bool _waitingForServer;

    /// <summary>True once "LandingScene" has been asked for.</summary>
    public bool HasLeft => _left;

    protected override void Awake()
    {
        PlayerPrefs.SetInt(Authentication.IsComingFromLoginKey, -1);
        Screen.autorotateToPortrait = false;
        Screen.autorotateToPortraitUpsideDown = false;
        Screen.autorotateToLandscapeLeft = false;
        Screen.autorotateToLandscapeRight = false;
        // A window the player made wide (--size) is not turned: it shows the portrait screens whole and centred.
        if (Screen.width <= Screen.height) Screen.orientation = ScreenOrientation.Portrait;
    }

    protected override void Start()
    {
        if (ZarvoAnalytics.Instance is { } analytics && !PlayerPrefs.HasKey(InstallKey))
        {
            analytics.LogEvent(eEventName.GAMEINSTALL);
            PlayerPrefs.SetString(InstallKey, InstalledValue);
        }
        ImportLocalization();
        if (GameServer.Pending)
        {
            // The program's server is still starting beside the window: its wait counts against the first limit.
            _waitingForServer = true;
            GameServer.Settled += OnServerSettled;
            Invoke(nameof(SlowNetwork), FetchLimitSeconds);
        }
        else Init();
        GameQuitAnalytics.instance.AddScreen(ScreenName);
    }

    protected override void OnDestroy()
    {
        if (_waitingForServer) GameServer.Settled -= OnServerSettled;
    }

    private void OnServerSettled()
    {
        GameServer.Settled -= OnServerSettled;
        _waitingForServer = false;
        if (this == null || _left) return;
        if (!Online())
        {
            CancelInvoke(nameof(SlowNetwork));
            SlowNetwork();
            return;
        }
        Debug.Log("The game server has come; asking for the environment switch");
        AWSRemoteConfigHandler.Instance.DownloadBuildSpaceModifier(OnBuildSpaceModifier);
    }

    /// <summary>The table downloaded into the data folder, else the built-in one; none leaves the built-in terms.</summary>
    public static void ImportLocalization()
    {
        var downloaded = Path.Combine(Application.persistentDataPath, LocalizationManager.FileName);
        var builtIn = Path.Combine(Application.streamingAssetsPath, LocalizationManager.FileName);
        string? path = File.Exists(downloaded) ? downloaded : File.Exists(builtIn) ? builtIn : null;
        if (path is null)
        {
            Debug.LogError("=================== COULD NOT FIND ANY FILE =================");
            return;
        }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The localisation table {path} could not be read: {e.Message}");
            return;
        }
        if (LocalizationManager.ImportCsv(text, path)) LocalizationManager.LocalizeAll();
    }

    private bool Online() => GameServer.Backend is not null && internetReachable();

    public void Init()
    {
        if (!Online()) SlowNetwork();
        else DownloadBuildSpaceModifier();
    }

    public void DownloadBuildSpaceModifier()
    {
        Invoke(nameof(SlowNetwork), FetchLimitSeconds);
        AWSRemoteConfigHandler.Instance.DownloadBuildSpaceModifier(OnBuildSpaceModifier);
    }

    internal void OnBuildSpaceModifier(bool ok)
    {
        // Only a switch that was read counts as had: the reconnection fetches a failed one later.
        if (ok) GameKeys.IsBuildSpecifierDownloaded = true;
        if (this == null || _left) return;
        CancelInvoke(nameof(SlowNetwork));
        SwitchBackendOn();
        Invoke(nameof(SlowNetwork), FetchLimitSeconds);
        ForceUpdateAndMaintenanceHandler.Instance.DownLoadForceUpdateAndMaintenanceConfig(EDownloadType.Download, OnForceUpdateConfig);
    }

    internal void OnForceUpdateConfig()
    {
        if (ForceUpdateAndMaintenanceHandler.mInstance is { IsDataDownloaded: true }) GameKeys.IsForceUpdateAndMaintenanceDownloaded = true;
        if (this == null || _left) return;
        CancelInvoke(nameof(SlowNetwork));
        LoadDelayForAnimation();
    }

    /// <summary>Offline, or a limit passed: the backend client goes on with the environment in force, and on to the landing scene.</summary>
    public void SlowNetwork()
    {
        if (_left) return;
        SwitchBackendOn();
        LoadDelayForAnimation();
    }

    private void SwitchBackendOn()
    {
        if (BackendConnection != null && !BackendConnection.activeSelf) BackendConnection.SetActive(true);
        GameServer.SwitchBackendOn();
    }

    public void LoadDelayForAnimation()
    {
        if (_left) return;
        _left = true;
        CancelInvoke(nameof(SlowNetwork));
        if (ActivityIndicator.Instance is { } loader) loader.LoadSceneAysnc(LandingScene.Name);
        else SceneManager.LoadScene(LandingScene.Name);
    }

    protected override void OnApplicationPause(bool paused) =>
        GameQuitAnalytics.instance.SendQuitReport("na", 0, 0, 0, 0, paused);
}
