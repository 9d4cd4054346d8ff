using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game.Analytics;

/// <summary>
/// Statistics of the running online match, kept in the preferences rather than in memory so that an
/// app killed mid-match still has them at its next start. The match scene raises them and deletes them
/// all when the game-end result arrives; a match that never gets one leaves them for the next match.
/// </summary>
public class AnalyticsTemp : Behaviour
{
    public const string MatchStartTimeKey = "matchStartTime";
    public const string BoardIdKey = "boardId";
    public const string GameModeKey = "gameMode";
    public const string MatchIdKey = "matchId";
    public const string TotalTurnsKey = "totalTurns";
    public const string MeKillingSomeoneKey = "meKillingSomeone";
    public const string MeGettingKilledKey = "meGettingKilled";
    public const string NumberOfSixesKey = "numberOfSixes";

    private static readonly string[] AllKeys =
    [
        MatchStartTimeKey, BoardIdKey, GameModeKey, MatchIdKey, TotalTurnsKey, MeKillingSomeoneKey, MeGettingKilledKey, NumberOfSixesKey,
    ];

    /// <summary>The match scene's counters; none outside a match, so other boards count nothing.</summary>
    public static AnalyticsTemp? instance { get; private set; }

    static AnalyticsTemp() => EngineLoop.RunStarted += static () => instance = null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The local time as the text of its 64-bit serial form, "now" while none is stored.</summary>
    public string matchStartTime
    {
        get => PlayerPrefs.GetString(MatchStartTimeKey, DateTime.Now.ToBinary().ToString(CultureInfo.InvariantCulture));
        set => PlayerPrefs.SetString(MatchStartTimeKey, value);
    }

    public string boardId
    {
        get => PlayerPrefs.GetString(BoardIdKey, "");
        set => PlayerPrefs.SetString(BoardIdKey, value);
    }

    public string gameMode
    {
        get => PlayerPrefs.GetString(GameModeKey, "");
        set => PlayerPrefs.SetString(GameModeKey, value);
    }

    public string matchId
    {
        get => PlayerPrefs.GetString(MatchIdKey, "");
        set => PlayerPrefs.SetString(MatchIdKey, value);
    }

    public int totalTurns
    {
        get => Count(TotalTurnsKey);
        set => PlayerPrefs.SetInt(TotalTurnsKey, value);
    }

    public int meKillingSomeone
    {
        get => Count(MeKillingSomeoneKey);
        set => PlayerPrefs.SetInt(MeKillingSomeoneKey, value);
    }

    public int meGettingKilled
    {
        get => Count(MeGettingKilledKey);
        set => PlayerPrefs.SetInt(MeGettingKilledKey, value);
    }

    public int numberOfSixes
    {
        get => Count(NumberOfSixesKey);
        set => PlayerPrefs.SetInt(NumberOfSixesKey, value);
    }

    /// <summary>The game-end result arrived: the match is over, so its counters go. Nothing is sent from them.</summary>
    public void SendGameEndEvent(int rank)
    {
        foreach (var key in AllKeys) PlayerPrefs.DeleteKey(key);
    }

    // A negative or mistyped stored counter (a hand-edited file) is logged and counts from 0 again.
    private static int Count(string key) => PlayerPrefs.GetInt(key, 0, 0, int.MaxValue);
}
