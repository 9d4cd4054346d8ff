namespace Ludo.Game.Platform.SecondAds;

/// <summary>The second ads SDK the game uses (the program's local one; a test may replace it and put it back).</summary>
public static class SecondAdsServices
{
    private static ISecondAdsSdk s_current = new LocalSecondAdsSdk();

    public static ISecondAdsSdk Current
    {
        get => s_current;
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
