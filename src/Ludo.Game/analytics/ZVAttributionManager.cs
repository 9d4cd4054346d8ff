using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Platform.Analytics;
using Ludo.Game.Platform.Device;

namespace Ludo.Game.Analytics;

/// <summary>
/// The attribution SDK's adapter: starts the SDK once and mirrors every in-house event as an SDK in-app
/// event with the same name and parameter keys. The attribution call-backs are only logged.
/// </summary>
public class ZVAttributionManager : Foundation.KeptSingleton<ZVAttributionManager>
{
    public const string CallbackObjectName = nameof(ZVAttributionManager);

    public static ZVAttributionManager? sInstance => Registered;

    /// <summary>The scene's manager, made (and kept across scene loads) when there is none.</summary>
    public static ZVAttributionManager Instance
    {
        get
        {
            var manager = RegisteredOrFound() ?? new GameObject(CallbackObjectName).AddComponent<ZVAttributionManager>();
            DontDestroyOnLoad(manager.gameObject);
            return manager;
        }
    }

    public PlayerStats? playerStatsObj;

    private bool _started;

    protected override void Start()
    {
        if (!ReferenceEquals(Registered, this) || _started) return;
        _started = true;
        // The game's own orientation service keeps the screen's orientation; the SDK needs nothing of it here.
        Application.runInBackground = true;
        try
        {
            var sdk = AttributionServices.Current;
            sdk.SetIsDebug(true);
            sdk.InitSdk(ZarvoAnalyticsSettings.Current.attributionDevKey, CallbackObjectName);
            sdk.GetConversionData(CallbackObjectName);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError("The attribution SDK could not be started: " + e.Message);
        }
    }

    /// <summary>Mirrors one in-house event; a failure reaches the in-house client, which logs it.</summary>
    public void TrackCustomEvent(string eventName, ZarvoAnalyticsParameters? parameters)
    {
        var stats = playerStatsObj ?? PlayerStats.Shared;
        var values = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["param9"] = stats.level.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        if (parameters is not null)
        {
            var given = parameters.Values();
            for (int i = 0; i < ZarvoAnalyticsParameters.Names.Length; i++) values[ZarvoAnalyticsParameters.Names[i]] = given[i];
        }
        values["param18"] = ZarvoAnalytics.BuildTypeName + "_" + stats.playerGSID;
        values["param19"] = ZarvoAnalytics.DEEPLINKING_SOURCE_NAME;
        values["param20"] = ZarvoAnalytics.DEEPLINKING_CAMPAIGN_NAME;
        values["advid"] = ZarvoAnalytics.AdvertisingId();
        AttributionServices.Current.SendEvent(eventName, values);
    }

    public void didReceiveConversionData(string conversionData) => Debug.Log("Attribution conversion data: " + conversionData);

    public void didReceiveConversionDataWithError(string error) => Debug.Log("Attribution conversion data error: " + error);

    public void onAppOpenAttribution(string attributionData) => Debug.Log("Attribution app open: " + attributionData);

    public void onAppOpenAttributionFailure(string error) => Debug.Log("Attribution app open failure: " + error);
}
