using System.Collections;
using System.Globalization;
using System.Reflection;
using Ludo.Engine;
using Ludo.Game.Platform.Analytics;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Analytics;

/// <summary>
/// The game's one door to the mobile-analytics SDK: records and dictionaries become SDK events, and
/// user properties and screens are passed on, once the SDK has been started. User properties are also
/// mirrored to the in-house service, started or not. Nothing here throws into the game.
/// </summary>
public class SdkAnalytics : Behaviour
{
    private static SdkAnalytics? sInstance;

    /// <summary>True once the SDK has been started; until then every SDK call is skipped.</summary>
    public static bool isSdkInitialized;

    /// <summary>Raised once, when the SDK is ready (the push registration waits on it).</summary>
    public static event Action? SdkInitialize;

    static SdkAnalytics() => EngineLoop.RunStarted += static () =>
    {
        sInstance = null;
        isSdkInitialized = false;
        SdkInitialize = null;
    };

    /// <summary>The SDK's dependency-check result.</summary>
    public string dependencyStatus = "unavailable";

    private static IAnalyticsSdk Sdk => AnalyticsSdkServices.Current;

    /// <summary>The scene's adapter, else a new one; either way it is kept across scene loads.</summary>
    public static SdkAnalytics Instance
    {
        get
        {
            if (sInstance == null) sInstance = GameObject.FindObjectOfType<SdkAnalytics>();
            if (sInstance == null) sInstance = new GameObject(nameof(SdkAnalytics)).AddComponent<SdkAnalytics>();
            return sInstance!;
        }
    }

    protected override void Awake()
    {
        if (sInstance != null && !ReferenceEquals(sInstance, this))
        {
            Destroy(gameObject);
            return;
        }
        sInstance = this;
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>
    /// Starts the SDK once per run (the program's start-up calls it): the dependency check, then the
    /// start routine with the SDK ready, then the ready list.
    /// </summary>
    public static void StartSdk()
    {
        if (isSdkInitialized) return;
        var adapter = Instance;
        try { adapter.dependencyStatus = Sdk.CheckDependencies(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            adapter.dependencyStatus = "unavailable";
            Debug.LogError("The analytics SDK could not be checked: " + e.Message);
        }
        if (adapter.dependencyStatus != "available")
        {
            Debug.LogError("The analytics SDK is not available: " + adapter.dependencyStatus);
            adapter.InitializeSdk();
            return;
        }
        isSdkInitialized = true;
        adapter.InitializeSdk();
        try { SdkInitialize?.Invoke(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogError("A wait on the analytics SDK failed: " + e.Message); }
    }

    /// <summary>The start routine: collection, session id, launch properties, the session count, the first screens, the user id.</summary>
    public void InitializeSdk()
    {
        try
        {
            Sdk.SetAnalyticsCollectionEnabled(true);
            Sdk.SetUserProperty("session_id", ZarvoAnalytics.UniqueAnalyticssessionId);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogError(e.Message); }

        SetUserProperty("signup_method", "launch");
        SetUserProperty("GAMELAUNCH", SystemInfo.deviceUniqueIdentifier);
        SetUserProperty("preview_build", BackendSettings.Current.previewServer ? "True" : "False");
        PlayerPrefs.SetInt(SessionCountKey, PlayerPrefs.GetInt(SessionCountKey, 0) + 1);
        SetCurrentScreen("splash", "LandingScene");
        SetCurrentScreen("login", "LandingScene");
        if (!isSdkInitialized) return;
        try { Sdk.SetUserId(SystemInfo.deviceUniqueIdentifier); }
        catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogError(e.Message); }
    }

    /// <summary>The preference that counts the app's sessions; the match records report it.</summary>
    public const string SessionCountKey = "ANALYTICS_GAME_SESSION_COUNT";

    /// <summary>An event whose parameters are the public properties declared by the record's own class.</summary>
    public void SendEventClass(string name, object record)
    {
        try
        {
            var values = new List<(string, object?)>();
            try
            {
                foreach (var p in record.GetType().GetProperties(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public))
                    if (p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true }) values.Add((p.Name, p.GetValue(record)));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogError(e.Message);
                return;
            }
            var parameters = new List<AnalyticsSdkParameter>();
            foreach (var (key, value) in values)
            {
                if (value is null)
                {
                    Debug.Log(name + " :NULL VALUE <color=red> Key: </color>" + key);
                    continue;
                }
                if (value is IDictionary) continue;
                parameters.Add(Parameter(name, key, value));
            }
            if (isSdkInitialized) Sdk.LogEvent(name, parameters);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError(e.Message);
        }
    }

    /// <summary>An event from mixed values; a missing value drops the event.</summary>
    public void SendEvent(string name, Dictionary<string, object?> values)
    {
        try
        {
            var parameters = new List<AnalyticsSdkParameter>();
            foreach (var (key, value) in values)
                parameters.Add(Parameter(name, key, value ?? throw new ArgumentNullException(key, $"{name}: the value of '{key}' is missing")));
            if (isSdkInitialized) Sdk.LogEvent(name, parameters);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError(e.Message);
        }
    }

    /// <summary>An event whose parameters are all integers.</summary>
    public void SendEventDictInt(string name, Dictionary<string, int> values)
    {
        try
        {
            var parameters = new List<AnalyticsSdkParameter>();
            foreach (var (key, value) in values)
            {
                parameters.Add(new AnalyticsSdkParameter(key, value));
                LogParameter(name, key, value);
            }
            if (isSdkInitialized) Sdk.LogEvent(name, parameters);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError(e.Message);
        }
    }

    /// <summary>An event without parameters.</summary>
    public void AnalyticsEvent(string name)
    {
        try
        {
            if (isSdkInitialized) Sdk.LogEvent(name, Array.Empty<AnalyticsSdkParameter>());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError(e.Message);
        }
    }

    /// <summary>A user property at the SDK (once started), and always the same as an in-house event.</summary>
    public void SetUserProperty(string name, string value)
    {
        try
        {
            if (isSdkInitialized) Sdk.SetUserProperty(name, value);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogError(e.Message); }
        try
        {
            ZarvoAnalytics.Instance?.LogEvent(name, new ZarvoAnalyticsParameters { param1 = value });
        }
        catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogError(e.Message); }
        Debug.Log("<color=green> eventName: " + name + "   Value:" + value + "</color>");
    }

    public static void SetCurrentScreen(string screenName, string screenClass)
    {
        try
        {
            if (isSdkInitialized) Sdk.SetCurrentScreen(screenName, screenClass);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError(e.Message);
        }
    }

    private static AnalyticsSdkParameter Parameter(string eventName, string key, object value)
    {
        var parameter = value switch
        {
            int or long or short or byte or sbyte or ushort or uint => new AnalyticsSdkParameter(key, Convert.ToInt64(value, CultureInfo.InvariantCulture)),
            // Through decimal, so that 0.1f is reported as 0.1 and not as 0.10000000149.
            float f => new AnalyticsSdkParameter(key, float.IsFinite(f) && Math.Abs(f) < 1e28f ? (double)(decimal)f : f),
            double d => new AnalyticsSdkParameter(key, d),
            _ => new AnalyticsSdkParameter(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
        };
        LogParameter(eventName, key, parameter.Value);
        return parameter;
    }

    private static void LogParameter(string eventName, string key, object value) =>
        Debug.Log(eventName + " : <color=green> Key: " + key + "   Value:" + Convert.ToString(value, CultureInfo.InvariantCulture) + "</color>");
}
