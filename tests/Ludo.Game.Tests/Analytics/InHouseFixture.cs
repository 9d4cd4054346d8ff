using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Platform.Backend;
using Ludo.Protocol;
using Ludo.Server;
using Ludo.Server.Analytics;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Analytics;

/// <summary>
/// A headless run with the in-house analytics client against the real server on a loopback port, both
/// with their data in a temporary folder; the server takes the keys of the build's analytics settings.
/// </summary>
internal sealed class InHouseFixture : IDisposable
{
    public LoopbackServer Net { get; }
    public HeadlessHost Host => Net.Host;
    public LudoServerHost Server => Net.Server;
    public string Url => Net.Url;

    /// <param name="settings">Changes to the server's settings (its clock, its limits), as <c>o =&gt; o with { ... }</c>.</param>
    public InHouseFixture(Func<LudoServerOptions, LudoServerOptions>? settings = null)
    {
        Net = new LoopbackServer("ludo-inhouse-", settings: o =>
        {
            var options = o with { AnalyticsKeys = AnalyticsKeyFile.Read(Path.Combine(Application.streamingAssetsPath, InHouseAnalyticsPaths.SettingsFileName)) };
            return settings?.Invoke(options) ?? options;
        });
        GameServer.Configure(Url);
    }

    public InHouseAnalyticsService Service => Server.Services.Analytics;

    public IReadOnlyList<StoredAnalyticsForm> Forms => Service.Forms.All();

    /// <summary>The stored forms of that event, oldest first.</summary>
    public List<StoredAnalyticsForm> Events(string name) => Forms.Where(f => f["event_name"] == name).ToList();

    /// <summary>The client as the start-up makes it (its start runs with the next frame).</summary>
    public ZarvoAnalytics Client() => ZarvoAnalytics.Create();

    /// <summary>Ends the run and starts the program again on the same data folder, pointed at the same server.</summary>
    public void Restart()
    {
        Host.Restart();
        GameServer.Configure(Url);
    }

    /// <inheritdoc cref="LoopbackServer.Until"/>
    public void RunUntil(Func<bool> condition, string what) => Net.RunUntil(condition, what);

    /// <summary>Runs frames until every request of the client has its answer.</summary>
    public void RunUntilAnswered(ZarvoAnalytics client) => RunUntil(() => client.PendingRequests == 0, "the analytics answers");

    public string QueueFile(int number) => SaveAnalyticsData.PathOf("OfflineData" + number);

    /// <summary>The entries of a queue file; null when it is missing.</summary>
    public List<ZarvoAnalytics.OfflineAnalyticConatainerObject>? Queued(int number) =>
        SaveAnalyticsData.LoadLocalFile<ZarvoAnalytics.OfflineAnalyticConatainerList>("OfflineData" + number)?.OfflineAnalyticConatainerObjectlist;

    public int QueuedCount => Enumerable.Range(0, 4).Sum(i => Queued(i)?.Count ?? 0);

    public void Dispose()
    {
        Net.Dispose();
    }
}
