using System.Collections;
using Ludo.Game.Analytics;
using Ludo.Game.Platform.Analytics;

namespace Ludo.Game.Tests.Analytics;

/// <summary>One report as a test sees it: the channel ("sdk" or "inhouse"), the kind, the name and the parameters.</summary>
public sealed record Report(string channel, string kind, string name, Dictionary<string, object?> parameters)
{
    public const string Sdk = "sdk";
    public const string InHouse = "inhouse";
}

/// <summary>
/// What the analytics SDK stand-in received and what the in-house client sent (as its attribution mirror heard it) while this is alive
/// (since it was made or last cleared), in the order they came.
/// </summary>
public sealed class AnalyticsReports : IEnumerable<Report>, IDisposable
{
    private static readonly HashSet<string> OwnParameters =
        Enumerable.Range(1, 17).Where(static i => i != 9).Select(static i => "param" + i).ToHashSet(StringComparer.Ordinal);

    private readonly List<Report> _reports = new();
    private readonly Func<Report, bool> _keep;
    private readonly Action<Report>? _heard;

    /// <summary>Everything of the current run (emptied when a run starts).</summary>
    public static AnalyticsReports Run { get; } = NewRun();

    private static AnalyticsReports NewRun()
    {
        var run = new AnalyticsReports();
        Ludo.Engine.EngineLoop.RunStarted += run.Clear;
        return run;
    }

    public AnalyticsReports(Func<Report, bool>? keep = null, Action<Report>? heard = null)
    {
        _keep = keep ?? (static _ => true);
        _heard = heard;
        AnalyticsSdkServices.Local.Recorded += OnSdk;
        AttributionServices.Local.Recorded += OnMirrored;
    }

    private void OnSdk(AnalyticsSdkEntry e) => Add(new Report(Report.Sdk, e.kind, e.name, e.parameters));

    // The in-house client mirrors every event it sends to the attribution SDK, with the same name and parameters.
    private void OnMirrored(AttributionEntry e)
    {
        if (e.kind != "event") return;
        // Only the event's own parameters that were set: the mirror also carries the empty ones and what the client
        // adds to every event (param9, param18 to param20, advid).
        Add(new Report(Report.InHouse, "event", e.name, e.values
            .Where(static kv => kv.Value.Length > 0 && OwnParameters.Contains(kv.Key))
            .ToDictionary(static kv => kv.Key, static kv => (object?)kv.Value, StringComparer.Ordinal)));
    }

    private void Add(Report report)
    {
        if (!_keep(report)) return;
        _reports.Add(report);
        _heard?.Invoke(report);
    }

    public int Count => _reports.Count;

    public void Clear() => _reports.Clear();

    public IEnumerator<Report> GetEnumerator() => _reports.ToList().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose()
    {
        AnalyticsSdkServices.Local.Recorded -= OnSdk;
        AttributionServices.Local.Recorded -= OnMirrored;
    }
}

internal static class AnalyticsReportsStart
{
    // The run-wide view listens from the start, before any test sends a report.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Start() => _ = AnalyticsReports.Run;
}
