using Ludo.Engine;

namespace Ludo.Game.Analytics;

/// <summary>Per-match counters kept in the preferences, so a restarted app still reports the match.</summary>
public static class AnalyticsTemp
{
    public static int totalTurns
    {
        get => PlayerPrefs.GetInt("totalTurns", 0, 0, int.MaxValue);
        set => PlayerPrefs.SetInt("totalTurns", value);
    }

    public static int numberOfSixes
    {
        get => PlayerPrefs.GetInt("numberOfSixes", 0, 0, int.MaxValue);
        set => PlayerPrefs.SetInt("numberOfSixes", value);
    }
}
