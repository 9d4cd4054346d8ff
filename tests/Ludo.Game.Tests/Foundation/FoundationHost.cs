using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Platform.Ads;
using Ludo.Game.Platform.Analytics;
using Ludo.Game.Tests.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Orientation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Tests.Analytics;

namespace Ludo.Game.Tests.Foundation;

/// <summary>
/// A headless run with the screen services of the first scene, the game's localisation table, a
/// recording ads SDK whose banner can show (online, portrait) and a screen canvas for the test's own things.
/// </summary>
internal sealed class FoundationHost : IDisposable
{
    public const string SceneName = "FoundationTestScene";

    private static Action<Transform>? s_extra;

    private readonly ServiceOverride _online;
    private readonly ServiceOverride _banner;

    public HeadlessHost Host { get; }

    public RecordingAdsMediation Banner { get; } = new();

    public FoundationHost(int width = 1080, int height = 1920, Action<Transform>? build = null, string? dataDir = null)
    {
        _online = ServiceOverride.Of(() => AdServices.InternetReachable, static () => true);
        _banner = ServiceOverride.Of(() => AdsMediationServices.Current, (IAdsMediationSdk)Banner);
        Host = HeadlessHost.Start(width, height, dataDir);
        SdkAnalytics.StartSdk();
        Banner.PreloadBanner();
        try
        {
            GameStartup.ConnectLocalization();
            SceneManager.Register(SceneName, Build);
            Load(build);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Loads the test scene afresh (after a restart, for instance).</summary>
    public void Load(Action<Transform>? build = null)
    {
        s_extra = build;
        Host.LoadScene(SceneName);
    }

    private static void Build()
    {
        FoundationServices.EnsureCreated();
        new GameObject("ZarvoAnalytics").AddComponent<ZarvoAnalytics>();
        var canvas = UiTheme.CreateCanvas("ScreenCanvas");
        s_extra?.Invoke(canvas.transform);
    }

    public SilentAudioBackend Audio => (SilentAudioBackend)Ludo.Engine.Audio.Backend;

    public PopUpManager Popups => PopUpManager.Instance!;

    public ShowToast Toast => ShowToast.Instance!;

    /// <summary>Taps a control where it shows, as a player would (whatever is on top there gets the press).</summary>
    public void Tap(GameObject control)
    {
        var p = ScreenPoints.Of(control) ?? throw new InvalidOperationException(control.name + " is not on screen");
        Host.Tap(p);
    }

    public void Tap(Component control) => Tap(control.gameObject);

    public IEnumerable<Report> Events(string name) => AnalyticsReports.Run.Where(e => e.name == name);

    /// <summary>The run's in-house events of that name, as the attribution stand-in heard them.</summary>
    public IEnumerable<AttributionEntry> InHouse(string name) => AttributionServices.Local.Events(name);

    /// <summary>The screens the banner was displayed for, in order (from its analytics event).</summary>
    public IEnumerable<string?> BannerLocations => Events("Banner_Ad")
        .Where(e => e.channel == Report.Sdk)
        .Select(e => e.parameters.GetValueOrDefault("Banner_location")?.ToString());

    public void Dispose()
    {
        Host.Dispose();
        _banner.Dispose();
        _online.Dispose();
    }
}
