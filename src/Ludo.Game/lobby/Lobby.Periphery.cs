using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby.HighStakes;
using Ludo.Game.Lobby.HighStakes.Player;
using Ludo.Game.Match;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Lobby;

// The lobby's high-stakes records: asked for once a run, after login, and the running event shown on a
// ribbon over the entries (nothing shows while no event runs).
public partial class Lobby
{
    public const string PlayerHighStakeEvent = "PlayerHighStakeData";
    public const string CurrentHighStackEvent = "CurrentHighStack";

    public HighStackStats highStackStats = HighStackStats.Shared;

    /// <summary>The running high-stakes event, from the last "CurrentHighStack" reply of this run.</summary>
    public HighStackEvent? CurrentRunningEvent;

    /// <summary>The ribbon that names the running event; the scene builder sets it.</summary>
    public GameObject? highStakesRibbon;
    public Text? highStakesName;
    public Text? highStakesPrize;

    // Run-wide: the lobby is built anew on every visit, the requests go once a run.
    private static class HighStakesRun
    {
        public static bool asked;
        public static HighStackEvent? running;

        static HighStakesRun() => EngineLoop.RunStarted += static () =>
        {
            asked = false;
            running = null;
        };
    }

    /// <summary>Sends the two high-stakes requests the first time a logged-in lobby starts in a run; shows the event known so far.</summary>
    private void StartHighStakes()
    {
        CurrentRunningEvent ??= HighStakesRun.running;
        ShowHighStakes();
        if (HighStakesRun.asked || GameServer.Backend is not { } backend || backend.Authentication.UserId is null) return;
        HighStakesRun.asked = true;
        GetMyHSData();
    }

    public void GetMyHSData()
    {
        Debug.Log("GetMyHSDataGetMyHSData");
        var s = highStackStats;
        Debug.Log("totalMatchWon : " + s.totalHSMatchWon + ", highStackId : " + s.highStackId + " , activeMatchId : " + s.activeMatchId);
        GameServer.Backend?.LogEvents.LogEvent(new LogEventRequest(PlayerHighStakeEvent), OnPlayerHighStakeData);
        GetCurrenthighStack();
    }

    public void GetCurrenthighStack()
    {
        Debug.Log("GetCurrenthighStack");
        GameServer.Backend?.LogEvents.LogEvent(new LogEventRequest(CurrentHighStackEvent), OnCurrentHighStack);
    }

    /// <summary>Stores the player's record; a reply without one stores nothing.</summary>
    public void OnPlayerHighStakeData(LogEventResponse reply)
    {
        Debug.Log("PlayerHighStakeData : response " + reply.JSONString);
        var data = reply.HasErrors ? null : GameJson.Deserialize<HighStackDataResponse>(reply.JSONString, PlayerHighStakeEvent)?.scriptData?.HighStackData;
        if (data is null) Debug.LogError(PlayerHighStakeEvent + ": no record in the reply " + (reply.Errors?.ToJsonString() ?? ""));
        else
        {
            var s = highStackStats;
            s.highStackId = data.highStackId;
            s.activeSlabId = data.activeSlabId;
            s.activeMatchId = data.activeMatchId;
            s.totalHSMatchWon = data.totalHSMatchWon;
        }
        Debug.Log("GetCurrenthighStack methode called");
    }

    /// <summary>Keeps the first running event; with none the event of before stays.</summary>
    public void OnCurrentHighStack(LogEventResponse reply)
    {
        Debug.Log("response CurrentHighStack : " + reply.JSONString);
        if (reply.HasErrors)
        {
            Debug.LogError(CurrentHighStackEvent + " failed: " + reply.Errors!.ToJsonString());
            return;
        }
        var events = GameJson.Deserialize<HighStackResponse>(reply.JSONString, CurrentHighStackEvent)?.scriptData?.HighStackEvent;
        if (events is not { Count: > 0 } || events[0] is not { } first)
        {
            Debug.Log("highstake not enable");
            return;
        }
        CurrentRunningEvent = first;
        HighStakesRun.running = first;
        Debug.Log("highStackName response : " + first.data?.highStackName);
        if (this == null) return;
        ShowHighStakes();
        if (TempGameoverHandler.Instance is { matchResultData: not null }) HandlePreviousGameResult();
    }

    private void ShowHighStakes()
    {
        if (highStakesRibbon == null) return;
        var data = CurrentRunningEvent?.data;
        highStakesRibbon.SetActive(data is not null);
        if (data is null) return;
        if (highStakesName != null) highStakesName.text = data.highStackName ?? "";
        if (highStakesPrize != null)
            highStakesPrize.text = Localization.Translate("key_high_stakes_win_up_to")
                .Replace("{x}", (data.prize?.winUpTo?.chips ?? 0).ToString("N0", CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}
