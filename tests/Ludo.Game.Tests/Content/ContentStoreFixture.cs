using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Content;
using Ludo.Game.Platform.Backend;
using Ludo.Server;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Content;

/// <summary>
/// A headless run of the game against a real server on a loopback port chosen at run time, whose
/// content store starts as a copy of the repository's content folder (so a test can change a file
/// without touching the repository's), on a build type chosen by the test.
/// </summary>
internal sealed class ContentStoreFixture : IDisposable
{
    private readonly ServiceOverride _build;

    public LoopbackServer Net { get; }
    public HeadlessHost Host => Net.Host;
    public LudoServerHost Server => Net.Server;
    public IBuildInfo Build { get; }
    public string ContentDir => Net.ContentDir;
    public string DataDir => Net.ClientDir;

    /// <summary>The repository's content folder.</summary>
    public static string RepositoryContent => LoopbackServer.RepositoryContent;

    public ContentStoreFixture(string buildType = "DEV", bool preview = false, bool debugBuild = false)
    {
        Build = BuildInfo.Of(buildType, preview, debugBuild);
        _build = ServiceOverride.Of(() => BuildInfo.Current, Build);
        // The game's in-house analytics is answered as the embedded server answers it, so its requests do not queue
        // and fail again at the next start.
        Net = new LoopbackServer("ludo-content-", repositoryContent: true, settings: static o => o with
        {
            AnalyticsKeys = Ludo.Server.Analytics.AnalyticsKeyFile.Read(
                Path.Combine(Application.streamingAssetsPath, Ludo.Protocol.InHouseAnalyticsPaths.SettingsFileName)),
        });
        try
        {
            StartGame();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private void StartGame()
    {
        GameStartup.Initialize(Net.Url);
        ContentStoreSettings.BaseUrl = GameServer.ContentUrl;
    }

    /// <summary>Ends this run of the game and starts it again on the same data folder and server, as a player would.</summary>
    public void Restart()
    {
        PlayerPrefs.Save();
        Host.Restart();
        StartGame();
    }

    /// <summary>Taps a control where it shows, as a player would (whatever is on top there gets the press).</summary>
    public void Tap(GameObject control) =>
        Host.Tap(ScreenPoints.Of(control) ?? throw new InvalidOperationException(control.name + " is not on screen"));

    /// <summary>The device's identifier, as the content files list it.</summary>
    public static string Device => SystemInfo.deviceUniqueIdentifier;

    /// <summary>Writes a file of the store's game folder (VRD).</summary>
    public void WriteStoreFile(string name, string text) =>
        File.WriteAllText(Path.Combine(ContentDir, ContentStoreSettings.Folder, name), text);

    public void DeleteStoreFile(string name) => File.Delete(Path.Combine(ContentDir, ContentStoreSettings.Folder, name));

    /// <summary>Runs the environment switch to its answer.</summary>
    public bool RunEnvironmentSwitch()
    {
        bool? answer = null;
        AWSRemoteConfigHandler.Instance.DownloadBuildSpaceModifier(ok => answer = ok);
        Assert.True(Net.Host.RunUntil(() => answer is not null), "the environment switch should answer");
        return answer!.Value;
    }

    /// <summary>Runs the environment switch and waits until the localisation download it started, if any, has ended.</summary>
    public bool RunEnvironmentSwitchAndLocalization()
    {
        bool ok = RunEnvironmentSwitch();
        Assert.True(Net.Host.RunUntil(() => !AWSRemoteConfigHandler.Instance.IsLocalizationDownloading),
            "the localisation download should end");
        return ok;
    }

    /// <summary>Downloads the force-update and maintenance file with <paramref name="kind"/> and waits for its call-back.</summary>
    public void DownloadForceUpdate(EDownloadType kind = EDownloadType.Download)
    {
        bool called = false;
        ForceUpdateAndMaintenanceHandler.Instance.DownLoadForceUpdateAndMaintenanceConfig(kind, () => called = true);
        Assert.True(Net.Host.RunUntil(() => called), "the force-update download should call back");
    }

    public void Dispose()
    {
        GameServer.Reset();
        Net.Dispose();
        _build.Dispose();
    }
}
