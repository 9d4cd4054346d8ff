using System.Collections;
using Ludo.Game.Analytics;
using Ludo.Game.Platform;

namespace Ludo.Game.Tests.Analytics;

/// <summary>One report as a test sees it: the channel ("sdk" or "inhouse"), the kind, the name and the parameters.</summary>
public sealed record Report(string channel, string kind, string name, Dictionary<string, object?> parameters)
{
    public const string Sdk = "sdk";
    public const string InHouse = "inhouse";
}

/// <summary>
/// What the analytics SDK stand-in received and what the in-house client logged while this is alive
/// (since it was made or last cleared), in the order they came.
/// </summary>
public sealed class AnalyticsReports : IEnumerable<Report>, IDisposable
{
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
        ZarvoAnalytics.Logged += OnLogged;
    }

    private void OnSdk(AnalyticsSdkEntry e) => Add(new Report(Report.Sdk, e.kind, e.name, e.parameters));

    private void OnLogged(string name, Dictionary<string, object?> parameters) =>
        Add(new Report(Report.InHouse, "event", name, new Dictionary<string, object?>(parameters)));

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
        ZarvoAnalytics.Logged -= OnLogged;
    }
}

internal static class AnalyticsReportsStart
{
    // The run-wide view listens from the start, before any test sends a report.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Start() => _ = AnalyticsReports.Run;
}
