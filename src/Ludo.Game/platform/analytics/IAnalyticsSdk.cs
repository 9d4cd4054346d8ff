namespace Ludo.Game.Platform.Analytics;

/// <summary>The mobile-analytics SDK: events with named parameters, user properties, the user id, the current screen.</summary>
public interface IAnalyticsSdk
{
    /// <summary>The SDK's dependency check: "available" when it can be used, else what is wrong.</summary>
    string CheckDependencies();

    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetUserProperty(string name, string value);
    void SetUserId(string id);
    void LogEvent(string name, IReadOnlyList<AnalyticsSdkParameter> parameters);
    void SetCurrentScreen(string screenName, string screenClass);
}
