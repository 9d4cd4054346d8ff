namespace Ludo.Game.Platform.Analytics;

/// <summary>The attribution SDK the game uses (the stand-in; a test may replace it and put it back).</summary>
public static class AttributionServices
{
    public static LocalAttributionSdk Local { get; } = new();

    public static IAttributionSdk Current { get; set; } = Local;
}
