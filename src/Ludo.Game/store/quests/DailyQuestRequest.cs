using Ludo.Engine;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Store.Quests;

/// <summary>
/// "GetDailyTask", sent by the quest popup, the push listener and the lobby's quest button; every reply is read
/// the same way into <see cref="DailyQuestSO"/>.
/// </summary>
public static class DailyQuestRequest
{
    public const string EventKey = "GetDailyTask";

    /// <summary>The local clock the end of today's quests is set from.</summary>
    public static Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    /// <summary>Asks for today's quests; <paramref name="done"/> gets whether a reply was read into <see cref="DailyQuestSO"/>.</summary>
    public static void Send(Action<bool>? done = null)
    {
        if (GameServer.Backend is not { } backend)
        {
            done?.Invoke(false);
            return;
        }
        backend.LogEvents.LogEvent(new LogEventRequest(EventKey), reply => done?.Invoke(Read(reply)));
    }

    /// <summary>Reads a reply; with errors it logs them and leaves the last quests as they were.</summary>
    public static bool Read(LogEventResponse reply)
    {
        if (reply.HasErrors || reply.ScriptData is null)
        {
            Debug.LogError(EventKey + " " + (reply.Errors?.ToJsonString() ?? "no script data"));
            return false;
        }
        return DailyQuestSO.Shared.Parse(reply.ScriptData.ToJsonString(), LocalNow());
    }
}
