namespace Ludo.Game.Platform.Analytics;

/// <summary>The analytics SDK the game uses; the local one unless a program or test puts another in.</summary>
public static class AnalyticsSdkServices
{
    public static LocalAnalyticsSdk Local { get; } = new();

    public static IAnalyticsSdk Current { get; set; } = Local;
}
