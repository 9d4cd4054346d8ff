using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Lobby;

/// <summary>The quick-play panel's requests to the game backend.</summary>
public class BackendAPIHandler : Behaviour
{
    public const string MatchPlayerDetailEvent = "GET_MATCH_PLAYER_DETAIL";
    public const string IdAttribute = "ID";

    /// <summary>Where requests go; the backend's own when not set.</summary>
    public ILogEventService? logEvents;

    /// <summary>Asks for a participant's details by backend id; the callback gets (false, null) on any failure.</summary>
    public void GetMatchPlayerInfo(string id, Action<bool, MatchPlayerInfo?> callback)
    {
        if ((logEvents ?? GameServer.Backend?.LogEvents) is not { } events)
        {
            Debug.LogError("Error Loading Player Data...");
            callback(false, null);
            return;
        }
        events.LogEvent(new LogEventRequest(MatchPlayerDetailEvent).SetEventAttribute(IdAttribute, id), reply =>
        {
            if (reply.HasErrors)
            {
                Debug.LogError("Error Loading Player Data...");
                callback(false, null);
                return;
            }
            string data = reply.ScriptData?.ToJsonString() ?? "";
            Debug.Log("Player Info " + data);
            // Script data that does not read as the record fails like an error reply.
            var info = GameJson.Deserialize<MatchPlayerInfo>(data, MatchPlayerDetailEvent);
            if (info is null) callback(false, null);
            else callback(true, info);
        });
    }
}
