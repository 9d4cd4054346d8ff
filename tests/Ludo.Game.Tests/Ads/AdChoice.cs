using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Device;
using Ludo.Game.Tests.Analytics;

namespace Ludo.Game.Tests.Ads;

/// <summary>
/// The ad-network choice of a headless run: a device of the test's own, a scripted network in place of
/// the mediation adapter, the ad analytics events and the request's answers written down in one list.
/// Works over any host: a plain one (no content store, so the built-in table serves) or a real server's.
/// </summary>
internal sealed class AdChoice : IDisposable
{
    /// <summary>A phone with 3 GB running Android 9.</summary>
    public static readonly DeviceProfile Phone = new(3072, "Android OS 9 / API-28 (PPR1.180610.011/G9650ZHU2ARI6)");

    private static readonly HashSet<string> AdEvents = Enum.GetNames<e_AdType>().ToHashSet();

    private readonly ServiceOverride _device;
    private readonly ServiceOverride _adapter;

    public HeadlessHost Host { get; }

    /// <summary>Ad events by name, answers as "cancelled(False)" / "completed(True)", shows as "show PLACEMENT", in order.</summary>
    public List<string> Sequence { get; } = new();

    public AnalyticsReports AdReports { get; }

    public AdChoice(HeadlessHost host, DeviceProfile? device = null)
    {
        Host = host;
        SdkAnalytics.StartSdk();
        _device = ServiceOverride.Of(() => DeviceProfile.Current, device ?? Phone);
        _adapter = ServiceOverride.Of(() => AdsManager.AddMediationAdapter,
            (Func<GameObject, IAdNetworksBaseClass?>)(go => go.AddComponent<ScriptedAdNetwork>()));
        AdReports = new AnalyticsReports(static r => AdEvents.Contains(r.name), r => Sequence.Add(r.name));
    }

    public AdsManager Manager => AdsManager.sInstance ?? throw new InvalidOperationException("no ad manager");

    /// <summary>The scripted network when the manager added it.</summary>
    public ScriptedAdNetwork? Network => AdsManager.sInstance?.supersonicAds as ScriptedAdNetwork;

    /// <summary>Starts the table holder (with <paramref name="builtIn"/> as its built-in copy, else the shipped one) and the manager, as the first scene does.</summary>
    public void Start(string? builtIn = null)
    {
        FoundationServices.EnsureCreated();
        if (builtIn is null) StaticGameData.Create();
        else
        {
            var go = new GameObject(nameof(StaticGameData));
            go.SetActive(false);
            go.AddComponent<StaticGameData>().JsonFile = builtIn;
            EngineObject.DontDestroyOnLoad(go);
            go.SetActive(true);
        }
        AdsManager.Create();
    }

    /// <summary>Runs until the table is read (or its reading has failed), then a few frames for the manager's set-up.</summary>
    public void Settle()
    {
        Assert.True(Host.RunUntil(() => StaticGameData.sInstance is { IsDone: true }),
            "the ad table should be read or given up");
        Host.Step(5);
    }

    /// <summary>Asks for a rewarded video at a placement, writing the answers into <see cref="Sequence"/>.</summary>
    public void Request(string placement = "FreeCoins_Home") =>
        Manager.ShowRewardedAds(done => Sequence.Add($"completed({done})"), watched => Sequence.Add($"cancelled({watched})"),
            placement, Ludo.Game.Account.PlayerStats.Shared);

    /// <summary>How many times the no-ads toast was asked for in this host.</summary>
    public int NoAdsToasts => Host.Log.Count(l => l.text == "ShowToastOnUiThread : " + AdsManager.NoAdsToast);

    public void Dispose()
    {
        AdReports.Dispose();
        _adapter.Dispose();
        _device.Dispose();
    }
}
