namespace Ludo.Game.Store.Quests;

/// <summary>The last parsed quest reply, shared by the quest popup, the push listener and the lobby.</summary>
public sealed class DailyQuestSO
{
    public static DailyQuestSO Shared { get; private set; } = new();

    static DailyQuestSO() => Ludo.Engine.EngineLoop.RunStarted += static () => Shared = new();

    public TodaysQuest? TodaysQuest;

    /// <summary>
    /// Reads a "GetDailyTask" reply's script data into <see cref="TodaysQuest"/>; false, with the reason logged and
    /// nothing kept, when it is not of that shape.
    /// </summary>
    public bool Parse(string scriptDataJson, DateTime localNow)
    {
        TodaysQuest = null;
        var parsed = Ludo.Game.Foundation.GameJson.Deserialize<TodaysQuest>(scriptDataJson, "GetDailyTask");
        if (parsed?.DailyQuest is null) return false;
        parsed._timeToUnlock = localNow.AddMilliseconds(Math.Max(0, parsed.DailyQuest.remainingTimeToComplete));
        TodaysQuest = parsed;
        return true;
    }
}
