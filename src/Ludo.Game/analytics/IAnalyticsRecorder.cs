namespace Ludo.Game.Analytics;

/// <summary>Where analytics reports go; the analytics subsystem puts its SDK and in-house clients behind this.</summary>
public interface IAnalyticsRecorder
{
    void Record(AnalyticsEntry entry);
}
